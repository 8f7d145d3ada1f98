/*
 * Maps the operator routes and turns their results into HTTP answers. One filter on the group
 * checks the key before any handler runs. Reads go straight to OperatorStore or ConfigStore, while
 * changes go through OperatorActions, which also logs them and refreshes this process's caches. A
 * false or null from below becomes a 404, and input that cannot be understood a 400.
 */
using System.Globalization;
using TavroRunner.Scores.Api;
using TavroRunner.Scores.RemoteConfig;

namespace TavroRunner.Scores.Operators;

/// <summary>The operator API, behind the operator key: players (find, ban, unban, revoke a token, remove a run),
/// configuration values, and the runs to look at (refused at submission, refused or flagged by a verifier) with
/// their replays.</summary>
internal static class OperatorEndpoints
{
    /// <summary>
    /// Caps player searches, a player's runs and review lists here, and the players and runs
    /// commands of AdminCommand. There is no paging, so the 101st match is simply not returned;
    /// configuration values are listed without a cap.
    /// </summary>
    public const int ListLimit = 100;

    /// <summary>
    /// New operator routes belong on the group made here: one mapped directly on v1 would not pass
    /// through OperatorKeyFilter.
    /// </summary>
    public static void MapOperators(this RouteGroupBuilder v1)
    {
        var operators = v1.MapGroup("/operator").AddEndpointFilter<OperatorKeyFilter>();
        operators.MapGet("/players", SearchAsync);
        operators.MapGet("/players/{playerId}", PlayerAsync);
        operators.MapPost("/players/{playerId}/ban", BanAsync);
        operators.MapPost("/players/{playerId}/unban", UnbanAsync);
        operators.MapPost("/players/{playerId}/revoke", RevokeAsync);
        operators.MapDelete("/players/{playerId}/runs/{runId}", RemoveRunAsync);
        operators.MapGet("/config", ListConfigAsync);
        operators.MapPost("/config", AddConfigAsync);
        operators.MapDelete("/config/{valueId}", RemoveConfigAsync);
        operators.MapGet("/runs", RunsAsync);
        // Fixed paths for what /runs gives with kind=refused or kind=flagged; all three end in the
        // same ReviewAsync.
        operators.MapGet("/runs/refused", (OperatorStore store, CancellationToken cancel) => ReviewAsync(store, "refused", cancel));
        operators.MapGet("/runs/flagged", (OperatorStore store, CancellationToken cancel) => ReviewAsync(store, "flagged", cancel));
        operators.MapGet("/runs/{runId}/replay", ReplayAsync);
    }

    /// <summary>
    /// A missing search parameter becomes an empty text, so the store is not handed null.
    /// </summary>
    private static async Task<IResult> SearchAsync(string? search, OperatorStore store, CancellationToken cancel) =>
        TypedResults.Ok(await store.SearchPlayersAsync(search ?? "", ListLimit, cancel));

    /// <summary>
    /// Reads the runs only after the player is found. The names of the anonymous object's members
    /// shape the JSON, so renaming player or runs changes the API.
    /// </summary>
    private static async Task<IResult> PlayerAsync(string playerId, OperatorStore store, CancellationToken cancel) =>
        await store.FindPlayerAsync(playerId, cancel) is { } player
            ? TypedResults.Ok(new { player, runs = await store.RunsAsync(playerId, ListLimit, cancel) })
            : Problems.UnknownPlayer();

    /// <summary>
    /// A false result is answered as an unknown player, as it is for unban and revoke.
    /// </summary>
    private static async Task<IResult> BanAsync(string playerId, BanRequest request, OperatorActions actions, CancellationToken cancel) =>
        await actions.BanAsync(playerId, request.Reason, cancel) ? TypedResults.NoContent() : Problems.UnknownPlayer();

    private static async Task<IResult> UnbanAsync(string playerId, OperatorActions actions, CancellationToken cancel) =>
        await actions.UnbanAsync(playerId, cancel) ? TypedResults.NoContent() : Problems.UnknownPlayer();

