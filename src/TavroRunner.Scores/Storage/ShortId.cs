using System.Security.Cryptography;

namespace TavroRunner.Scores.Storage;

/// <summary>Ids an operator reads and types: ten letters and digits, random enough never to collide in practice.</summary>
internal static class ShortId
{
    private const string Alphabet = "abcdefghijkmnpqrstuvwxyz23456789";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, 10);
}
