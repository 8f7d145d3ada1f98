/*
 * Wraps the stores' changes for callers inside a running server. Each method changes the database
 * first, then refreshes the cache the change touches, if any, and logs last. The stores' true or
 * false is handed back, so the caller can answer that nothing was found.
 */
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Security;

namespace TavroRunner.Scores.Operators;

/// <summary>An operator's actions as the API and the dashboard take them: stored, logged, and applied to this
/// process's caches at once (the other processes learn of them through the changes table).</summary>
internal sealed class OperatorActions(OperatorStore store, ConfigStore config, ConfigCache configCache, TokenHashCache tokens,
    ILogger<OperatorActions> log)
{
    public async Task<bool> BanAsync(string playerId, string reason, CancellationToken cancel)
    {
        var done = await store.BanAsync(playerId, reason.Trim(), cancel);
        Log(done, "ban", playerId, reason);
        return done;
    }

    public async Task<bool> UnbanAsync(string playerId, CancellationToken cancel)
    {
        var done = await store.UnbanAsync(playerId, cancel);
        Log(done, "unban", playerId, "");
        return done;
    }

    public async Task<bool> RevokeTokenAsync(string playerId, CancellationToken cancel)
    {
        var done = await store.RevokeTokenAsync(playerId, cancel);
        // Runs whatever the store answered. Without it this process could go on accepting the
        // revoked token from its cached hash.
        tokens.Forget(playerId);
        Log(done, "revoke token of", playerId, "");
        return done;
    }

    public async Task<bool> RemoveRunAsync(string playerId, string runId, CancellationToken cancel)
    {
        var done = await store.RemoveRunAsync(playerId, runId, cancel);
        Log(done, "remove run of", playerId, runId);
        return done;
    }

    public async Task<ConfigValue> AddConfigAsync(ConfigValueInput input, bool replace, CancellationToken cancel)
    {
        var value = await config.AddAsync(input, replace, cancel);
        // Awaited after the store has the value, so the reload can see it and the caller gets its
        // answer only once this process's cache is renewed.
        await configCache.ReloadAsync(cancel);
        Log(true, "add configuration value", value.Id, ConfigStore.Describe(value));
        return value;
    }

    public async Task<bool> RemoveConfigAsync(string valueId, CancellationToken cancel)
    {
        var done = await config.RemoveAsync(valueId, cancel);
        // Reloads even when no value was removed, which costs a read but changes no result.
        await configCache.ReloadAsync(cancel);
        Log(done, "remove configuration value", valueId, "");
        return done;
    }

    /// <summary>
    /// Writes only actions that took effect; an unknown player, run or value leaves no entry.
    /// </summary>
    private void Log(bool done, string action, string subject, string detail)
    {
        if (done)
        {
            ScoresLog.OperatorAction(log, action, subject, detail);
        }
    }
}
