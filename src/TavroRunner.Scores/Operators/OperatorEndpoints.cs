using System.Globalization;
using TavroRunner.Scores.Api;
using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Operators;

/// <summary>The operator API, behind the operator key: players (find, ban, unban, revoke a token, remove a run),
/// configuration values, and refused runs.</summary>
internal static class OperatorEndpoints
{
    public const int ListLimit = 100;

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
        operators.MapGet("/runs/refused", RefusedAsync);
        operators.MapGet("/runs/flagged", FlaggedAsync);
    }

    private static async Task<IResult> SearchAsync(string? search, OperatorStore store, CancellationToken cancel) =>
        TypedResults.Ok(await store.SearchPlayersAsync(search ?? "", ListLimit, cancel));

    private static async Task<IResult> PlayerAsync(string playerId, OperatorStore store, CancellationToken cancel) =>
        await store.FindPlayerAsync(playerId, cancel) is { } player
            ? TypedResults.Ok(new { player, runs = await store.RunsAsync(playerId, ListLimit, cancel) })
            : Problems.UnknownPlayer();

    private static async Task<IResult> BanAsync(string playerId, BanRequest request, OperatorActions actions, CancellationToken cancel) =>
        await actions.BanAsync(playerId, request.Reason, cancel) ? TypedResults.NoContent() : Problems.UnknownPlayer();

    private static async Task<IResult> UnbanAsync(string playerId, OperatorActions actions, CancellationToken cancel) =>
        await actions.UnbanAsync(playerId, cancel) ? TypedResults.NoContent() : Problems.UnknownPlayer();

    private static async Task<IResult> RevokeAsync(string playerId, OperatorActions actions, CancellationToken cancel) =>
        await actions.RevokeTokenAsync(playerId, cancel) ? TypedResults.NoContent() : Problems.UnknownPlayer();

    private static async Task<IResult> RemoveRunAsync(string playerId, string runId, OperatorActions actions, CancellationToken cancel) =>
        await actions.RemoveRunAsync(playerId, runId, cancel) ? TypedResults.NoContent()
            : TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such run", detail: "This player has no counted run with this id.");

    private static async Task<IResult> ListConfigAsync(ConfigStore store, CancellationToken cancel) => TypedResults.Ok(await store.ListAsync(cancel));

    private static async Task<IResult> AddConfigAsync(ConfigValueRequest request, OperatorActions actions, CancellationToken cancel)
    {
        var json = ConfigValueInput.ValueFromJson(request.Value);
        if (json is null)
        {
            return Problems.BadRequest("Bad value", "value must be a text, a number, true or false.");
        }
        var input = ConfigValueInput.Create(request.Key, json, request.From?.ToString("O"), request.Until?.ToString("O"),
            request.Share?.ToString(CultureInfo.InvariantCulture), request.Note, out var problem);
        if (input is null)
        {
            return Problems.BadRequest("Bad configuration value", problem!);
        }
        return TypedResults.Created((string?)null, await actions.AddConfigAsync(input, request.Replace, cancel));
    }

    private static async Task<IResult> RemoveConfigAsync(string valueId, OperatorActions actions, CancellationToken cancel) =>
        await actions.RemoveConfigAsync(valueId, cancel) ? TypedResults.NoContent()
            : TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such value", detail: "There is no configuration value with this id.");

    private static async Task<IResult> RefusedAsync(OperatorStore store, CancellationToken cancel) =>
        TypedResults.Ok(await store.RefusedRunsAsync(ListLimit, cancel));

    /// <summary>Runs a verifier flagged without refusing them (every jump closer to the ideal moment than people manage, a chosen seed).</summary>
    private static async Task<IResult> FlaggedAsync(VerificationQueue queue, CancellationToken cancel) =>
        TypedResults.Ok(await queue.FlaggedAsync(ListLimit, cancel));
}
