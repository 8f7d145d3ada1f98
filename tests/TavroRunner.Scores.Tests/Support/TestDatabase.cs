using Npgsql;
using StackExchange.Redis;

namespace TavroRunner.Scores.Tests.Support;

/// <summary>
/// Where a test's server keeps its boards: a fresh SQLite directory, or a fresh schema in the PostgreSQL that
/// TAVRO_SCORES_TEST_POSTGRES names; and, for the "+Redis" kinds, keys of its own in the Redis that
/// TAVRO_SCORES_TEST_REDIS names. Without a variable the runs that need it are skipped, saying so.
/// </summary>
public sealed class TestDatabase
{
    public const string PostgresVariable = "TAVRO_SCORES_TEST_POSTGRES";
    public const string RedisVariable = "TAVRO_SCORES_TEST_REDIS";

    private TestDatabase(string name, bool postgres, bool redis)
    {
        Name = name;
        IsPostgres = postgres;
        HasRedis = redis;
    }

    public static TestDatabase Sqlite { get; } = new("SQLite", false, false);

    public static TestDatabase Postgres { get; } = new("PostgreSQL", true, false);

    public static TestDatabase SqliteRedis { get; } = new("SQLite+Redis", false, true);

    public static TestDatabase PostgresRedis { get; } = new("PostgreSQL+Redis", true, true);

    /// <summary>Theory rows naming each database (names, so each row is its own test case).</summary>
    public static TheoryData<string> Both => [Sqlite.Name, Postgres.Name];

    /// <summary>Each database, with and without the Redis rank index.</summary>
    public static TheoryData<string> Every => [Sqlite.Name, Postgres.Name, SqliteRedis.Name, PostgresRedis.Name];

    public static TestDatabase Named(string name) => new[] { Sqlite, Postgres, SqliteRedis, PostgresRedis }.Single(d => d.Name == name);

    public string Name { get; }

    public bool IsPostgres { get; }

    public bool HasRedis { get; }

    internal static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    internal static string? RedisConnectionString => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } s ? s : null;

    /// <summary>Makes room for one server's data; returns the settings that point the server at it.</summary>
    internal async Task<(Dictionary<string, string?> Settings, Func<Task> Remove)> CreateAsync()
    {
        var (settings, remove) = await CreateDatabaseAsync();
        if (!HasRedis)
        {
            return (settings, remove);
        }
        Skip.If(RedisConnectionString is null, $"No Redis to test against: set {RedisVariable} to its address (host:port).");
        var prefix = $"t{Guid.NewGuid():N}:";
        settings["ConnectionStrings:Redis"] = RedisConnectionString;
        settings["Scores:RedisKeyPrefix"] = prefix;
        return (settings, async () =>
        {
            await remove();
            await DeleteRedisKeysAsync(RedisConnectionString!, prefix);
        }
        );
    }

    /// <summary>Removes every key under a prefix, for a test that used a Redis shared with others.</summary>
    internal static async Task DeleteRedisKeysAsync(string redis, string prefix)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis);
        var server = connection.GetServers()[0];
        var keys = new List<RedisKey>();
        await foreach (var key in server.KeysAsync(pattern: prefix + "*", pageSize: 1000))
        {
            keys.Add(key);
        }
        if (keys.Count > 0)
        {
            await connection.GetDatabase().KeyDeleteAsync([.. keys]);
        }
    }

    private async Task<(Dictionary<string, string?> Settings, Func<Task> Remove)> CreateDatabaseAsync()
    {
        if (!IsPostgres)
        {
            var directory = Directory.CreateTempSubdirectory("tavro-scores-test-").FullName;
            return (new() { ["Scores:DataDirectory"] = directory }, () =>
            {
                Directory.Delete(directory, recursive: true);
                return Task.CompletedTask;
            }
            );
        }
        Skip.If(PostgresConnectionString is null, $"No PostgreSQL to test against: set {PostgresVariable} to a connection string.");
        var schema = $"t{Guid.NewGuid():N}";
        await ExecuteAsync($"CREATE SCHEMA {schema}");
        var connection = new NpgsqlConnectionStringBuilder(PostgresConnectionString) { SearchPath = schema };
        return (new() { ["ConnectionStrings:Scores"] = connection.ToString() }, () => ExecuteAsync($"DROP SCHEMA {schema} CASCADE"));
    }

    public override string ToString() => Name;

    private static async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
