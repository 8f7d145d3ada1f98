/*
 * Checks that a replay survives being turned into bytes and read back, and that bytes which are
 * cut, altered, foreign or describe an impossible run are refused with a fitting reason. The
 * damage cases mostly encode the shared replay Rich and then spoil one byte or the length. Set and
 * Flip leave the old checksum in place, so an edit that has to get past the checksum goes through
 * Reseal afterwards. Impossible runs are built as Replay objects by With and encoded whole.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using TavroRunner.Game.Replays;

namespace TavroRunner.Tests.Game.Replays;

public sealed class ReplayFormatTests
{
    /// <summary>Every field away from its default, and steps far apart, so each one's coding is exercised.</summary>
    internal static readonly Replay Rich = new()
    {
        Traits = RunTraits.Autopilot | RunTraits.SeedChosen | RunTraits.WidgetLayout,
        Character = 105,
        GameSeed = int.MinValue,
        DrawsBeforeRun = 123_456_789_012,
        RunSeed = -7,
        Start = new RunStart(new Vector2(-4f, 0.3125f), Grounded: true, CoinPhase: 2, [new Vector2(1.5f, -0.25f), new Vector2(7.75f, 0.55f)]),
        Rules = [new RuleSetting(RunRules.MaxSpeedId, 8.5), new RuleSetting(RunRules.SpawnChanceId + 5, 0.125)],
        Events =
        [
            new(ReplayEventKind.Press, 1),
            new(ReplayEventKind.Press, 1),
            new(ReplayEventKind.Press, 200),
            new(ReplayEventKind.ReviveAsked, 9_000),
            new(ReplayEventKind.Revived, 9_000),
            new(ReplayEventKind.Press, 9_000),
            new(ReplayEventKind.Declined, 30_000_000),
        ],
        Outcome = new ReplayOutcome(30_000_001, RunEnding.Death, 5, 12345.678, 599.99, 77, 9_999),
    };

    [Fact]
    public void A_replay_reads_back_field_for_field_and_to_the_same_bytes()
    {
        var bytes = Rich.ToBytes();
        var back = Replay.FromBytes(bytes);

        // Encoding the result again catches a field that was lost or misread even if none of the
        // comparisons below names it.
        Assert.Equal(bytes, back.ToBytes());
        Assert.Equal((Rich.RulesVersion, Rich.Traits, Rich.Character, Rich.GameSeed, Rich.DrawsBeforeRun, Rich.RunSeed),
            (back.RulesVersion, back.Traits, back.Character, back.GameSeed, back.DrawsBeforeRun, back.RunSeed));
        Assert.Equal(Rich.Start, back.Start);
        Assert.Equal(Rich.Rules, back.Rules);
        Assert.Equal(Rich.Events, back.Events);
        Assert.Equal(Rich.Outcome, back.Outcome);
        // The file opens with these four ASCII bytes. The damage case that edits byte 4 relies on
        // the format number following them.
        Assert.Equal("TVRP"u8.ToArray(), bytes[..4]);
    }

    /// <summary>
    /// Tries each length from 0 to one byte less than the whole, so the cut also falls inside
    /// fields and inside the checksum at the end.
    /// </summary>
    [Fact]
    public void Every_copy_cut_short_is_refused_and_never_read_as_a_shorter_run()
    {
        var bytes = Rich.ToBytes();
        for (var length = 0; length < bytes.Length; length++)
        {
            var error = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(bytes.AsSpan(0, length)));
            // Below four bytes the opening mark itself is incomplete, so another reason is
            // accepted. From four bytes on, the message must say the file is cut short.
            Assert.True(error.Message.Contains("cut short", StringComparison.Ordinal) || length < 4, $"{length} bytes: {error.Message}");
        }
    }

    /// <summary>
    /// Pairs a way of spoiling the bytes with words the refusal must contain. The changed and the
    /// added byte are left unsealed, while the format, coin and traits edits are resealed so that
    /// the checksum cannot be the reason. Byte 10 holds the traits, after the 9-byte head and the
    /// one-byte rules version; 0x40 still fits a one-byte varint, so later fields stay where they
    /// were.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "another file", _ => "PK\x03\x04 not a replay"u8.ToArray(), "not a Tavro replay" },
        { "a changed byte", b => Flip(b, 20), "checksum does not match" },
        { "a newer format", b => Reseal(Set(b, 4, 2)), "written by a newer game (replay format 2)" },
        { "bytes after its end", b => [.. b, 0], "bytes after its end" },
        { "more coins counted than held", b => Reseal(Counted(b, coins: 200)), "counts more coins than it holds" },
        { "unknown ways of playing", b => Reseal(Set(b, 10, 0x40)), "played in a way this game does not know" },
        { "far too large", _ => new byte[ReplayFormat.MaxBytes + 1], "more than a replay ever is" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_saying_why(string what, Func<byte[], byte[]> damage, string reason)
    {
        var error = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(damage(Rich.ToBytes())));
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    /// <summary>
    /// These replays get their checksum from the normal encoding, so the refusal has to come from
    /// what the values say. Each changes one thing: setting Ending to Stopped, for example,
    /// contradicts the obstacle that Rich's outcome still names.
    /// </summary>
    public static TheoryData<string, Replay, string> Impossible => new()
    {
        { "an event before the first step", With([new(ReplayEventKind.Press, 0)], Rich.Outcome), "before the run's first step" },
        { "a run longer than a week", With([], Rich.Outcome with { EndStep = ReplayFormat.MaxSteps + 1 }), "longer than a week" },
        { "a stopped run with a cause", With([], Rich.Outcome with { Ending = RunEnding.Stopped }), "stopped, yet names an obstacle" },
        { "a score that is not a number", With([], Rich.Outcome with { Score = double.NaN }), "the score is not a number" },
        { "a negative time", With([], Rich.Outcome with { RunSeconds = -1 }), "below zero" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_well_formed_file_of_an_impossible_run_is_refused_saying_why(string what, Replay replay, string reason)
    {
        var error = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(replay.ToBytes()));
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    /// <summary>
    /// Builds a small run around the events and outcome under test. The start is borrowed from
    /// Rich, and what is not set here keeps its default.
    /// </summary>
    private static Replay With(IReadOnlyList<ReplayEvent> events, ReplayOutcome outcome) => new()
    {
        Character = 3,
        Start = Rich.Start,
        Events = events,
        Outcome = outcome,
    };

    /// <summary>
    /// Inverts one bit, so the byte is certain to differ from what it was, whatever its value.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at) => Set(bytes, at, (byte)(bytes[at] ^ 0x10));

    /// <summary>
    /// Works on a copy and keeps the length, so the caller's array can be used again.
    /// </summary>
    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    /// <summary>The coin count of <see cref="Rich"/>'s start (its one-byte varint, after the fixed start fields) set to <paramref name="coins"/>.</summary>
    private static byte[] Counted(byte[] bytes, byte coins)
    {
        // Head (9), rules version, traits, character (3 one-byte varints), game seed (4), draws (6-byte varint),
        // run seed (4), runner x and y (8), start flags, coin phase: the coin count follows.
        const int CoinCount = 9 + 3 + 4 + 6 + 4 + 8 + 2;
        // The offset comes to 36 and holds only while Rich's values keep their encoded widths.
        // Finding Rich's two coins there stops the test from spoiling some other field after a
        // change of layout or of Rich.
        Assert.Equal(Rich.Start.Coins.Count, bytes[CoinCount]);
        return Set(bytes, CoinCount, coins);
    }

    /// <summary>The bytes with a checksum made anew, as a deliberate edit would leave them.</summary>
    internal static byte[] Reseal(byte[] bytes)
    {
        var copy = bytes.ToArray();
        // The checksum is the CRC-32 of everything before the last four bytes, stored there in
        // little-endian order. It must leave itself out, and the array must hold at least four
        // bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), Crc32.HashToUInt32(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }
}
