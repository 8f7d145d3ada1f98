namespace TavroRunner.Scores.Storage;

/// <summary>Writes an operator's action beside the change it made, in the same transaction.</summary>
internal static class OperatorLog
{
    public static async Task RecordAsync(WriteScope write, string action, string subject, string detail, long at, CancellationToken cancel) =>
        await write.Command("INSERT INTO operator_actions (at, action, subject, detail) VALUES (@at, @action, @subject, @detail)")
            .With("at", at).With("action", action).With("subject", subject).With("detail", detail).ExecuteNonQueryAsync(cancel);
}
