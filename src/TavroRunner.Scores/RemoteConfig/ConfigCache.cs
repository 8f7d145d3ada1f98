using TavroRunner.Scores.Hosting;

namespace TavroRunner.Scores.RemoteConfig;

/// <summary>
/// The configuration values held in memory, so serving the configuration reads no database: they are read once,
/// and again whenever this or another process changes them (the change is announced through the changes table).
/// Schedules are followed by the clock alone: the snapshot is rebuilt from the held values when a window opens or
/// closes.
/// </summary>
internal sealed class ConfigCache(ConfigStore store, TimeProvider clock, ILogger<ConfigCache> log) : IDisposable
{
    private readonly SemaphoreSlim _loading = new(1, 1);
    private volatile Held? _held;

    /// <summary>The snapshot in force now (the first call reads the database).</summary>
    public async ValueTask<ConfigSnapshot> CurrentAsync(CancellationToken cancel)
    {
        var held = _held ?? await LoadAsync(cancel);
        var now = clock.GetUtcNow();
        if (now < held.Snapshot.ValidUntil && now >= held.Snapshot.BuiltAt)
        {
            return held.Snapshot;
        }
        var rebuilt = held with { Snapshot = ConfigSnapshot.Build(held.Values, now) };
        // A reload that landed meanwhile wins over this rebuild of older values.
        Interlocked.CompareExchange(ref _held, rebuilt, held);
        return rebuilt.Snapshot;
    }

    /// <summary>The values that go to a share of installs, whatever their window, for labelling events by variant.</summary>
    public async ValueTask<IReadOnlyList<ConfigValue>> RolloutsAsync(CancellationToken cancel) => (_held ?? await LoadAsync(cancel)).Rollouts;

    /// <summary>Reads the values again; a database that does not answer leaves the values held before.</summary>
    public async Task ReloadAsync(CancellationToken cancel)
    {
        try
        {
            await LoadAsync(cancel, force: true);
        }
        catch (Exception e) when (DatabaseErrors.IsDatabaseFault(e))
        {
            ScoresLog.ConfigReloadFailed(log, e.Message);
        }
    }

    public void Dispose() => _loading.Dispose();

    private async Task<Held> LoadAsync(CancellationToken cancel, bool force = false)
    {
        await _loading.WaitAsync(cancel);
        try
        {
            if (_held is { } loaded && !force)
            {
                return loaded;
            }
            var values = await store.ListAsync(cancel);
            var held = new Held(values, [.. values.Where(v => v.IsPartial)], ConfigSnapshot.Build(values, clock.GetUtcNow()));
            _held = held;
            return held;
        }
        finally
        {
            _loading.Release();
        }
    }

    private sealed record Held(IReadOnlyList<ConfigValue> Values, IReadOnlyList<ConfigValue> Rollouts, ConfigSnapshot Snapshot);
}
