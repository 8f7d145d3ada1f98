using System.Buffers.Binary;
using System.Text;
using StackExchange.Redis;

namespace TavroRunner.Scores.Ranking;

/// <summary>
/// How a board lives in Redis. The sorted set holds one member per player: the time the best was first reached
/// (microseconds, 8 bytes big-endian) followed by the player id, scored with the negated best. Redis orders by
/// score, then by the member's bytes, so the set's order is the database's exactly: higher best first, then
/// earlier time, then player id. Bests stay below 2^53, where a double holds every whole number: the score bound
/// keeps them under about 2·10^10 (a week-long run, the longest taken, gains speed for all of it). A hash beside it
/// maps each player to their member's time and the version of the database row it came from, so a change can
/// find the member it replaces and a stale write can be told from a newer one.
/// </summary>
internal sealed class RankKeys(string prefix)
{
    public RedisKey Set(string board) => $"{prefix}rank:{board}";

    public RedisKey Players(string board) => $"{prefix}rank:{board}:players";

    /// <summary>"state" (building or ready) and "version" (the highest database version applied).</summary>
    public RedisKey Meta(string board) => $"{prefix}rank:{board}:meta";

    public RedisKey Lock(string board) => $"{prefix}rank:{board}:lock";

    public static byte[] Time(long achievedAt)
    {
        var bytes = new byte[sizeof(long)];
        BinaryPrimitives.WriteInt64BigEndian(bytes, achievedAt);
        return bytes;
    }

    public static (long AchievedAt, string PlayerId) Decode(byte[] member) =>
        (BinaryPrimitives.ReadInt64BigEndian(member), Encoding.UTF8.GetString(member, sizeof(long), member.Length - sizeof(long)));
}
