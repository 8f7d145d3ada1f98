/*
 * Declares the verifier's log events as partial methods whose bodies the logging source generator
 * writes from the attributes. Placeholders are matched to parameters by name, so renaming one
 * means renaming the other. VerifierProgram logs start, stop and an unreachable database;
 * VerifierWorker logs what became of each run.
 */
namespace TavroRunner.Verifier;

/// <summary>The verifier's log events, one structured line each.</summary>
internal static partial class VerifierLog
{
    [LoggerMessage(1, LogLevel.Information, "Verifier {Name} started on the {Where}, {ProcessorSeconds} s of processor time in.")]
    public static partial void Started(ILogger log, string name, string where, double processorSeconds);

    [LoggerMessage(2, LogLevel.Information, "Run {RunId} of player {PlayerId} on {Board} verified at {Score}, flagged: {Flags}.")]
    public static partial void Verified(ILogger log, string runId, string playerId, string board, long score, string flags);

    [LoggerMessage(3, LogLevel.Warning, "Run {RunId} of player {PlayerId} on {Board} refused at {Score}: {Refusal}: {Detail}")]
    public static partial void Refused(ILogger log, string runId, string playerId, string board, long score, string refusal, string detail);

    /// <summary>
    /// Written when the replay check throws: no verdict is recorded and the run is not counted in
    /// Done, so its lease has to run out first.
    /// </summary>
    [LoggerMessage(4, LogLevel.Error, "Run {RunId} could not be verified ({Kind}: {Message}); it is left for another try.")]
    public static partial void Failed(ILogger log, string runId, string kind, string message);

    /// <summary>
    /// Follows a RecordAsync that returned false, so this run is not counted in Done either.
    /// </summary>
    [LoggerMessage(5, LogLevel.Warning, "Run {RunId} was verified after its lease ran out; another verifier had taken it.")]
    public static partial void LeaseLost(ILogger log, string runId);

    [LoggerMessage(6, LogLevel.Information, "Verifier {Name} stopped after {Done} runs and {ProcessorSeconds} s of processor time.")]
    public static partial void Stopped(ILogger log, string name, int done, double processorSeconds);

    [LoggerMessage(7, LogLevel.Critical, "The database cannot be reached ({Message}).")]
    public static partial void DatabaseUnavailable(ILogger log, string message);
}
