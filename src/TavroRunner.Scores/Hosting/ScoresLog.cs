namespace TavroRunner.Scores.Hosting;

/// <summary>The server's own log lines, as structured events with stable ids.</summary>
internal static partial class ScoresLog
{
    [LoggerMessage(1, LogLevel.Information, "Scores kept in {Database}; {Applied} schema script(s) applied")]
    public static partial void Started(ILogger log, string database, int applied);

    [LoggerMessage(4, LogLevel.Critical, "The database cannot be prepared, so the server stops: {Reason}")]
    public static partial void DatabaseUnavailable(ILogger log, string reason);

    [LoggerMessage(2, LogLevel.Information, "Registered player {PlayerId}")]
    public static partial void Registered(ILogger log, string playerId);

    [LoggerMessage(3, LogLevel.Warning, "Refused score {Score} for a run of {RunSeconds} s by player {PlayerId}: {Reason} ({RefusedTotal} refused so far)")]
    public static partial void Refused(ILogger log, double score, double runSeconds, string playerId, string reason, long refusedTotal);

    [LoggerMessage(5, LogLevel.Error, "Database fault while {During}: {Fault}: {Reason} ({Unlogged} more since the last such line)")]
    public static partial void DatabaseFault(ILogger log, string during, string fault, string reason, long unlogged);

    [LoggerMessage(6, LogLevel.Warning, "The configuration could not be read again, so the values held before stay: {Reason}")]
    public static partial void ConfigReloadFailed(ILogger log, string reason);

    [LoggerMessage(7, LogLevel.Information, "Swept {Events} analytics event(s) and {Refused} refused run(s) older than {Days} days")]
    public static partial void Swept(ILogger log, long events, long refused, int days);

    [LoggerMessage(8, LogLevel.Warning, "Operator: {Action} {Subject} {Detail}")]
    public static partial void OperatorAction(ILogger log, string action, string subject, string detail);

    [LoggerMessage(9, LogLevel.Warning, "A wrong operator key was presented from {Address}")]
    public static partial void OperatorKeyRefused(ILogger log, string address);
}
