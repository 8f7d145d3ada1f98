using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Ranking;

/// <summary>Reads a board from the rank index when it can answer exactly, else from the database: slower, never
/// wrong. Names always come from the database, so a rename shows at once.</summary>
internal sealed class BoardReader(ScoreStore store, RankRecords records, RankIndex index)
{
    public async Task<IReadOnlyList<Standing>> TopAsync(string board, int count, CancellationToken cancel)
    {
        if (index.IsIndexed(board))
        {
            List<RankedPlace>? places = null;
            try
            {
                places = await index.TopAsync(board, count);
            }
            catch (Exception e) when (RedisConnection.IsOutage(e))
            {
            }
            if (places is not null)
            {
                var named = await records.NamesAndRunsAsync(board, [.. places.Select(p => p.PlayerId)], cancel);
                return [.. places.Where(p => named.ContainsKey(p.PlayerId))
                    .Select((p, i) => new Standing(i + 1, named[p.PlayerId].Name, p.Best, UnixMicroseconds.ToTime(p.AchievedAt), named[p.PlayerId].RunId))];
            }
        }
        return await store.TopAsync(board, count, cancel);
    }

    /// <summary>A player's place, or null before their first run on the board.</summary>
    public async Task<Standing?> StandingAsync(string board, string playerId, CancellationToken cancel)
    {
        if (!index.IsIndexed(board))
        {
            return await store.StandingAsync(board, playerId, cancel);
        }
        var named = await records.NamedRowAsync(board, playerId, cancel);
        if (named is not { } found)
        {
            return null;
        }
        var (row, name) = found;
        long? place = null;
        try
        {
            place = await index.PlaceAsync(board, playerId, row.Version);
        }
        catch (Exception e) when (RedisConnection.IsOutage(e))
        {
        }
        var rank = place + 1 ?? await store.CountAheadAsync(board, playerId, row.Best, row.AchievedAt, cancel) + 1;
        return new Standing(rank, name, row.Best, UnixMicroseconds.ToTime(row.AchievedAt));
    }
}
