using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Security;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Reads the changes table every second, so a change made by another process (or the admin command) takes
/// effect here within about a second: a configuration change reloads the values, a revoked token leaves the token
/// cache. It reads the last minute each time, so a change committed late or by a process whose clock is a little
/// off is still seen; each configuration change is acted on once, a revocation on every read while it is recent,
/// which also removes a hash that a request in flight put back just after the first removal.
/// </summary>
internal sealed class ChangeWatcher(ScoreDatabase database, ConfigCache config, TokenHashCache tokens, TimeProvider clock,
    DatabaseErrors errors) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_lookBack = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, long> _seenConfigChanges = new(StringComparer.Ordinal);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await PollAsync(stoppingToken);
            }
            catch (Exception e) when (DatabaseErrors.IsDatabaseFault(e))
            {
                errors.Record(e, "reading the changes table");
            }
        }
    }

    private async Task PollAsync(CancellationToken cancel)
    {
        var since = UnixMicroseconds.From(clock.GetUtcNow() - s_lookBack);
        await using var command = database.Source.CreateCommand("SELECT id, kind, subject, at FROM changes WHERE at >= @since");
        await using var reader = await command.With("since", since).ExecuteReaderAsync(cancel);
        var reload = false;
        while (await reader.ReadAsync(cancel))
        {
            var (id, kind, subject) = (reader.GetString(0), reader.GetString(1), reader.GetString(2));
            if (kind == ChangeLog.TokenKind)
            {
                tokens.Forget(subject);
            }
            else if (kind == ChangeLog.ConfigKind && _seenConfigChanges.TryAdd(id, reader.GetInt64(3)))
            {
                reload = true;
            }
        }
        foreach (var old in _seenConfigChanges.Where(c => c.Value < since).Select(c => c.Key).ToList())
        {
            _seenConfigChanges.Remove(old);
        }
        if (reload)
        {
            await config.ReloadAsync(cancel);
        }
    }
}
