using System.Diagnostics;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// Times the frames after the first, which carries the start-up's own work: their rate, and the processor time
/// each takes on every thread of the process (the software renderer's included), which a busy machine hardly
/// changes while it changes the rate a lot.
/// </summary>
internal sealed class FrameRateReport
{
    private long _startedAt;
    private TimeSpan _processorAtStart;
    private long _frames = -1;

    /// <summary>Called after each frame is drawn; the first starts the clock.</summary>
    public void FrameDrawn()
    {
        if (++_frames == 0)
        {
            _startedAt = Stopwatch.GetTimestamp();
            _processorAtStart = ProcessorTime();
        }
    }

    /// <summary>Logs the figures of the frames timed, if there were any.</summary>
    public void Log(ILog log)
    {
        var seconds = Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;
        if (_frames <= 0 || seconds <= 0)
        {
            return;
        }

        var processor = ProcessorTime() - _processorAtStart;
        log.Info($"Window: {_frames} frames in {seconds:F1} s ({_frames / seconds:F1} fps, {processor.TotalMilliseconds / _frames:F3} ms processor a frame).");
    }

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }
}
