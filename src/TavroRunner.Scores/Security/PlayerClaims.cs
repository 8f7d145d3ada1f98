using System.Security.Claims;

namespace TavroRunner.Scores.Security;

internal static class PlayerClaims
{
    public const string Scheme = "PlayerToken";

    /// <summary>The id of the player the request's token belongs to; only called behind authorisation.</summary>
    public static string PlayerId(this ClaimsPrincipal user) =>
        user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("The request carries no player.");
}
