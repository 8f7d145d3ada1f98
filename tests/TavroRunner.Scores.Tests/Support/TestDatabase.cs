using Npgsql;

namespace TavroRunner.Scores.Tests.Support;

/// <summary>
/// Where a test's server keeps its boards: a fresh SQLite directory, or a fresh schema in the PostgreSQL that
/// TAVRO_SCORES_TEST_POSTGRES names. Without that variable the PostgreSQL runs are skipped, saying so.
/// </summary>
public sealed class TestDatabase
{
    public const string PostgresVariable = "TAVRO_SCORES_TEST_POSTGRES";

    private TestDatabase(string name) => Name = name;

    public static TestDatabase Sqlite { get; } = new("SQLite");

    public static TestDatabase Postgres { get; } = new("PostgreSQL");

    /// <summary>Theory rows naming each database (names, so each row is its own test case).</summary>
    public static TheoryData<string> Both => [Sqlite.Name, Postgres.Name];

    public static TestDatabase Named(string name) => name == Sqlite.Name ? Sqlite : Postgres;

    public string Name { get; }

    internal static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>Makes room for one server's data; returns the settings that point the server at it.</summary>
    internal async Task<(Dictionary<string, string?> Settings, Func<Task> Remove)> CreateAsync()
    {
        if (this == Sqlite)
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
