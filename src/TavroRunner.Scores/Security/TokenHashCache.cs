using System.Collections.Concurrent;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Security;

/// <summary>
/// Token hashes already read, so a busy player's requests cost no extra database round trip. A hash changes only
/// when an operator revokes the token, and that change is announced to every process, which then forgets its copy
/// (see Hosting.ChangeWatcher). Unknown ids are never held, and the cache starts over when full, so made-up ids
/// cannot grow it.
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

    public void Forget(string playerId) => _hashes.TryRemove(playerId, out _);
}
