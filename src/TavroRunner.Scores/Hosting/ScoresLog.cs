/*
 * Declares the log messages as partial methods whose bodies the logging source generator writes
 * from the attributes. Placeholders are matched to parameters by name, so rename the two together.
 */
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

    /// <summary>
    /// The score is a double because a refused one may be a fraction, such as 12.5. RefusedTotal
    /// comes from RefusedScores, which counts from zero in each process.
    /// </summary>
    [LoggerMessage(3, LogLevel.Warning, "Refused score {Score} for a run of {RunSeconds} s by player {PlayerId}: {Reason} ({RefusedTotal} refused so far)")]
    public static partial void Refused(ILogger log, double score, double runSeconds, string playerId, string reason, long refusedTotal);
}
