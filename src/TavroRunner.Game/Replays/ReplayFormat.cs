/*
 * Turns a Replay into the bytes of a file and back. Write gathers the body in a growing list
 * through the small Varint, Int32, Single and Double helpers, then wraps it in header and
 * checksum. Read checks that wrapper from the outside in, and only then lets ReadBody take the
 * fields through BodyReader, a cursor that moves forward over the body. The layout exists only as
 * the order of calls in Write and in ReadBody, so the two must change together. Whatever reading
 * refuses ends in a ReplayFormatException.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;

namespace TavroRunner.Game.Replays;

/// <summary>
/// The Tavro replay file (".tvrp"): the magic "TVRP", a format version byte, the body's length (4 bytes), the body,
/// and a CRC-32 of everything before it, so a file cut short or changed by accident is told apart from a replay.
/// Numbers in the body are unsigned LEB128 varints unless given a width; fixed-width ones are little-endian, floats
/// IEEE 754. The README's "Replays" section lays the body out field by field.
/// </summary>
public static class ReplayFormat
{
    public const string FileExtension = ".tvrp";

    /// <summary>
    /// Read accepts this one value, so a change to the order, width or meaning of the body's fields
    /// needs another number here, or older files would be misread.
    /// </summary>
    public const byte Version = 1;

    /// <summary>Largest file read: a replay of a day of presses fits many times over; anything larger is not one.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>A week of steps: the longest run the score server takes, and far past any a person plays.</summary>
    public const long MaxSteps = 7L * 24 * 3600 * 60;

    private static ReadOnlySpan<byte> Magic => "TVRP"u8;

    /// <summary>
    /// Magic at 0, version at 4, body length at 5: Write and Read use the offsets 4 and 5 directly,
    /// so they change along with this sum.
    /// </summary>
    private const int HeadBytes = 4 + 1 + 4;
    private const int ChecksumBytes = 4;

    // Presses are most of a replay: one bit tells them from the rest, so a press a second apart takes two bytes.
    private const int PressTagBits = 1;
    /// <summary>
    /// Three bits hold kinds 0 to 7. A ReplayEventKind of 8 or more would spill into the bits of
    /// the step gap.
    /// </summary>
    private const int OtherKindBits = 3;

    /// <summary>
    /// The traits ReadBody lets through. A new trait must be added here too, or replays that carry
    /// it are refused.
    /// </summary>
    private const RunTraits KnownTraits = RunTraits.Autopilot | RunTraits.Scripted | RunTraits.Simulated | RunTraits.SeedChosen
        | RunTraits.WidgetLayout;

    /// <summary>
    /// Separate bits of one varint: a run that started both grounded and from the prompt stores 3.
    /// </summary>
    private const int StartedGrounded = 1;
    private const int StartedFromPrompt = 2;

    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        // Only a starting capacity, about two bytes an event; the list grows when coins, rules or
        // long gaps need more.
        var body = new List<byte>(64 + replay.Events.Count * 2);
        Varint(body, (ulong)replay.RulesVersion);
        Varint(body, (ulong)replay.Traits);
        Varint(body, (ulong)replay.Character);
        // Fixed width because a seed may be negative: widened to ulong, a negative int would take
        // ten varint bytes, and BodyReader.Int would refuse it.
        Int32(body, replay.GameSeed);
        Varint(body, (ulong)replay.DrawsBeforeRun);
        Int32(body, replay.RunSeed);

        var start = replay.Start;
        Single(body, start.RunnerPosition.X);
        Single(body, start.RunnerPosition.Y);
        Varint(body, (start.Grounded ? StartedGrounded : 0UL) | (start.FromPrompt ? StartedFromPrompt : 0UL));
        Varint(body, (ulong)start.CoinPhase);
        Varint(body, (ulong)start.Coins.Count);
        foreach (var coin in start.Coins)
        {
            Single(body, coin.X);
            Single(body, coin.Y);
        }

        Varint(body, (ulong)replay.Rules.Count);
        foreach (var rule in replay.Rules)
        {
            Varint(body, (ulong)rule.Id);
            Double(body, rule.Value);
        }

        Varint(body, (ulong)replay.Events.Count);
        // Events store the gap since the event before, not their step, which keeps the numbers
        // small. The first gap counts from 0. Events must come in step order, since a gap is
        // unsigned and a step back would become a huge one.
        var step = 0L;
        foreach (var e in replay.Events)
        {
            var delta = (ulong)(e.Step - step);
            step = e.Step;
            // The lowest bit is 0 for a press and 1 for the rest. A press 60 steps on is 60 << 1 =
            // 120, and gaps up to 63 fit one byte. Revived (2) after 5 steps is (5 << 4) | (2 <<
            // 1) | 1 = 85.
            Varint(body, e.Kind == ReplayEventKind.Press
                ? delta << PressTagBits
                : (delta << (PressTagBits + OtherKindBits)) | ((ulong)e.Kind << PressTagBits) | 1);
        }

        var outcome = replay.Outcome;
        // The end is a gap too, counted from the last event, or from 0 in a run without events; it
        // must not lie before that event.
        Varint(body, (ulong)(outcome.EndStep - step));
        Varint(body, (ulong)outcome.Ending);
        // Shifted by one so that NoCause (-1) is stored as 0 and kind 3 as 4; ReadBody takes the
        // one off again.
        Varint(body, (ulong)(outcome.Cause + 1));
        Double(body, outcome.Score);
        Double(body, outcome.RunSeconds);
        Varint(body, (ulong)outcome.Coins);
        Varint(body, (ulong)outcome.Draws);

        var file = new byte[HeadBytes + body.Count + ChecksumBytes];
        Magic.CopyTo(file);
        file[4] = Version;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), body.Count);
        body.CopyTo(file, HeadBytes);
        // Comes last because the checksum covers the header as well as the body, so both must
        // already be in place.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(HeadBytes + body.Count), Crc32.HashToUInt32(file.AsSpan(0, HeadBytes + body.Count)));
        return file;
    }

    /// <exception cref="ReplayFormatException">Not a whole, readable replay; the message says why.</exception>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxBytes)
        {
            throw new ReplayFormatException($"It is {file.Length:N0} bytes, more than a replay ever is ({MaxBytes:N0}).");
        }

        // The magic is tested before the header's length, so a short file of another sort is
        // called no replay, while one with the magic but fewer than 9 bytes is called cut short.
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            throw new ReplayFormatException("It is not a Tavro replay (it does not start with TVRP).");
        }

        if (file.Length < HeadBytes)
        {
            throw new ReplayFormatException("It is cut short: the header is incomplete.");
        }

        // Checked before the length and checksum, so a file in another format is reported as such
        // and not as damaged.
        if (file[4] != Version)
        {
            throw new ReplayFormatException(file[4] > Version
                ? $"It was written by a newer game (replay format {file[4]}); this one reads format {Version}."
                : $"It is in replay format {file[4]}, which this game does not read.");
        }

        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[5..]);
        // Summed as long, since a length near int.MaxValue plus the 13 bytes around it would
        // overflow an int. Past this test and the next, the body and checksum fill the file
        // exactly, which the slices below rely on.
        if (bodyLength < 0 || (long)HeadBytes + bodyLength + ChecksumBytes > file.Length)
        {
            throw new ReplayFormatException("It is cut short: the file ends before its last run step.");
        }

        if ((long)HeadBytes + bodyLength + ChecksumBytes < file.Length)
        {
            throw new ReplayFormatException("It has bytes after its end.");
        }

        var expected = BinaryPrimitives.ReadUInt32LittleEndian(file[(HeadBytes + bodyLength)..]);
        if (Crc32.HashToUInt32(file[..(HeadBytes + bodyLength)]) != expected)
        {
            throw new ReplayFormatException("It is damaged: its checksum does not match its contents.");
        }

        var reader = new BodyReader(file.Slice(HeadBytes, bodyLength));
        var replay = ReadBody(ref reader);
        // A matching checksum shows only that the bytes are as written; a body longer than its
        // fields is still refused.
        if (!reader.AtEnd)
        {
            throw new ReplayFormatException("It has bytes after its outcome.");
        }

        return replay;
    }

    /// <summary>
    /// Takes the reader by ref because it is a struct: with a copy, Read would see the cursor still
    /// at the start when it tests AtEnd.
    /// </summary>
    private static Replay ReadBody(ref BodyReader r)
    {
        var rulesVersion = r.Int("the rules version");
        var traits = (RunTraits)r.Int("the way it was played");
        if ((traits & ~KnownTraits) != 0)
        {
            throw new ReplayFormatException($"It was played in a way this game does not know ({(int)(traits & ~KnownTraits)}).");
        }

        var character = r.Int("the character");
        var gameSeed = r.Int32();
        var drawsBefore = r.Long("the draws before the run");
        var runSeed = r.Int32();

        // C# evaluates arguments from left to right, so X is read before Y, as Write put them.
        var runner = new Vector2(r.Finite(), r.Finite());
        var startFlags = r.Int("the start flags");
        if ((startFlags & ~(StartedGrounded | StartedFromPrompt)) != 0)
        {
            throw new ReplayFormatException("It has start flags this game does not know.");
        }

        var coinPhase = r.Int("the coin phase");
        var coins = new Vector2[r.Count(2 * sizeof(float), "coins")];
        for (var i = 0; i < coins.Length; i++)
        {
            coins[i] = new Vector2(r.Finite(), r.Finite());
        }

        // The least a rule can take is 9 bytes: one for a small id and eight for its value.
        var rules = new RuleSetting[r.Count(1 + sizeof(double), "rule settings")];
        for (var i = 0; i < rules.Length; i++)
        {
            rules[i] = new RuleSetting(r.Int("a rule's id"), r.FiniteDouble("a rule's value"));
        }

        var events = new ReplayEvent[r.Count(1, "events")];
        var step = 0L;
        for (var i = 0; i < events.Length; i++)
        {
            var code = r.Varint("an event");
            var isPress = (code & 1) == 0;
            // Undoes Write's packing: 85 has its low bit set, (85 >> 1) & 7 gives kind 2, and 85
            // >> 4 gives the gap of 5.
            var kind = isPress ? ReplayEventKind.Press : (ReplayEventKind)((code >> PressTagBits) & ((1 << OtherKindBits) - 1));
            // A press behind the tag for other kinds is refused as well, so a press has just the
            // one tag.
            if (!Enum.IsDefined(kind) || (!isPress && kind == ReplayEventKind.Press))
            {
                throw new ReplayFormatException($"Its event {i + 1} is of a kind this game does not know.");
            }

            // NextStep compares the gap with what is left up to MaxSteps before adding, so the sum
            // cannot overflow. A gap of 0 is allowed after the first event, as one step can hold
            // several.
            step = NextStep(step, code >> (isPress ? PressTagBits : PressTagBits + OtherKindBits));
            if (step == 0)
            {
                throw new ReplayFormatException($"Its event {i + 1} comes before the run's first step.");
            }

            events[i] = new ReplayEvent(kind, step);
        }

        var endStep = NextStep(step, r.Varint("the last step"));
        var ending = (RunEnding)r.Int("the ending");
        if (!Enum.IsDefined(ending))
        {
            throw new ReplayFormatException("Its run ends in a way this game does not know.");
        }

        var cause = r.Int("the cause") - 1;
        // Checked one way only: an ending other than Stopped may come without a cause.
        if (ending == RunEnding.Stopped && cause != ReplayOutcome.NoCause)
        {
            throw new ReplayFormatException("Its run was stopped, yet names an obstacle that ended it.");
        }

        var score = r.FiniteDouble("the score");
        var seconds = r.FiniteDouble("the run seconds");
        // FiniteDouble has already refused NaN, which would slip through these comparisons.
        if (score < 0 || seconds < 0)
        {
            throw new ReplayFormatException("Its score or its time is below zero.");
        }

        var outcome = new ReplayOutcome(endStep, ending, cause, score, seconds, r.Int("the coins"), r.Long("the run's draws"));
        return new Replay
        {
            RulesVersion = rulesVersion,
            Traits = traits,
            Character = character,
            GameSeed = gameSeed,
            DrawsBeforeRun = drawsBefore,
            RunSeed = runSeed,
            Start = new RunStart(runner, (startFlags & StartedGrounded) != 0, coinPhase, coins, (startFlags & StartedFromPrompt) != 0),
            Rules = rules,
            Events = events,
            Outcome = outcome,
        };
    }

    /// <summary>The step <paramref name="delta"/> after <paramref name="previous"/>, within a week of steps.</summary>
    private static long NextStep(long previous, ulong delta) => delta <= (ulong)(MaxSteps - previous)
        ? previous + (long)delta
        : throw new ReplayFormatException($"Its run is longer than a week of play ({MaxSteps:N0} steps).");

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes AC 02,
    /// and 0 takes one byte.
    /// </summary>
    private static void Varint(List<byte> into, ulong value)
    {
        while (value >= 0x80)
        {
            into.Add((byte)(value | 0x80));
            value >>= 7;
        }

        into.Add((byte)value);
    }

    private static void Int32(List<byte> into, int value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(int)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        into.AddRange(bytes);
    }

    private static void Single(List<byte> into, float value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(float)];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        into.AddRange(bytes);
    }

    private static void Double(List<byte> into, double value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(double)];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        into.AddRange(bytes);
    }

    /// <summary>Reads the body, refusing what would not fit the rest of it before anything is allocated for it.</summary>
    private ref struct BodyReader(ReadOnlySpan<byte> body)
    {
        /// <summary>
        /// 64 bits at seven a byte need ten bytes; a tenth byte that still announces another is
        /// refused.
        /// </summary>
        private const int MaxVarintBytes = 10;

        private readonly ReadOnlySpan<byte> _body = body;
        private int _at;

        public readonly bool AtEnd => _at == _body.Length;

        /// <summary>
        /// The name passed in goes only into the error message, so the player learns which field
        /// broke.
        /// </summary>
        public ulong Varint(string what)
        {
            ulong value = 0;
            for (var shift = 0; shift < 7 * MaxVarintBytes; shift += 7)
            {
                if (_at >= _body.Length)
                {
                    throw Short(what);
                }

                var b = _body[_at++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }

            throw new ReplayFormatException($"It is damaged: {what} is not a number.");
        }

        public int Int(string what) => Varint(what) is var v && v <= int.MaxValue
            ? (int)v
            : throw new ReplayFormatException($"It is damaged: {what} is out of range.");

        public long Long(string what) => Varint(what) is var v && v <= long.MaxValue
            ? (long)v
            : throw new ReplayFormatException($"It is damaged: {what} is out of range.");

        /// <summary>A count of items of at least <paramref name="itemBytes"/> bytes each, which the rest of the body must hold.</summary>
        public int Count(int itemBytes, string what)
        {
            // With 80 bytes left and 8 a coin, 10 coins pass and 11 are refused. The bound also
            // keeps the cast to int in range.
            var count = Varint(what);
            return count <= (ulong)((_body.Length - _at) / itemBytes)
                ? (int)count
                : throw new ReplayFormatException($"It is cut short: it counts more {what} than it holds.");
        }

        public int Int32()
        {
            var bytes = Take(sizeof(int), "a seed");
            return BinaryPrimitives.ReadInt32LittleEndian(bytes);
        }

        public float Finite()
        {
            var value = BinaryPrimitives.ReadSingleLittleEndian(Take(sizeof(float), "a position"));
            return float.IsFinite(value) ? value : throw new ReplayFormatException("It is damaged: a position is not a number.");
        }

        public double FiniteDouble(string what)
        {
            var value = BinaryPrimitives.ReadDoubleLittleEndian(Take(sizeof(double), what));
            return double.IsFinite(value) ? value : throw new ReplayFormatException($"It is damaged: {what} is not a number.");
        }

        /// <summary>
        /// Compares with the bytes left before slicing, so a short body gives a
        /// ReplayFormatException instead of a range error. The cursor moves only when the bytes are
        /// there.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (_body.Length - _at < count)
            {
                throw Short(what);
            }

            var taken = _body.Slice(_at, count);
            _at += count;
            return taken;
        }

        private static ReplayFormatException Short(string what) => new($"It is cut short: it ends inside {what}.");
    }
}
