namespace TavroRunner.Scores.Ranking;

/// <summary>The Lua scripts the rank index runs in Redis, each one atomic there. KEYS are the board's set, its
/// players hash and its meta hash (see <see cref="RankKeys"/>).</summary>
internal static class RankScripts
{
    /// <summary>
    /// Applies entries (ARGV after the mode: player, negated best, 8-byte time, version; repeated). "raise" applies an
    /// entry only over an older version of that player's, so writes from several processes in any order, repairs and
    /// rebuilds all end in the database's state; "force" applies it whatever the set holds (a repair by the
    /// consistency check). Returns how many entries changed the set, and 1 when the board is ready (else 0: a new
    /// board, or one that Redis lost, which then needs building).
    /// </summary>
    public const string Apply = """
        local set, players, meta = KEYS[1], KEYS[2], KEYS[3]
        local force = ARGV[1] == 'force'
        local top = tonumber(redis.call('HGET', meta, 'version') or '0')
        local topText = nil
        local applied = 0
        for i = 2, #ARGV, 4 do
          local player, score, at, version = ARGV[i], ARGV[i + 1], ARGV[i + 2], ARGV[i + 3]
          local held = redis.call('HGET', players, player)
          if not held or force or tonumber(string.sub(held, 9)) < tonumber(version) then
            if held then
              redis.call('ZREM', set, string.sub(held, 1, 8) .. player)
            end
            redis.call('ZADD', set, score, at .. player)
            redis.call('HSET', players, player, at .. version)
            applied = applied + 1
          end
          if tonumber(version) > top then
            top = tonumber(version)
            topText = version
          end
        end
        if topText then
          redis.call('HSET', meta, 'version', topText)
        end
        return { applied, redis.call('HGET', meta, 'state') == 'ready' and 1 or 0 }
        """;

    /// <summary>Takes a player off the board (ARGV: player). Returns 1 when they were on it.</summary>
    public const string Remove = """
        local held = redis.call('HGET', KEYS[2], ARGV[1])
        if not held then
          return 0
        end
        redis.call('ZREM', KEYS[1], string.sub(held, 1, 8) .. ARGV[1])
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
        """;

    /// <summary>The 0-based place of a player whose entry the set holds at the database's version (ARGV: player,
    /// version); -1 while the board is not ready, -2 when the set lacks that version.</summary>
    public const string Rank = """
        if redis.call('HGET', KEYS[3], 'state') ~= 'ready' then
          return -1
        end
        local held = redis.call('HGET', KEYS[2], ARGV[1])
        if not held or string.sub(held, 9) ~= ARGV[2] then
          return -2
        end
        return redis.call('ZRANK', KEYS[1], string.sub(held, 1, 8) .. ARGV[1]) or -2
        """;

    /// <summary>The first ARGV[1] members with their scores, or false while the board is not ready.</summary>
    public const string Top = """
        if redis.call('HGET', KEYS[3], 'state') ~= 'ready' then
          return false
        end
        return redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1, 'WITHSCORES')
        """;

    /// <summary>The board's state, the highest version applied and whether a rebuild holds the lock (KEYS[4]).</summary>
    public const string Status = """
        return { redis.call('HGET', KEYS[3], 'state') or '', redis.call('HGET', KEYS[3], 'version') or '0', redis.call('EXISTS', KEYS[4]) }
        """;

    /// <summary>Starts a rebuild when no other process holds the lock (ARGV: owner, lock time in ms): the board is
    /// emptied and marked building, so readers go to the database until it is done. Returns 1 when started.</summary>
    public const string BeginBuild = """
        if not redis.call('SET', KEYS[4], ARGV[1], 'NX', 'PX', ARGV[2]) then
          return 0
        end
        redis.call('DEL', KEYS[1], KEYS[2])
        redis.call('HSET', KEYS[3], 'state', 'building', 'version', '0')
        return 1
        """;

    /// <summary>Keeps the lock while this owner builds (ARGV: owner, lock time in ms); 0 when it was lost.</summary>
    public const string HoldBuild = """
        if redis.call('GET', KEYS[4]) ~= ARGV[1] then
          return 0
        end
        redis.call('PEXPIRE', KEYS[4], ARGV[2])
        return 1
        """;

    /// <summary>Marks the board ready if this owner still holds the lock (ARGV: owner). Returns 1 when done.</summary>
    public const string FinishBuild = """
        if redis.call('GET', KEYS[4]) ~= ARGV[1] then
          return 0
        end
        redis.call('HSET', KEYS[3], 'state', 'ready')
        redis.call('DEL', KEYS[4])
        return 1
        """;
}
