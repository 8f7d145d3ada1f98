/*
 * Builds the CSV text in memory, one line per result in the order given, and leaves saving it to
 * the caller. Numbers use the invariant culture, so a decimal comma can't split a column.
 */
using System.Globalization;
using System.Text;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Report;

/// <summary>The raw results, one row per run in run order, for a spreadsheet or a notebook.</summary>
public static class ResultsCsv
{
    public const string FileName = "runs.csv";

    /// <summary>
    /// The column order must match the order of the appends in Write.
    /// </summary>
    public const string Header = "run,character,identifier,skill,seed,score,seconds,coins,ended_by_kind,ended_by_obstacle,revives";

    public static string Write(IReadOnlyList<RunResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var csv = new StringBuilder().Append(Header).Append('\n');
        foreach (var r in results)
        {
            // Survivors leave both ended_by columns empty, as their marker is not an obstacle kind
            // and can't be looked up by name.
            var survived = r.EndedBy == RunResult.Survived;
            csv.Append(CultureInfo.InvariantCulture, $"{r.Index},{r.Character},{Roster.Identifier(r.Character)},{r.Skill},{r.Seed},")
                .Append(CultureInfo.InvariantCulture, $"{r.Score:0.##},{r.Seconds:0.###},{r.Coins},")
                .Append(survived ? "" : r.EndedBy.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(survived ? "" : Roster.ObstacleName(r.Character, r.EndedBy)).Append(',')
                .Append(CultureInfo.InvariantCulture, $"{r.Revives}\n");
        }

        return csv.ToString();
    }
}
