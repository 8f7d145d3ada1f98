/*
 * Gives each notable event of the server one method, so callers pass values and never write
 * message text. The bodies are generated at build time from the LoggerMessage attributes, which
 * hold the event id, the level and the template. A placeholder takes its value from the parameter
 * of the same name, ignoring case, so the two must be renamed together. The class keeps no state:
 * totals such as the refused count are worked out by the caller.
 */
namespace TavroRunner.Scores.Hosting;

/// <summary>The server's own log lines, as structured events with stable ids.</summary>
internal static partial class ScoresLog
{
    /// <summary>
    /// The first attribute argument is the event id. The ids do not follow the order of the
    /// methods, so look through all of them before choosing one for a new event.
    /// </summary>
    [LoggerMessage(1, LogLevel.Information, "Scores kept in {Database}; {Applied} schema script(s) applied")]
    public static partial void Started(ILogger log, string database, int applied);

    [LoggerMessage(4, LogLevel.Critical, "The database cannot be prepared, so the server stops: {Reason}")]
    public static partial void DatabaseUnavailable(ILogger log, string reason);

    [LoggerMessage(2, LogLevel.Information, "Registered player {PlayerId}")]
    public static partial void Registered(ILogger log, string playerId);

    /// <summary>
    /// A structured sink stores each placeholder as a field of its own, so renaming one breaks
    /// searches on that field even if the text reads the same.
    /// </summary>
    [LoggerMessage(3, LogLevel.Warning, "Refused score {Score} for a run of {RunSeconds} s by player {PlayerId}: {Reason} ({RefusedTotal} refused so far)")]
    public static partial void Refused(ILogger log, double score, double runSeconds, string playerId, string reason, long refusedTotal);

    /// <summary>
    /// The caller passes in how many faults went unlogged since the last line; nothing is counted
    /// or held back here.
    /// </summary>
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

    [LoggerMessage(30, LogLevel.Warning, "Redis does not answer, so ranks come from the database and limits count in this process until it is back: {Reason}")]
    public static partial void RedisLost(ILogger log, string reason);

    [LoggerMessage(31, LogLevel.Information, "Redis answers again at {Where}")]
    public static partial void RedisBack(ILogger log, string where);

    /// <summary>
    /// Seconds has no format specifier, so the double is written with whatever digits the caller
    /// leaves in it.
    /// </summary>
    [LoggerMessage(32, LogLevel.Information, "Rank index of board {Board} rebuilt from the database: {Rows} players in {Seconds} s")]
    public static partial void Rebuilt(ILogger log, string board, long rows, double seconds);

    [LoggerMessage(33, LogLevel.Information, "Rank index of board {Board} caught up from version {From}: {Rows} changes")]
    public static partial void CaughtUp(ILogger log, string board, long from, long rows);

    // Every verified best passes through the outbox, so this is a busy line: Debug.
    [LoggerMessage(34, LogLevel.Debug, "{Count} change(s) from the outbox were written to the rank index")]
    public static partial void OutboxSettled(ILogger log, int count);

    [LoggerMessage(35, LogLevel.Error, "The rank index could not be maintained: {Reason}")]
    public static partial void MaintenanceFailed(ILogger log, string reason);
}
