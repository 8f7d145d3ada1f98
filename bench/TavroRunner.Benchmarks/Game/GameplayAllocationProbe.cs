/*
 * Measures what a headless run allocates per frame on the calling thread. Run warms the game up,
 * then lets the autopilot act, steps the host between two readings of the allocation counter, and
 * adds the difference to the quiet or the busy totals, printed at the end.
 */
using TavroRunner.Game.Automation;
using TavroRunner.Game.Run;

namespace TavroRunner.Benchmarks.Game;

/// <summary>
/// Counts, frame by frame, the bytes a "Gameplay" run allocates, and sorts the frames into those that spawned
/// an obstacle (or started a run) and the rest, which must allocate nothing.
/// </summary>
internal static class GameplayAllocationProbe
{
    public static void Run(int frames)
    {
        var host = GameplayRun.Start();
        var autopilot = new Autopilot();
        GameplayRun.Advance(host, autopilot, 600);
        long quietFrames = 0, quietBytes = 0, busyFrames = 0, busyBytes = 0;
        var reported = 0;
        var stage = host.Stage;
        for (var i = 0; i < frames; i++)
        {
            var objectsBefore = stage.Objects.Count;
            var runningBefore = GameManager.Instance?.isgameRunning ?? false;
            autopilot.Drive(host);
            // Read after the autopilot has acted, so its own allocations are left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Only growth in the object count marks a spawn, so a frame that just removes objects
            // stays quiet. A run starting or ending counts as busy too.
            var changed = stage.Objects.Count > objectsBefore || runningBefore != (GameManager.Instance?.isgameRunning ?? false);
            if (changed)
            {
                busyFrames++;
                busyBytes += bytes;
            }
            else
            {
                quietFrames++;
                quietBytes += bytes;
                // The counter moves only for frames that allocated, so the first five of those are
                // printed.
                if (bytes > 0 && reported++ < 5)
                {
                    Console.WriteLine($"frame {i} allocated {bytes} B with no spawn ({stage.Objects.Count} objects, {objectsBefore} before)");
                }
            }
        }

        Console.WriteLine($"frames without a spawn or run change: {quietFrames}, bytes allocated in them: {quietBytes}");
        Console.WriteLine($"frames with a spawn or run change: {busyFrames}, bytes: {busyBytes} ({(busyFrames == 0 ? 0 : busyBytes / busyFrames)} per frame)");
    }
}
