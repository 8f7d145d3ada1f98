using System.Globalization;
using System.Security.Claims;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Rules;
using TavroRunner.Scores.Security;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Api;

internal static class PlayerEndpoints
{
    public static void MapPlayers(this RouteGroupBuilder v1)
    {
        v1.MapPost("/players", RegisterAsync);
        v1.MapPut("/players/me/name", RenameAsync).RequireAuthorization();
    }

    private static async Task<IResult> RegisterAsync(RegisterRequest request, HttpContext context, RegistrationBudget budget, ScoreStore store,
        ILoggerFactory logs, CancellationToken cancel)
    {
        var playerId = Guid.NewGuid().ToString("N");
        var name = $"Runner {playerId[..4].ToUpper(CultureInfo.InvariantCulture)}";
        if (request.Name is not null)
        {
            name = PlayerName.Normalize(request.Name, out var problem) ?? "";
            if (problem is not null)
            {
                return Problems.BadRequest("Name refused", problem);
            }
        }
        if (await budget.TakeAsync(context, cancel) is { } refused)
        {
            return refused;
        }
        var (token, hash) = PlayerToken.Create(playerId);
        await store.RegisterAsync(playerId, name, hash, cancel);
        ScoresLog.Registered(logs.CreateLogger(typeof(PlayerEndpoints)), playerId);
        return TypedResults.Created($"/v1/players/{playerId}", new RegisterResponse(playerId, name, token));
    }

    private static async Task<IResult> RenameAsync(RenameRequest request, ClaimsPrincipal user, ScoreStore store, CancellationToken cancel)
    {
        var name = PlayerName.Normalize(request.Name, out var problem);
        if (name is null)
        {
            return Problems.BadRequest("Name refused", problem!);
        }
        await store.RenameAsync(user.PlayerId(), name, cancel);
        return TypedResults.Ok(new PlayerResponse(user.PlayerId(), name));
    }
}
