using System.Collections.Concurrent;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Security;

/// <summary>
/// Token hashes already read, so a busy player's requests cost no extra database round trip. A hash never changes
/// once a player exists, so a copy held by one of several server processes cannot go stale. Unknown ids are never
/// held, and the cache starts over when full, so made-up ids cannot grow it.
/// </summary>
internal sealed class TokenHashCache(ScoreStore store)
{
    public const int Capacity = 100_000;

    private readonly ConcurrentDictionary<string, string> _hashes = new(StringComparer.Ordinal);

    public async Task<string?> FindAsync(string playerId, CancellationToken cancel)
    {
        if (_hashes.TryGetValue(playerId, out var known))
        {
            return known;
        }
        var stored = await store.FindTokenHashAsync(playerId, cancel);
        if (stored is not null)
        {
            if (_hashes.Count >= Capacity)
            {
                _hashes.Clear();
            }
            _hashes[playerId] = stored;
        }
        return stored;
    }
}
