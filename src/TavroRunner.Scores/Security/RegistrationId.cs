using System.Security.Cryptography;
using System.Text;

namespace TavroRunner.Scores.Security;

/// <summary>
/// The client's own id for a registration: a random secret (at least 256 bits, as 43 or more base64url characters),
/// which the server keeps only as a SHA-256 hash. Whoever sends it again gets the same player and token back, so it
/// must be as secret as the token.
/// </summary>
internal static class RegistrationId
{
    public const string Rule = "registrationId must be 43 to 128 letters, digits, '-' or '_': a random secret of at least 256 bits.";

    public static bool IsWellFormed(string id) =>
        id.Length is >= 43 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static string Hash(string id) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)));
}
