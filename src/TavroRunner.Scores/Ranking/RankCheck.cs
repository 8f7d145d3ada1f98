using System.Globalization;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Ranking;

/// <summary>
/// Compares each board's set with the record, place by place (player, best, time, version), streaming both so a
/// board of millions needs little memory, and with <c>--repair</c> rebuilds every board that differs. Boards are
/// checked one after another; a board that changes while it is compared can show a passing difference, which a
/// second run clears.
/// </summary>
internal sealed class RankCheck(RankIndex index, RankRecords records, TextWriter output)
{
    private const int Chunk = 10_000;

    /// <summary>Exit codes: 0 every board matches (or was repaired), 3 some differ.</summary>
    public async Task<int> RunAsync(string? onlyBoard, bool repair, CancellationToken cancel)
    {
        var boards = (await records.BoardsAsync(cancel)).Where(b => onlyBoard is null || b == onlyBoard || b.StartsWith(onlyBoard + Rules.WeekSchedule.Separator, StringComparison.Ordinal))
            .Where(index.IsIndexed).ToList();
        var differing = 0;
        foreach (var board in boards)
        {
            var (rows, difference) = await CompareAsync(board, cancel);
            if (difference is null)
            {
                await output.WriteLineAsync($"{board}: {rows.ToString("N0", CultureInfo.InvariantCulture)} players, the set matches the database");
                continue;
            }
            differing++;
            await output.WriteLineAsync($"{board}: differs from the database: {difference}");
            if (repair)
            {
                var rebuilt = await index.RebuildAsync(board, cancel);
                await output.WriteLineAsync(rebuilt
                    ? $"{board}: rebuilt from the database"
                    : $"{board}: another process is rebuilding it");
                if (rebuilt && (await CompareAsync(board, cancel)).Difference is null)
                {
                    differing--;
                }
            }
        }
        if (boards.Count == 0)
        {
            await output.WriteLineAsync("No board has a set to check.");
        }
        return differing == 0 ? 0 : 3;
    }

    /// <summary>The number of rows compared, and the first difference (null when there is none).</summary>
    private async Task<(long Rows, string? Difference)> CompareAsync(string board, CancellationToken cancel)
    {
        var status = await index.StatusAsync(board);
        if (!status.Ready)
        {
            return (0, status.Building ? "its set is being rebuilt" : "it has no set in Redis");
        }
        var place = 0L;
        var chunk = new List<RankedBest>(Chunk);
        await foreach (var row in records.InRankOrderAsync(board, cancel))
        {
            chunk.Add(row);
            if (chunk.Count == Chunk && await CompareChunkAsync(board, place, chunk) is { } difference)
            {
                return (place, difference);
            }
            if (chunk.Count == Chunk)
            {
                place += chunk.Count;
                chunk.Clear();
            }
        }
        if (chunk.Count > 0 && await CompareChunkAsync(board, place, chunk) is { } last)
        {
            return (place, last);
        }
        place += chunk.Count;
        var size = await index.SizeAsync(board);
        return (place, size == place ? null : $"the set holds {size} players, the database {place}");
    }

    private async Task<string?> CompareChunkAsync(string board, long first, List<RankedBest> rows)
    {
        var places = await index.RangeAsync(board, first, first + rows.Count - 1);
        var versions = await index.VersionsAsync(board, [.. rows.Select(r => r.PlayerId)]);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i >= places.Count)
            {
                return $"rank {first + i + 1} is {row.PlayerId} ({row.Best}) in the database and missing from the set";
            }
            var held = places[i];
            if (held.PlayerId != row.PlayerId || held.Best != row.Best || held.AchievedAt != row.AchievedAt)
            {
                return $"rank {first + i + 1} is {row.PlayerId} ({row.Best}) in the database, {held.PlayerId} ({held.Best}) in the set";
            }
            if (versions[i] != row.Version)
            {
                return $"player {row.PlayerId} is at version {row.Version} in the database, {versions[i]} in the set";
            }
        }
        return null;
    }
}
