using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace TavroRunner.Scores.RemoteConfig;

/// <summary>
/// Where an install falls in a rollout: 0 to 9999, from a hash of the install id and the value's id. The install id
/// keeps a player in one variant for as long as the value lives, so widening a share from 10 % to 20 % keeps the
/// first tenth in; the value's id gives each rollout a split of its own, so one tenth of the players is not the
/// test group of every experiment.
/// </summary>
internal static class RolloutBucket
{
    public const int Buckets = 10_000;

    public static int Of(string installId, string valueId)
    {
        Span<byte> input = stackalloc byte[256];
        var text = $"{valueId}:{installId}";
        var length = Encoding.UTF8.GetByteCount(text);
        var bytes = length <= input.Length ? input[..length] : new byte[length];
        Encoding.UTF8.GetBytes(text, bytes);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, hash);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) % Buckets);
    }
}
