using Raylib_cs;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// Tells the game when the app goes to the background and comes back: minimised, or unfocused after having
/// had the focus, is the background. A window that never had the focus (a virtual display without a window
/// manager gives none) is not sent there.
/// </summary>
internal sealed class BackgroundWatch
{
    private bool _inBackground;
    private bool _hadFocus;

    public void Look(AppLifecycle app)
    {
        var focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        var background = Raylib.IsWindowMinimized() || (_hadFocus && !focused);
        if (background == _inBackground)
        {
            return;
        }

        _inBackground = background;
        if (background)
        {
            app.ReportBackground();
        }
        else
        {
            app.ReportForeground();
        }
    }
}
