using System.Security.Cryptography;
using System.Text;

namespace TavroRunner.Scores.Security;

/// <summary>
/// A player's secret: "PLAYERID.SECRET", where SECRET is 32 random bytes. Only the SHA-256 of the secret is kept;
/// a random 256-bit secret needs no slow hash, since there is nothing to guess it from.
/// </summary>
internal static class PlayerToken
{
    private const int SecretBytes = 32;

    public static (string Token, string Hash) Create(string playerId)
    {
        var secret = Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));
        return ($"{playerId}.{secret}", Hash(secret));
    }

    /// <summary>
    /// The token of a player registered under the game's own registration id: its secret is derived from that id
    /// (itself a random secret of the game's), so the same id always gives the same token and a registration sent
    /// again can be answered with it, though the server keeps neither, only their hashes.
    /// </summary>
    public static (string Token, string Hash) FromRegistration(string playerId, string registrationId)
    {
        var secret = Base64Url(HMACSHA256.HashData(Encoding.UTF8.GetBytes(registrationId), "tavro-runner player token"u8));
        return ($"{playerId}.{secret}", Hash(secret));
    }

    /// <summary>Splits a presented token into the player id it names and its secret.</summary>
    public static bool TryParse(string token, out string playerId, out string secret)
    {
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        playerId = dot > 0 ? token[..dot] : "";
        secret = dot > 0 ? token[(dot + 1)..] : "";
        return playerId.Length is > 0 and <= 64 && secret.Length is > 0 and <= 128;
    }

    /// <summary>Whether the secret matches the stored hash, in time that does not depend on where they differ.</summary>
    public static bool Matches(string secret, string storedHash)
    {
        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        Span<byte> stored = stackalloc byte[SHA256.HashSizeInBytes];
        var parsed = Convert.FromHexString(storedHash, stored, out _, out var written) == System.Buffers.OperationStatus.Done
            && written == stored.Length;
        return CryptographicOperations.FixedTimeEquals(presented, stored) && parsed;
    }

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
