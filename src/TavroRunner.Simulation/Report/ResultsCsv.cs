/*
 * Turns run results into two CSV texts and parses them back into the same records. Write and
 * WriteDeaths put a header first and then call AppendRow or AppendDeaths for each run; both are
 * public, so a caller can also add rows one run at a time. Read takes the deaths first and groups
 * them by run index, then attaches each group to its row of the runs text. Header, row writer and
 * reader share one column order by position, so a change to a column has to be made in all three.
 * Numbers are formatted and parsed in the invariant culture, whatever the machine's locale.
 */
using System.Globalization;
using System.Text;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Report;

/// <summary>
/// The raw results, for a spreadsheet or a notebook: runs.csv with one row per run and deaths.csv with one row
/// per obstacle contact, revived ones included. Every value is written so that it reads back exactly, which is
/// what lets shards be merged and reports be compared from these files alone.
/// </summary>
public static class ResultsCsv
{
    public const string FileName = "runs.csv";

    public const string DeathsFileName = "deaths.csv";

    public const string Header = "run,character,identifier,skill,seed,outcome,score,seconds,coins,revives,ended_by_kind,ended_by_obstacle,failure";

    public const string DeathsHeader = "run,death,seconds,life_seconds,speed,kind,obstacle";

    /// <summary>
    /// Rows keep the order of the input, and an empty input gives the header line alone.
    /// </summary>
    public static string Write(IEnumerable<RunResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var csv = new StringBuilder().Append(Header).Append('\n');
        foreach (var r in results)
        {
            AppendRow(csv, r);
        }

        return csv.ToString();
    }

    public static string WriteDeaths(IEnumerable<RunResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var csv = new StringBuilder().Append(DeathsHeader).Append('\n');
        foreach (var r in results)
        {
            AppendDeaths(csv, r);
        }

        return csv.ToString();
    }

    /// <summary>
    /// Adds one complete row, line end included, so rows can be joined without separators. The
    /// identifier and obstacle name are there for people: Read skips both columns and rebuilds the
    /// run from the numbers.
    /// </summary>
    public static void AppendRow(StringBuilder csv, RunResult r)
    {
        ArgumentNullException.ThrowIfNull(csv);
        ArgumentNullException.ThrowIfNull(r);
        // The obstacle's number and name are written or left blank together, because NoObstacle
        // has no name to look up; Read turns the blank number back into NoObstacle.
        var ended = r.EndedBy != RunResult.NoObstacle;
        csv.Append(CultureInfo.InvariantCulture, $"{r.Index},{r.Character},{Roster.Identifier(r.Character)},{r.Skill},{r.Seed},{Outcome(r.Outcome)},")
            .Append(CultureInfo.InvariantCulture, $"{r.Score.ToString("R", CultureInfo.InvariantCulture)},{Seconds(r.Frames)},{r.Coins},{r.Revives},")
            .Append(ended ? r.EndedBy.ToString(CultureInfo.InvariantCulture) : "").Append(',')
            .Append(ended ? Roster.ObstacleName(r.Character, r.EndedBy) : "").Append(',')
            .Append(Quoted(r.Failure)).Append('\n');
    }

    /// <summary>
    /// A run without deaths adds nothing, not even a line end, so the builder's length tells a
    /// caller whether there is anything to write.
    /// </summary>
    public static void AppendDeaths(StringBuilder csv, RunResult r)
    {
        ArgumentNullException.ThrowIfNull(csv);
        ArgumentNullException.ThrowIfNull(r);
        for (var i = 0; i < r.Deaths.Count; i++)
        {
            var d = r.Deaths[i];
            // The death number counts from 1 within its run. A negative kind leaves the last two
            // columns blank, since it cannot index the character's obstacle list.
            csv.Append(CultureInfo.InvariantCulture, $"{r.Index},{i + 1},{Seconds(d.Frame)},{Seconds(d.LifeFrames)},{d.Speed.ToString("R", CultureInfo.InvariantCulture)},")
                .Append(d.Kind >= 0 ? d.Kind.ToString(CultureInfo.InvariantCulture) : "").Append(',')
                .Append(d.Kind >= 0 ? Roster.ObstacleName(r.Character, d.Kind) : "").Append('\n');
        }
    }

