using System.Security.Claims;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.Security;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Api;

internal static class BoardEndpoints
{
    public const int DefaultTopCount = 10;

    public static void MapBoards(this RouteGroupBuilder v1)
    {
        v1.MapPost("/boards/{board}/scores", SubmitAsync).RequireAuthorization();
        v1.MapGet("/boards/{board}/top", TopAsync);
        v1.MapGet("/boards/{board}/players/me", OwnAsync).RequireAuthorization();
    }

    private static async Task<IResult> SubmitAsync(
        string board, SubmitRequest run, ClaimsPrincipal user, RunCheck check, RefusedScores refused, ScoreStore store,
        RankIndex index, CancellationToken cancel)
    {
        if (!check.IsKnownBoard(board))
        {
            return Problems.UnknownBoard();
        }
        if (check.MalformedReason(run) is { } malformed)
        {
            return Problems.BadRequest("Malformed run", malformed);
        }
        var playerId = user.PlayerId();
        if (check.RefusalReason(run) is { } reason)
        {
            refused.Record(playerId, run, reason);
            return Problems.ScoreRefused(reason);
        }
        var report = new RunReport(playerId, board, run.ClientRunId, (long)run.Score, run.RunSeconds, run.Character);
        var result = await store.SubmitAsync(report, queueForIndex: index.Enabled, cancel);
        await index.AfterSubmitAsync(result.Changes);
        var outcome = result.Outcome;
        if (outcome == SubmitOutcome.Conflicting)
        {
            return Problems.RunIdReused();
        }
        return outcome == SubmitOutcome.Accepted
            ? TypedResults.Created((string?)null, new SubmitResponse(true))
            : TypedResults.Ok(new SubmitResponse(false));
    }

    private static async Task<IResult> TopAsync(string board, int? count, RunCheck check, ScoresOptions options, BoardReader boards, CancellationToken cancel)
    {
        if (!check.IsKnownBoard(board))
        {
            return Problems.UnknownBoard();
        }
        var wanted = count ?? DefaultTopCount;
        if (wanted < 1 || wanted > options.MaxTopCount)
        {
            return Problems.BadRequest("Bad count", $"count must be from 1 to {options.MaxTopCount}.");
        }
        var top = await boards.TopAsync(board, wanted, cancel);
        return TypedResults.Ok(new TopResponse(board, [.. top.Select(Entry)]));
    }

    private static async Task<IResult> OwnAsync(string board, ClaimsPrincipal user, RunCheck check, BoardReader boards, CancellationToken cancel)
    {
        if (!check.IsKnownBoard(board))
        {
            return Problems.UnknownBoard();
        }
        var standing = await boards.StandingAsync(board, user.PlayerId(), cancel);
        return standing is null ? Problems.NotOnBoard() : TypedResults.Ok(Entry(standing));
    }

    private static BoardEntry Entry(Standing standing) => new(standing.Rank, standing.Name, standing.Best, standing.AchievedAt);
}