    private static async Task<IResult> RevokeAsync(string playerId, OperatorActions actions, CancellationToken cancel) =>
        await actions.RevokeTokenAsync(playerId, cancel) ? TypedResults.NoContent() : Problems.UnknownPlayer();

    /// <summary>
    /// A false result does not tell an unknown player from an unknown or already uncounted run, so
    /// the answer names the run rather than the player.
    /// </summary>
    private static async Task<IResult> RemoveRunAsync(string playerId, string runId, OperatorActions actions, CancellationToken cancel) =>
        await actions.RemoveRunAsync(playerId, runId, cancel) ? TypedResults.NoContent()
            : TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such run", detail: "This player has no counted run with this id.");

    private static async Task<IResult> ListConfigAsync(ConfigStore store, CancellationToken cancel) => TypedResults.Ok(await store.ListAsync(cancel));

    /// <summary>
    /// Checks in two steps, first the JSON value's type and then the whole input, and stores
    /// nothing unless both pass.
    /// </summary>
    private static async Task<IResult> AddConfigAsync(ConfigValueRequest request, OperatorActions actions, CancellationToken cancel)
    {
        var json = ConfigValueInput.ValueFromJson(request.Value);
        if (json is null)
        {
            return Problems.BadRequest("Bad value", "value must be a text, a number, true or false.");
        }
        // Times and share are turned into text because Create takes the same text input from the
        // shell command. The O format keeps the offset and full precision, and the invariant
        // culture writes a share of 12.5 with a point whatever the server's locale. Absent values
        // stay null.
        var input = ConfigValueInput.Create(request.Key, json, request.From?.ToString("O"), request.Until?.ToString("O"),
            request.Share?.ToString(CultureInfo.InvariantCulture), request.Note, out var problem);
        if (input is null)
        {
            return Problems.BadRequest("Bad configuration value", problem!);
        }
        // The cast picks the overload that takes a text, as a bare null would fit the Uri one too.
        // The answer is a 201 with the stored value as its body and no Location header.
        return TypedResults.Created((string?)null, await actions.AddConfigAsync(input, request.Replace, cancel));
    }

    /// <summary>
    /// The cache reload in OperatorActions has finished before the 204 is sent.
    /// </summary>
    private static async Task<IResult> RemoveConfigAsync(string valueId, OperatorActions actions, CancellationToken cancel) =>
        await actions.RemoveConfigAsync(valueId, cancel) ? TypedResults.NoContent()
            : TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such value", detail: "There is no configuration value with this id.");

    /// <summary>The runs to look at, newest first; <paramref name="kind"/> "refused" or "flagged" keeps those alone.</summary>
    private static Task<IResult> RunsAsync(string? kind, OperatorStore store, CancellationToken cancel) => ReviewAsync(store, kind, cancel);

    /// <summary>
    /// Shared by the three review routes. Null from ReviewKind.Of means the kind is not known and
    /// gives a 400 before the store is asked.
    /// </summary>
    private static async Task<IResult> ReviewAsync(OperatorStore store, string? kind, CancellationToken cancel) =>
        ReviewKind.Of(kind) is { } kinds
            ? TypedResults.Ok(await store.ReviewAsync(kinds, ListLimit, cancel))
            : Problems.BadRequest("Bad kind", "kind must be 'refused' or 'flagged', or left out for both.");

    /// <summary>Any kept run's replay (the public one serves only the top of each board), as a .tvrp file.</summary>
    private static async Task<IResult> ReplayAsync(string runId, OperatorStore store, CancellationToken cancel) =>
        await store.ReplayAsync(runId, cancel) is { } replay
            ? TypedResults.File(replay, "application/octet-stream", ReplayFileName(runId))
            : TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "No replay", detail: "No replay is kept for a run with this id.");

    /// <summary>A download's file name for a run's replay; run ids are letters and digits, anything else is dropped.</summary>
    public static string ReplayFileName(string runId) => $"{new string([.. runId.Where(char.IsAsciiLetterOrDigit).Take(32)])}.tvrp";
}
