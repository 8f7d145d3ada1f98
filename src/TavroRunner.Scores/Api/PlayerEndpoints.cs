/*
 * Registers new players and renames existing ones. A client may send a registration id, a secret
 * whose hash finds the player made earlier and from which the token is derived, so a repeated
 * request gets the same player and token without the token being stored. RegisterAsync validates
 * first, then looks for an earlier registration, then takes from the budget and only then inserts.
 */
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
        // The id is 32 hex digits and the default name takes the first four, as in "Runner 3FA2",
        // so two players can share a default name.
        var name = $"Runner {playerId[..4].ToUpper(CultureInfo.InvariantCulture)}";
        if (request.Name is not null)
        {
            // The empty string only keeps name non-null; a refused name sets problem and returns
            // just below.
            name = PlayerName.Normalize(request.Name, out var problem) ?? "";
            if (problem is not null)
            {
                return Problems.BadRequest("Name refused", problem);
            }
        }
        if (request.RegistrationId is { } registrationId && !RegistrationId.IsWellFormed(registrationId))
        {
            return Problems.BadRequest("Bad registration id", RegistrationId.Rule);
        }
        var registration = request.RegistrationId is { } id ? RegistrationId.Hash(id) : null;
        // Comes before the budget, so a client that repeats a registration already made does not
        // use any of it up.
        if (registration is not null && await store.FindRegistrationAsync(registration, cancel) is { } earlier)
        {
            return Again(earlier, request.RegistrationId!);
        }
        if (await budget.TakeAsync(context, cancel) is { } refused)
        {
            return refused;
        }
        // With a registration id the token follows from the player id and that secret, which lets
        // Again rebuild it later; without one, a resend cannot be recognised and makes another
        // player.
        var (token, hash) = request.RegistrationId is { } secret ? PlayerToken.FromRegistration(playerId, secret) : PlayerToken.Create(playerId);
        // False means a request with the same registration hash was inserted after the lookup
        // above. The ! marks rest on that: false is expected only when a registration id was sent,
        // and the second lookup must then find its player.
        if (!await store.RegisterAsync(playerId, name, hash, registration, cancel))
        {
            // Another copy of this registration made its player first.
            return Again((await store.FindRegistrationAsync(registration!, cancel))!, request.RegistrationId!);
        }
        ScoresLog.Registered(logs.CreateLogger(typeof(PlayerEndpoints)), playerId);
        return TypedResults.Created($"/v1/players/{playerId}", new RegisterResponse(playerId, name, token));
    }

    /// <summary>The answer to a registration sent again: the same player, with the token its registration id gives,
    /// unless that token was revoked since.</summary>
    private static IResult Again(RegisteredPlayer earlier, string registrationId)
    {
        // Deriving the token again gives the same hash as long as the stored one is unchanged; a
        // mismatch means the token no longer holds, so it is not handed out.
        var (token, hash) = PlayerToken.FromRegistration(earlier.PlayerId, registrationId);
        return hash == earlier.TokenHash
            ? TypedResults.Ok(new RegisterResponse(earlier.PlayerId, earlier.Name, token))
            : Problems.RegistrationSpent();
    }

    /// <summary>
    /// The player comes from the authenticated user, not the request. The reply carries the
    /// normalized name, which may differ from the one sent.
    /// </summary>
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
