/*
 * Serves the board routes: submitting a run, reading the top places, a player's own standing and
 * runs, and fetching a replay. Each handler tests its input step by step and returns a Problems
 * answer at the first failure, so the main store call is made only for requests that passed. The
 * top and own-standing reads share Period, which turns a board and an optional week into the key
 * BoardReader looks up. A submission goes through RunCheck to ScoreStore, and its reply tells the
 * run's state rather than a rank.
 */
using System.Globalization;
using System.Security.Claims;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.Rules;
using TavroRunner.Scores.Security;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Api;

internal static class BoardEndpoints
{
    /// <summary>
    /// Applies when count is left out, both to the top list and to a player's own runs.
    /// </summary>
    public const int DefaultTopCount = 10;

    /// <summary>The week parameter's word for the week under way.</summary>
    public const string CurrentWeek = "current";

    /// <summary>
    /// The routes whose handlers read the player id from the user ask for authorization; the top
    /// list and replays add no such demand here.
    /// </summary>
    public static void MapBoards(this RouteGroupBuilder v1)
    {
        v1.MapPost("/boards/{board}/scores", SubmitAsync).RequireAuthorization();
        v1.MapGet("/boards/{board}/top", TopAsync);
        v1.MapGet("/boards/{board}/players/me", OwnAsync).RequireAuthorization();
        v1.MapGet("/boards/{board}/players/me/runs", OwnRunsAsync).RequireAuthorization();
        v1.MapGet("/runs/{runId}/replay", ReplayAsync);
    }

