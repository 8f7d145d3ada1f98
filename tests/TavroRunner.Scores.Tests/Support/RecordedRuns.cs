using System.Buffers.Binary;
using System.IO.Hashing;
using TavroRunner.Game.Replays;
using TavroRunner.RunRecording;

namespace TavroRunner.Scores.Tests.Support;

/// <summary>Real runs of the game, recorded headless as a player's would be, and the report the game sends for each.</summary>
internal static class RecordedRuns
{
    /// <summary>A run played well for <paramref name="seconds"/> and then not at all, so the next obstacle ends it. The
    /// game's state is process-wide: one run at a time, from one test class.</summary>
    public static Replay Play(int seed, double seconds, int character = 3) => AutopilotRuns.Play(seed, seconds, character);

    /// <summary>The score the game reports for a replay's run: its float, without the fraction.</summary>
    public static long Score(Replay replay) => (long)(float)replay.Outcome.Score;

    /// <summary>Bytes with a checksum made anew, as a deliberate edit leaves them.</summary>
    public static byte[] Resealed(byte[] bytes)
    {
        var copy = bytes.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), Crc32.HashToUInt32(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }
}
