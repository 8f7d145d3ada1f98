namespace TavroRunner.Game.Replays;

/// <summary>
/// A run as data: the rules it was played by, how it was set up, the steps of every press and revive choice, and
/// what it came to. Re-simulated under the same rules it gives the same run, whichever build, process or frame rate
/// recorded it. Its file form is <see cref="ReplayFormat"/>; two replays are equal when their bytes are.
/// </summary>
public sealed record Replay
{
    public int RulesVersion { get; init; } = Replays.RulesVersion.Current;

    public RunTraits Traits { get; init; }

    /// <summary>The character number, 0 to 105.</summary>
    public int Character { get; init; }

    /// <summary>The game's own seed for the session the run was played in (the clock's, or --seed).</summary>
    public int GameSeed { get; init; }

    /// <summary>Numbers the game's stream had given before the run drew its seed from it (the menus draw too).</summary>
    public long DrawsBeforeRun { get; init; }

    /// <summary>The seed of the run's own random stream, the next draw of the game's stream after <see cref="DrawsBeforeRun"/>.</summary>
    public int RunSeed { get; init; }

    public required RunStart Start { get; init; }

    /// <summary>Rules that differ from the game's own, in id order; empty for a player's run.</summary>
    public IReadOnlyList<RuleSetting> Rules { get; init; } = [];

    /// <summary>In step order; a step may hold more than one.</summary>
    public IReadOnlyList<ReplayEvent> Events { get; init; } = [];

    public required ReplayOutcome Outcome { get; init; }

    /// <summary>Seconds of game time the replay covers, revive offers included.</summary>
    public double Seconds => Outcome.EndStep * (double)Engine.Hosting.HeadlessHost.DefaultFrameSeconds;

    /// <summary>The presses of the run, for a quick look at how it was played.</summary>
    public int Presses => Events.Count(e => e.Kind == ReplayEventKind.Press);

    public byte[] ToBytes() => ReplayFormat.Write(this);

    public bool Equals(Replay? other) => other is not null && ToBytes().AsSpan().SequenceEqual(other.ToBytes());

    public override int GetHashCode() => (int)System.IO.Hashing.Crc32.HashToUInt32(ToBytes());

    /// <summary>Reads a replay file's bytes.</summary>
    /// <exception cref="ReplayFormatException">The bytes are not a whole, readable replay; the message says why.</exception>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes) => ReplayFormat.Read(bytes);
}
