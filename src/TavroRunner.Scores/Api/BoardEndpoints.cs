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
        v1.MapGet("/boards/{board}/players/me/runs", OwnRunsAsync).RequireAuthorization();
        v1.MapGet("/runs/{runId}/replay", ReplayAsync);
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
        if (check.ReplayProblem(run, out var replay) is { } replayProblem)
        {
            metrics.Refused(replayProblem.Code);
            return replayProblem.Code == RunCheck.ReplayTooLarge ? Problems.TooLarge(replayProblem.Detail) : Problems.BadRequest("Malformed run", replayProblem.Detail);
        }
        var playerId = user.PlayerId();
        if (check.RefusalReason(run) is { } refusal)
        {
            await refused.RecordAsync(playerId, board, run, refusal, cancel);
            return Problems.ScoreRefused(refusal.Detail);
        }
        var report = new RunReport(playerId, board, run.ClientRunId, (long)run.Score, run.RunSeconds, run.Character, replay);
        var submitted = await store.SubmitAsync(report, cancel);
        metrics.Submitted(submitted.Outcome.ToString().ToLowerInvariant());
        if (submitted.Outcome == SubmitOutcome.Conflicting)
        {
            return Problems.RunIdReused();
        }
        var response = new SubmitResponse(submitted.Outcome == SubmitOutcome.Accepted, submitted.RunId, submitted.State);
        return submitted.Outcome == SubmitOutcome.Accepted ? TypedResults.Created((string?)null, response) : TypedResults.Ok(response);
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

    private static async Task<IResult> OwnRunsAsync(string board, int? count, ClaimsPrincipal user, RunCheck check, ScoresOptions options, ScoreStore store,
        CancellationToken cancel)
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
        return TypedResults.Ok(new OwnRunsResponse(board, await store.OwnRunsAsync(board, user.PlayerId(), wanted, cancel)));
    }

    /// <summary>The replay of a run at the top of its board (one of its first MaxTopCount places), as a .tvrp file.</summary>
    private static async Task<IResult> ReplayAsync(string runId, ScoresOptions options, ScoreStore store, CancellationToken cancel)
    {
        var replay = runId.Length is > 0 and <= 32 && runId.All(char.IsAsciiLetterOrDigit) ? await store.TopReplayAsync(runId, options.MaxTopCount, cancel) : null;
        return replay is null
            ? Problems.NoReplay(options.MaxTopCount)
            : TypedResults.File(replay, "application/octet-stream", $"{runId}.tvrp");
    }

    private static BoardEntry Entry(Standing standing) => new(standing.Rank, standing.Name, standing.Best, standing.AchievedAt, standing.RunId);
}
