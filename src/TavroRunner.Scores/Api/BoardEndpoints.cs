using System.Security.Claims;
using TavroRunner.Scores.Hosting;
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
        string board, SubmitRequest run, ClaimsPrincipal user, RunCheck check, RefusedScores refused, ScoreStore store, ScoresMetrics metrics,
        CancellationToken cancel)
    {
        if (!check.IsKnownBoard(board))
        {
            metrics.Refused("unknown_board");
            return Problems.UnknownBoard();
        }
        if (check.MalformedReason(run) is { } malformed)
        {
            metrics.Refused("malformed");
            return Problems.BadRequest("Malformed run", malformed);
        }
        var playerId = user.PlayerId();
        if (check.RefusalReason(run) is { } refusal)
        {
            await refused.RecordAsync(playerId, board, run, refusal, cancel);
            return Problems.ScoreRefused(refusal.Detail);
        }
        var report = new RunReport(playerId, board, run.ClientRunId, (long)run.Score, run.RunSeconds, run.Character);
        var outcome = await store.SubmitAsync(report, cancel);
        metrics.Submitted(outcome.ToString().ToLowerInvariant());
        if (outcome == SubmitOutcome.Conflicting)
        {
            return Problems.RunIdReused();
        }
        return outcome == SubmitOutcome.Accepted
            ? TypedResults.Created((string?)null, new SubmitResponse(true))
            : TypedResults.Ok(new SubmitResponse(false));
    }

    private static async Task<IResult> TopAsync(string board, int? count, RunCheck check, ScoresOptions options, ScoreStore store, CancellationToken cancel)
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
        var top = await store.TopAsync(board, wanted, cancel);
        return TypedResults.Ok(new TopResponse(board, [.. top.Select(Entry)]));
    }

    private static async Task<IResult> OwnAsync(string board, ClaimsPrincipal user, RunCheck check, ScoreStore store, CancellationToken cancel)
    {
        if (!check.IsKnownBoard(board))
        {
            return Problems.UnknownBoard();
        }
        var standing = await store.StandingAsync(board, user.PlayerId(), cancel);
        return standing is null ? Problems.NotOnBoard() : TypedResults.Ok(Entry(standing));
    }

    private static BoardEntry Entry(Standing standing) => new(standing.Rank, standing.Name, standing.Best, standing.AchievedAt);
}
