/*
 * Decides how writes queue, migrations lock and runs are submitted.
 */
namespace TavroRunner.Scores.Storage;

internal enum DatabaseKind
{
    Sqlite,
    Postgres,
}
