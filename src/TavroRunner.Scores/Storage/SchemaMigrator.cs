using System.Reflection;

namespace TavroRunner.Scores.Storage;

/// <summary>
/// Brings the schema up to date at start from the numbered scripts embedded in the server
/// ("Schema/NNN_what.sql"), each applied once in its own transaction. Several processes starting together on one
/// PostgreSQL take turns through an advisory lock, so each script still runs once. A step the two databases
/// cannot say in the same SQL comes as a pair under one number, "NNN_what.postgres.sql" and "NNN_what.sqlite.sql".
/// </summary>
internal static class SchemaMigrator
{
    // Any fixed number will do; it only has to be the same in every server process.
    private const long MigrationLockKey = 0x7461_7672_6f;

    private const string PostgresSuffix = ".postgres";
    private const string SqliteSuffix = ".sqlite";

    public static IReadOnlyList<(int Version, string Name, string Sql)> Scripts { get; } = LoadScripts();

    /// <summary>Applies the scripts the database lacks; returns how many were applied.</summary>
    public static async Task<int> MigrateAsync(ScoreDatabase database, CancellationToken cancel)
    {
        var applied = 0;
        var foreign = database.Kind == DatabaseKind.Postgres ? SqliteSuffix : PostgresSuffix;
        foreach (var (version, name, sql) in Scripts.Where(s => !s.Name.EndsWith(foreign, StringComparison.Ordinal)))
        {
            await using var write = await database.BeginWriteAsync(cancel);
            if (database.Kind == DatabaseKind.Postgres)
            {
                await write.Command("SELECT pg_advisory_xact_lock(@key)").With("key", MigrationLockKey).ExecuteNonQueryAsync(cancel);
            }
            await write.Command(
                "CREATE TABLE IF NOT EXISTS schema_versions (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)")
                .ExecuteNonQueryAsync(cancel);
            var present = await write.Command("SELECT COUNT(*) FROM schema_versions WHERE version = @version")
                .With("version", version).ExecuteScalarAsync(cancel);
            if (Convert.ToInt64(present, System.Globalization.CultureInfo.InvariantCulture) > 0)
            {
                continue;
            }
            await write.Command(sql).ExecuteNonQueryAsync(cancel);
            await write.Command("INSERT INTO schema_versions (version, name, applied_at) VALUES (@version, @name, @at)")
                .With("version", version).With("name", name.Replace(PostgresSuffix, "", StringComparison.Ordinal).Replace(SqliteSuffix, "", StringComparison.Ordinal))
                .With("at", UnixMicroseconds.From(DateTimeOffset.UtcNow)).ExecuteNonQueryAsync(cancel);
            await write.CommitAsync(cancel);
            applied++;
        }
        return applied;
    }

    private static List<(int, string, string)> LoadScripts()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var scripts = new List<(int, string, string)>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("Schema.", StringComparison.Ordinal)))
        {
            var name = resource["Schema.".Length..^".sql".Length];
            var version = int.Parse(name[..name.IndexOf('_', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            scripts.Add((version, name, reader.ReadToEnd()));
        }
        scripts.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return scripts;
    }
}
