namespace TavroRunner.Engine.Platform;

/// <summary>
/// Whether the application is in front of the player. On the desktop, minimising the window sends it to the
/// background and restoring it brings it back. Hosts report on the main thread; handlers run there.
/// </summary>
public sealed class AppLifecycle
{
    public event Action? Backgrounded;

    public event Action? Foregrounded;

    public bool IsInBackground { get; private set; }

    public void ReportBackground()
    {
        if (IsInBackground)
        {
            return;
        }

        IsInBackground = true;
        Backgrounded?.Invoke();
    }

    public void ReportForeground()
    {
        if (!IsInBackground)
        {
            return;
        }

        IsInBackground = false;
        Foregrounded?.Invoke();
    }
}
