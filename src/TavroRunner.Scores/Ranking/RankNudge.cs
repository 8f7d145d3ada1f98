using StackExchange.Redis;

namespace TavroRunner.Scores.Ranking;

/// <summary>
/// A word over Redis from a process that changed bests without writing the rank index itself (a verifier) to the
/// servers, which then write its outbox rows to the sets at once instead of at their next look. Only a hurry: a
/// word lost (Redis down, no server listening) costs nothing but the wait for that look.
/// </summary>
internal sealed class RankNudge(RedisConnection redis)
{
    private RedisChannel Channel => RedisChannel.Literal($"{redis.KeyPrefix}ranks:changed");

    /// <summary>Tells the servers that bests changed; never fails.</summary>
    public async Task AnnounceAsync()
    {
        if (!redis.IsConfigured)
        {
            return;
        }
        try
        {
            await redis.Subscriber.PublishAsync(Channel, RedisValue.EmptyString);
        }
        catch (Exception e) when (RedisConnection.IsOutage(e))
        {
            // The servers find the change at their next look.
        }
    }

    /// <summary>Calls <paramref name="announced"/> (on Redis's thread) whenever bests are said to have changed. Throws an
    /// outage when Redis cannot be reached; once subscribed, the connection subscribes again after any outage.</summary>
    public Task ListenAsync(Action announced) => redis.Subscriber.SubscribeAsync(Channel, (_, _) => announced());
}
