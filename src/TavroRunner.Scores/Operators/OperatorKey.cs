using System.Security.Cryptography;
using System.Text;

namespace TavroRunner.Scores.Operators;

/// <summary>
/// The operators' shared secret. Settings hold only its SHA-256 (a random 256-bit key needs no slow hash: there is
/// nothing to guess it from), a presented key is compared with it in constant time, and neither is ever logged.
/// </summary>
internal static class OperatorKey
{
    private const int KeyBytes = 32;

    public static (string Key, string Hash) Create()
    {
        var key = "op_" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (key, Hash(key));
    }

    public static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    public static bool IsHash(string text) => text.Length == SHA256.HashSizeInBytes * 2 && text.All(char.IsAsciiHexDigit);

    public static bool Matches(string presented, string? storedHash)
    {
        if (storedHash is null || !IsHash(storedHash) || presented.Length is 0 or > 256)
        {
            return false;
        }
        var expected = Convert.FromHexString(storedHash);
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), expected);
    }
}
