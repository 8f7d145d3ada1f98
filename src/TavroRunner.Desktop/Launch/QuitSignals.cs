using System.Runtime.InteropServices;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the game to quit the way closing its window does, so the window's place
/// and the saved game are stored and the log ends with a last line, instead of the process just stopping.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _received;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>Raised on the signal's own thread when the first quit signal arrives.</summary>
    public event Action? Received;

    /// <summary>The name of the signal that asked to quit, or null.</summary>
    public string? ReceivedSignal => _received;

    private void OnSignal(PosixSignalContext context)
    {
        // The game ends its own frame loop and closes everything in order; the runtime must not end it first.
        context.Cancel = true;
        if (_received is not null)
        {
            return;
        }

        _received = context.Signal.ToString();
        Received?.Invoke();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }
}
