using Raylib_cs;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// The window's size and place: the saved one given to the window once the monitor can be asked (shrunk to
/// fit it, centred on it), the full-screen switch (F11, Alt+Enter and the settings screen's), and the size and
/// state saved when the window closes, so the next launch opens the same.
/// </summary>
internal sealed class WindowPlacer(string path, ILog log, ScreenSize screenSize) : IFullScreenSwitch
{
    private WindowPlacement _placement = new();
    private bool _shown;

    public bool IsFullScreen => _shown && InBorderlessMode;

    private static bool InBorderlessMode => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Gives the hidden window the saved size, shrunk to the monitor, centres it on it, and shows it.</summary>
    public void Show(WindowPlacement saved)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (width, height) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        _placement = saved.FitInto(width, height, log);
        if (_placement.Width != WindowPlacement.DefaultWidth || _placement.Height != WindowPlacement.DefaultHeight)
        {
            Raylib.SetWindowSize(_placement.Width, _placement.Height);
        }

        screenSize.Publish(_placement.Width, _placement.Height);
        if (width >= _placement.Width && height >= _placement.Height)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (width - _placement.Width) / 2, (int)origin.Y + (height - _placement.Height) / 2);
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _shown = true;
    }

    /// <summary>Goes full screen if the window was when it last closed.</summary>
    public void RestoreFullScreen()
    {
        if (_placement.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public void ToggleFullScreen()
    {
        if (!InBorderlessMode)
        {
            _placement = _placement with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        Raylib.ToggleBorderlessWindowed();
        _placement = _placement with { Fullscreen = InBorderlessMode };
    }

    /// <summary>The settings screen's switch: the same as F11, so the choice is kept in window.json.</summary>
    public void SetFullScreen(bool fullScreen)
    {
        if (_shown && fullScreen != InBorderlessMode)
        {
            ToggleFullScreen();
        }
    }

    /// <summary>Saves the size the window has now (the one it had before going full screen, if it is) and its state.</summary>
    public void SaveBeforeClosing()
    {
        if (!_shown)
        {
            return;
        }

        if (!InBorderlessMode)
        {
            _placement = _placement with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        _placement.Save(path, log);
        _shown = false;
    }
}
