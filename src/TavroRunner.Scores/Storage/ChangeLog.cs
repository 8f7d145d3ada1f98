namespace TavroRunner.Scores.Storage;

/// <summary>
/// Records, in the transaction that makes a change, what other server processes must learn about it; each of them
/// reads the table every second (see Hosting.ChangeWatcher).
/// </summary>
internal static class ChangeLog
{
    public const string ConfigKind = "config";
    public const string TokenKind = "token";

    public static async Task RecordAsync(WriteScope write, string kind, string subject, long at, CancellationToken cancel) =>
        await write.Command("INSERT INTO changes (id, kind, subject, at) VALUES (@id, @kind, @subject, @at)")
            .With("id", Guid.NewGuid().ToString("N")).With("kind", kind).With("subject", subject).With("at", at)
            .ExecuteNonQueryAsync(cancel);
}