    /// <summary>
    /// The order of checks matters: RefusalReason works out a bound from RunSeconds, so
    /// MalformedReason must first have shown it to be finite and in range. Failures of board, shape
    /// or replay are only counted in the metrics; an implausible score is also recorded against the
    /// player.
    /// </summary>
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
        // The replay bytes are filled only when this returns null. The code decides the status:
        // ReplayTooLarge gives a 413, anything else a 400.
        if (check.ReplayProblem(run, out var replay) is { } replayProblem)
        {
            metrics.Refused(replayProblem.Code);
            return replayProblem.Code == RunCheck.ReplayTooLarge ? Problems.TooLarge(replayProblem.Detail) : Problems.BadRequest("Malformed run", replayProblem.Detail);
        }
        var playerId = user.PlayerId();
        // RecordAsync counts the refusal in the metrics itself, so a metrics call here would count
        // it twice. Past this point the score is a whole number from 0 up to the run's bound, so
        // the cast to long below drops no fraction.
        if (check.RefusalReason(run) is { } refusal)
        {
            await refused.RecordAsync(playerId, board, run, refusal, cancel);
            return Problems.ScoreRefused(refusal.Detail);
        }
        // The run counts on its boards (all-time and the week's) once a verifier has played it to this score.
        var report = new RunReport(playerId, board, run.ClientRunId, (long)run.Score, run.RunSeconds, run.Character, replay);
        var submitted = await store.SubmitAsync(report, cancel);
        metrics.Submitted(submitted.Outcome.ToString().ToLowerInvariant());
        // The client run id was already used with a different board or score, so there is no
        // matching run to answer with.
        if (submitted.Outcome == SubmitOutcome.Conflicting)
        {
            return Problems.RunIdReused();
        }
        var response = new SubmitResponse(submitted.Outcome == SubmitOutcome.Accepted, submitted.RunId, submitted.State);
        // A newly accepted run gets a 201, any other remaining outcome a 200 with the same
        // response shape. The cast on null selects the string overload of Created over the Uri
        // one, and no Location is given.
        return submitted.Outcome == SubmitOutcome.Accepted ? TypedResults.Created((string?)null, response) : TypedResults.Ok(response);
    }

    private static async Task<IResult> TopAsync(string board, int? count, string? week, RunCheck check, ScoresOptions options, WeekSchedule weeks,
        TimeProvider clock, BoardReader boards, CancellationToken cancel)
    {
        if (!check.IsKnownBoard(board))
        {
            return Problems.UnknownBoard();
        }
        var wanted = count ?? DefaultTopCount;
        // Both ends are allowed, and a count outside them is refused rather than clamped.
        if (wanted < 1 || wanted > options.MaxTopCount)
        {
            return Problems.BadRequest("Bad count", $"count must be from 1 to {options.MaxTopCount}.");
        }
        // Only a null result as a whole fails this pattern. The all-time board gives a key with a
        // null period, which var accepts, so the response then carries no week.
        if (Period(board, week, options, weeks, clock) is not (var key, var period))
        {
            return BadWeek(options, weeks, clock);
        }
        var top = await boards.TopAsync(key, wanted, cancel);
        return TypedResults.Ok(new TopResponse(board, period, [.. top.Select(Entry)]));
    }

    /// <summary>
    /// Looks up one player under the same key TopAsync would use. The period is discarded because
    /// the answer is a bare entry; a player without a standing gets a 404 whose title differs from
    /// that of an unknown board.
    /// </summary>
    private static async Task<IResult> OwnAsync(string board, string? week, ClaimsPrincipal user, RunCheck check, ScoresOptions options,
        WeekSchedule weeks, TimeProvider clock, BoardReader boards, CancellationToken cancel)
    {
        if (!check.IsKnownBoard(board))
        {
            return Problems.UnknownBoard();
        }
        if (Period(board, week, options, weeks, clock) is not (var key, _))
        {
            return BadWeek(options, weeks, clock);
        }
        var standing = await boards.StandingAsync(key, user.PlayerId(), cancel);
        return standing is null ? Problems.NotOnBoard() : TypedResults.Ok(Entry(standing));
    }

    /// <summary>
    /// Passes the plain board id to ScoreStore instead of a key from Period, so there is no week to
    /// choose here.
    /// </summary>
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
        // The id is tested before the store is asked, and an ill-formed one gets the same 404 as a
        // run outside the top places. The test also limits the download's file name to ASCII
        // letters and digits.
        var replay = runId.Length is > 0 and <= 32 && runId.All(char.IsAsciiLetterOrDigit) ? await store.TopReplayAsync(runId, options.MaxTopCount, cancel) : null;
        return replay is null
            ? Problems.NoReplay(options.MaxTopCount)
            : TypedResults.File(replay, "application/octet-stream", $"{runId}.tvrp");
    }

    /// <summary>The board key a request names: the all-time board without <paramref name="week"/>, else the week
    /// it names ("current", or the date a week starts on); null when that is no week.</summary>
    private static (string Key, WeekPeriod? Period)? Period(string board, string? week, ScoresOptions options, WeekSchedule weeks, TimeProvider clock)
    {
        if (week is null)
        {
            return (board, null);
        }
        // On a server without weekly boards even "current" is no week; BadWeek repeats this test
        // to word the answer accordingly.
        if (!options.WeeklyBoards)
        {
            return null;
        }
        // "current" resolves to the start of the week that holds the present moment. Other text
        // must match DateFormat exactly and name a date that WeekStartingOn accepts; if either
        // fails, start stays null and the request is refused.
        DateTimeOffset? start = week == CurrentWeek
            ? weeks.StartOf(clock.GetUtcNow())
            : DateOnly.TryParseExact(week, WeekSchedule.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                ? weeks.WeekStartingOn(date)
                : null;
        if (start is not { } begins)
        {
            return null;
        }
        // Written from the UTC start in the same format the parse above reads, so a request for
        // "current" is answered with a dated id.
        var id = begins.UtcDateTime.ToString(WeekSchedule.DateFormat, CultureInfo.InvariantCulture);
        return (WeekSchedule.Key(board, begins), new WeekPeriod(id, begins, WeekSchedule.EndOf(begins)));
    }

    /// <summary>
    /// Period returns null for two causes, and the option tells them apart. The example date is the
    /// start of the week under way, worked out per request so that it never goes stale.
    /// </summary>
    private static IResult BadWeek(ScoresOptions options, WeekSchedule weeks, TimeProvider clock) => options.WeeklyBoards
        ? Problems.BadRequest("Bad week", $"week must be '{CurrentWeek}' or the date a week starts on (weeks start on {options.WeekStartsOn}), " +
            $"such as {weeks.StartOf(clock.GetUtcNow()).UtcDateTime.ToString(WeekSchedule.DateFormat, CultureInfo.InvariantCulture)}.")
        : Problems.BadRequest("Bad week", "This server keeps no weekly boards.");

    private static BoardEntry Entry(Standing standing) => new(standing.Rank, standing.Name, standing.Best, standing.AchievedAt, standing.RunId);
}
