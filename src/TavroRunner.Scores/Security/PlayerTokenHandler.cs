/*
 * Authenticates a request by its bearer token and answers 401 when authentication is required but
 * missing. PlayerToken splits the header into a player id and a secret, TokenHashCache supplies
 * the id's stored hash, and a match yields a principal whose name identifier PlayerClaims.PlayerId
 * reads back. A request without a bearer header gives no result, while a malformed or wrong token
 * gives a failure.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace TavroRunner.Scores.Security;

/// <summary>Checks "Authorization: Bearer TOKEN" against the stored hash. The token itself is never logged.</summary>
internal sealed class PlayerTokenHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, TokenHashCache hashes)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    private const string BearerPrefix = "Bearer ";

    // Compared against when the id is unknown, so an unknown id costs the same as a wrong secret.
    private static readonly string s_unknownPlayerHash = PlayerToken.Hash("no such player");

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase))
        {
            return AuthenticateResult.NoResult();
        }
        if (!PlayerToken.TryParse(header[BearerPrefix.Length..].Trim(), out var playerId, out var secret))
        {
            return AuthenticateResult.Fail("The token is malformed.");
        }
        var stored = await hashes.FindAsync(playerId, Context.RequestAborted);
        // Matches stands first so that the hash comparison also runs for an unknown id; the null
        // test then rejects that id whatever the comparison returned.
        if (!PlayerToken.Matches(secret, stored ?? s_unknownPlayerHash) || stored is null)
        {
            return AuthenticateResult.Fail("The token is not valid.");
        }
        // The authentication type passed here is what makes IsAuthenticated true; an identity
        // without one counts as anonymous.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, playerId)], PlayerClaims.Scheme);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), PlayerClaims.Scheme));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // Set before the body is written, because headers cannot change once the response has
        // started.
        Response.Headers.WWWAuthenticate = "Bearer";
        await Results.Problem(
            statusCode: StatusCodes.Status401Unauthorized,
            title: "A valid player token is needed",
            detail: "Send the token you were given at registration as \"Authorization: Bearer TOKEN\".")
            .ExecuteAsync(Context);
    }
}
