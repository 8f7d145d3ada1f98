using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TavroRunner.Scores.Hosting;

namespace TavroRunner.Scores.Operators;

/// <summary>
/// The dashboard's sign-in: a cookie (Secure, HttpOnly, SameSite=Strict, host-only) holding an expiry, a random
/// session id and a MAC of both under a key derived from the operator key's hash. Every server process checks it
/// the same way with nothing stored, and changing the operator key signs everyone out. Each form carries a token
/// derived from the session id, so a page elsewhere cannot post to the dashboard in an operator's name.
/// </summary>
internal sealed class OperatorSession(ScoresOptions options, TimeProvider clock)
{
    public const string CookieName = "__Host-tavro-operator";
    public const string CsrfField = "csrf";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    public bool IsEnabled => !string.IsNullOrEmpty(options.OperatorKeyHash);

    public void SignIn(HttpContext context)
    {
        var expires = clock.GetUtcNow() + Lifetime;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var stamp = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        context.Response.Cookies.Append(CookieName, $"{stamp}.{id}.{Mac($"session|{stamp}|{id}")}", new CookieOptions
        {
            Secure = true,
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/",
            Expires = expires,
            IsEssential = true,
        });
    }

    public static void SignOut(HttpContext context) =>
        context.Response.Cookies.Delete(CookieName, new CookieOptions { Secure = true, HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/" });

    /// <summary>The session id of a valid, unexpired cookie, or null.</summary>
    public string? SessionOf(HttpContext context)
    {
        if (!IsEnabled || context.Request.Cookies[CookieName] is not { } cookie || cookie.Split('.') is not [var stamp, var id, var mac])
        {
            return null;
        }
        if (!long.TryParse(stamp, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            || DateTimeOffset.FromUnixTimeSeconds(Math.Min(seconds, 253402300799)) <= clock.GetUtcNow())
        {
            return null;
        }
        return Same(mac, Mac($"session|{stamp}|{id}")) ? id : null;
    }

    public string CsrfToken(string session) => Mac($"csrf|{session}");

    /// <summary>Whether a posted form comes from the dashboard itself: the token matches this session, and the
    /// browser, when it says, reports a same-origin request.</summary>
    public bool IsGenuinePost(HttpContext context, string session, IFormCollection form)
    {
        var site = context.Request.Headers["Sec-Fetch-Site"].ToString();
        return site is "" or "same-origin" && Same(form[CsrfField].ToString(), CsrfToken(session));
    }

    private string Mac(string text)
    {
        var key = SHA256.HashData(Encoding.UTF8.GetBytes($"tavro-operator-session|{options.OperatorKeyHash}"));
        return Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private static bool Same(string presented, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), Encoding.UTF8.GetBytes(expected));
}
