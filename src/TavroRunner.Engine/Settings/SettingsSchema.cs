namespace TavroRunner.Engine.Settings;

/// <summary>The one table a settings file holds, as this game creates it and as it must find it again.</summary>
internal static class SettingsSchema
{
    public const long Version = 1;
    public const long IntKind = 1;
    public const long FloatKind = 2;
    public const string TableName = "settings";

    // SQLite turns a NaN into NULL; a float row therefore allows NULL and reads it back as NaN.
    public const string CreateTableSql = """
        CREATE TABLE settings (
            key TEXT NOT NULL PRIMARY KEY,
            kind INTEGER NOT NULL CHECK (kind IN (1, 2)),
            value ANY CHECK (
                (kind = 1 AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647)
                OR (kind = 2 AND typeof(value) IN ('real', 'null')))
        ) STRICT, WITHOUT ROWID
        """;

    public const string CreateSql = CreateTableSql + ";\nPRAGMA user_version = 1;";

    /// <summary>
    /// Whether a table's stored definition is ours. Compared whole, because a table with the right column
    /// names but another key or no constraints passes every read and then refuses or corrupts the writes.
    /// </summary>
    public static bool IsOurTable(string? storedSql) => storedSql is not null && Collapse(storedSql) == Collapse(CreateTableSql);

    private static string Collapse(string sql) => string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
