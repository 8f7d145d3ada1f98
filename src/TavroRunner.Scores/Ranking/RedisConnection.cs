using StackExchange.Redis;

namespace TavroRunner.Scores.Ranking;

/// <summary>
/// The one connection to Redis (ConnectionStrings:Redis), when there is one. It never stops the server: a Redis
/// that is down at start or goes away later only sends ranks and limits back to the database and to this process,
/// and every command fails at once while the connection is out instead of queueing behind it.
/// </summary>
internal sealed class RedisConnection : IAsyncDisposable
{
    /// <summary>The connection string (StackExchange.Redis form, e.g. "127.0.0.1:6379") that turns Redis on.</summary>
    public const string ConnectionStringName = "Redis";

    private readonly ConnectionMultiplexer? _multiplexer;

    public RedisConnection(string? connectionString, string keyPrefix)
    {
        KeyPrefix = keyPrefix;
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            return;
        }
        var options = ConfigurationOptions.Parse(connectionString);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 2000);
        options.AsyncTimeout = Math.Min(options.AsyncTimeout, 1000);
        options.SyncTimeout = Math.Min(options.SyncTimeout, 1000);
        options.ConnectRetry = 1;
        // Back within a second or so of Redis returning, rather than after an exponential back-off.
        options.ReconnectRetryPolicy = new LinearRetry(1000);
        Where = string.Join(",", options.EndPoints.Select(e => e.ToString()));
        _multiplexer = ConnectionMultiplexer.Connect(options);
        _multiplexer.ConnectionRestored += (_, _) => Restored?.Invoke();
    }

    public bool IsConfigured => _multiplexer is not null;

    /// <summary>Whether the connection is up now (false while Redis is down, or before it first answered).</summary>
    public bool IsConnected => _multiplexer?.IsConnected == true;

    /// <summary>Where Redis is, for the log; never holds a password.</summary>
    public string Where { get; } = "";

    /// <summary>Put before every key, so one Redis can serve several games or environments.</summary>
    public string KeyPrefix { get; }

    /// <summary>Raised on the connection's own thread when Redis answers again after an outage.</summary>
    public event Action? Restored;

    public IDatabase Database => _multiplexer?.GetDatabase() ?? throw new InvalidOperationException("Redis is not configured.");

    public async ValueTask DisposeAsync()
    {
        if (_multiplexer is not null)
        {
            await _multiplexer.DisposeAsync();
        }
    }

    /// <summary>Whether an exception means Redis could not be reached or did not answer in time.</summary>
    public static bool IsOutage(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;
}
