using System.Globalization;
using System.Security.Cryptography;
using StackExchange.Redis;
using TavroRunner.Scores.Ranking;

namespace TavroRunner.Scores.Limits;

/// <summary>
/// Request counts shared by every server process through Redis, so N processes give a client one budget, not N.
/// Each budget's window is one hash of sketch cells (see <see cref="BudgetSketch"/>), bounded whatever the traffic
/// and gone when the window ends; the cells are chosen with a seed all processes read from Redis. While Redis is out
/// of reach the counts fall back to this process's own, so the server keeps limiting and keeps answering.
/// </summary>
internal sealed class RedisBudgetStore(RedisConnection redis, LocalBudgetStore fallback, TimeProvider clock) : IBudgetStore
{
    /// <summary>
    /// KEYS: one hash per budget. ARGV[1]: "1" to count; then, per budget: limit, the milliseconds left in its window and its
    /// four cells. Returns 0 when every budget has room (and then counts each), else the number of the first full one.
    /// </summary>
    private const string TakeScript = """
        local count = ARGV[1] == '1'
        local used = {}
        for k = 1, #KEYS do
          local at = 2 + (k - 1) * 6
          local cells = redis.call('HMGET', KEYS[k], ARGV[at + 2], ARGV[at + 3], ARGV[at + 4], ARGV[at + 5])
          local least = nil
          for i = 1, 4 do
            local value = tonumber(cells[i] or '0')
            if not least or value < least then
              least = value
            end
          end
          if least >= tonumber(ARGV[at]) then
            return k
          end
          used[k] = least
        end
        if count then
          for k = 1, #KEYS do
            local at = 2 + (k - 1) * 6
            for i = 2, 5 do
              local value = tonumber(redis.call('HGET', KEYS[k], ARGV[at + i]) or '0')
              if value <= used[k] then
                redis.call('HSET', KEYS[k], ARGV[at + i], used[k] + 1)
              end
            end
            redis.call('PEXPIRE', KEYS[k], ARGV[at + 1])
          end
        end
        return 0
        """;

    private ulong? _seed;

    public async ValueTask<BudgetAnswer> TryTakeAsync(IReadOnlyList<BudgetCharge> charges, bool count, CancellationToken cancel)
    {
        try
        {
            var seed = _seed ??= await SharedSeedAsync();
            var now = clock.GetUtcNow();
            var keys = new RedisKey[charges.Count];
            var values = new RedisValue[1 + charges.Count * 6];
            values[0] = count ? "1" : "0";
            Span<int> cells = stackalloc int[BudgetSketch.Depth];
            for (var i = 0; i < charges.Count; i++)
            {
                var (index, end) = BudgetSketch.Window(now, charges[i].Window);
                keys[i] = $"{redis.KeyPrefix}limit:{charges[i].Scope}:{index.ToString(CultureInfo.InvariantCulture)}";
                values[1 + i * 6] = charges[i].Limit;
                values[2 + i * 6] = Math.Max(1, (long)(end - now).TotalMilliseconds);
                BudgetSketch.Cells(seed, charges[i].Key, cells);
                for (var row = 0; row < BudgetSketch.Depth; row++)
                {
                    values[3 + i * 6 + row] = cells[row];
                }
            }
            var full = (long)await redis.Database.ScriptEvaluateAsync(TakeScript, keys, values);
            return full == 0 ? BudgetAnswer.Yes : new BudgetAnswer(false, BudgetSketch.Window(now, charges[(int)full - 1].Window).End - now);
        }
        catch (Exception e) when (RedisConnection.IsOutage(e))
        {
            return fallback.TryTake(charges, count);
        }
    }

    /// <summary>The seed every process uses to pick cells: the first process to ask sets it.</summary>
    private async Task<ulong> SharedSeedAsync()
    {
        RedisKey key = $"{redis.KeyPrefix}limit:seed";
        var mine = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong))).ToString(CultureInfo.InvariantCulture);
        await redis.Database.StringSetAsync(key, mine, when: When.NotExists);
        return ulong.Parse((string)(await redis.Database.StringGetAsync(key))!, CultureInfo.InvariantCulture);
    }
}