    /// <summary>Reads runs.csv and deaths.csv back; a file that is not one this simulator wrote is a <see cref="FormatException"/>.</summary>
    public static List<RunResult> Read(string runsText, string deathsText, string source)
    {
        ArgumentNullException.ThrowIfNull(runsText);
        ArgumentNullException.ThrowIfNull(deathsText);
        // Keyed by run index and filled before the runs are read, so that each RunResult can be
        // given its list when it is constructed.
        var deaths = new Dictionary<int, List<Death>>();
        var lineNumber = 1;
        foreach (var fields in Rows(deathsText, DeathsHeader, $"{source}/{DeathsFileName}"))
        {
            lineNumber++;
            var at = $"{source}/{DeathsFileName} line {lineNumber}";
            if (fields.Count != 7)
            {
                throw new FormatException($"{at}: {fields.Count} fields where 7 belong.");
            }

            var run = Int(fields[0], at);
            if (!deaths.TryGetValue(run, out var list))
            {
                deaths[run] = list = [];
            }

            // The death number in column 1 is not read: deaths keep the order of their rows in the
            // file.
            list.Add(new Death(Frames(fields[2], at), Frames(fields[3], at), Float(fields[4], at), fields[5].Length == 0 ? RunResult.NoObstacle : Int(fields[5], at)));
        }

        var results = new List<RunResult>();
        lineNumber = 1;
        foreach (var f in Rows(runsText, Header, $"{source}/{FileName}"))
        {
            lineNumber++;
            var at = $"{source}/{FileName} line {lineNumber}";
            if (f.Count != 13)
            {
                throw new FormatException($"{at}: {f.Count} fields where 13 belong.");
            }

            var index = Int(f[0], at);
            // Columns are taken by position but not in sequence: ended_by_kind (10) goes in before
            // revives (9). A run with no rows in the deaths text gets an empty list, and an empty
            // failure column becomes null.
            results.Add(new RunResult(
                index,
                Int(f[1], at),
                f[3],
                Int(f[4], at),
                ParseOutcome(f[5], at),
                Double(f[6], at),
                Frames(f[7], at),
                Int(f[8], at),
                f[10].Length == 0 ? RunResult.NoObstacle : Int(f[10], at),
                Int(f[9], at),
                deaths.TryGetValue(index, out var d) ? d : [],
                f[12].Length == 0 ? null : f[12]));
        }

        return results;
    }

    /// <summary>
    /// Any value other than Died or Cut is written as failed, while ParseOutcome accepts just the
    /// three words written here.
    /// </summary>
    internal static string Outcome(RunOutcome outcome) => outcome switch
    {
        RunOutcome.Died => "died",
        RunOutcome.Cut => "cut",
        _ => "failed",
    };

    /// <summary>Seconds to the millisecond: a frame is 1/60 s, so the frame count reads back exactly.</summary>
    private static string Seconds(int frames) => (frames / RunResult.FramesPerSecond).ToString("0.###", CultureInfo.InvariantCulture);

    private static RunOutcome ParseOutcome(string text, string at) => text switch
    {
        "died" => RunOutcome.Died,
        "cut" => RunOutcome.Cut,
        "failed" => RunOutcome.Failed,
        _ => throw new FormatException($"{at}: '{text}' is not an outcome (died, cut or failed)."),
    };

    /// <summary>
    /// Text with a comma, quote or line break is wrapped in quotes and its inner quotes doubled: a
    /// "b", c becomes "a ""b"", c". Null and empty text both come out as an empty field.
    /// </summary>
    private static string Quoted(string? text) =>
        text is null ? "" : text.AsSpan().IndexOfAny(",\"\n\r") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// Being an iterator, this checks the header when the first row is asked for, not when it is
    /// called.
    /// </summary>
    private static IEnumerable<List<string>> Rows(string text, string header, string source)
    {
        // Trailing line ends are trimmed so that the final one does not yield an empty row. Split
        // returns at least one element even for empty text, so lines[0] exists and an empty file
        // fails the header check.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        if (lines[0] != header)
        {
            throw new FormatException($"{source}: the first line is not this simulator's header ({header}).");
        }

        foreach (var line in lines.Skip(1))
        {
            yield return Fields(line);
        }
    }

    /// <summary>The fields of one line; a quoted field may hold commas and doubled quotes.</summary>
    private static List<string> Fields(string line)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                // The doubled quote has to be tested before the closing one, and the extra step of
                // i skips its second half; otherwise the first quote of a pair would end the
                // field.
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    field.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
            }
            else if (c == ',')
            {
                fields.Add(field.ToString());
                field.Clear();
            }
            else
            {
                field.Append(c);
            }
        }

        // The last field has no comma after it, so it is added here. A line that ends in a comma
        // therefore gives a final empty field, as a run without a failure does.
        fields.Add(field.ToString());
        return fields;
    }

    /// <summary>
    /// Allows a leading sign but no spaces or thousands separators.
    /// </summary>
    private static int Int(string text, string at) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"{at}: '{text}' is not a whole number.");

    private static float Float(string text, string at) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"{at}: '{text}' is not a number.");

    private static double Double(string text, string at) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"{at}: '{text}' is not a number.");

    /// <summary>
    /// Undoes Seconds: 100 frames are written as 1.667, and 1.667 × 60 = 100.02 rounds to 100.
    /// Rounding to the millisecond shifts the product by at most 0.03 of a frame, far below the
    /// half that would change the result. Negative values and NaN both fail the s &gt;= 0 test.
    /// </summary>
    private static int Frames(string text, string at) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 ? (int)Math.Round(s * RunResult.FramesPerSecond) : throw new FormatException($"{at}: '{text}' is not a number of seconds.");
}
