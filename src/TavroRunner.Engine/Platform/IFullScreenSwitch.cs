namespace TavroRunner.Engine.Platform;

/// <summary>
/// The window's full-screen switch, for a settings screen. Only a host with a window registers one, and it
/// keeps the choice with the window's own size and place. Main thread.
/// </summary>
public interface IFullScreenSwitch
{
    bool IsFullScreen { get; }

    void SetFullScreen(bool fullScreen);
}
