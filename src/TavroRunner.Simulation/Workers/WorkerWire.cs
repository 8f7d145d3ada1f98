/*
 * Turns jobs and results into JSON text and back through source-generated metadata, with both
 * readers sharing one generic helper. The pool reads a worker's output line by line, so each
 * message has to stay on a single line.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>The JSON lines between the simulation and its worker processes: jobs one way, results the other.</summary>
internal static class WorkerWire
{
    public static string Write(WorkerJob job) => JsonSerializer.Serialize(job, WireContext.Default.WorkerJob);

    public static string Write(RunResult result) => JsonSerializer.Serialize(result, WireContext.Default.RunResult);

    public static WorkerJob ReadJob(string line) => Read(line, WireContext.Default.WorkerJob);

    public static RunResult ReadResult(string line) => Read(line, WireContext.Default.RunResult);

    private static T Read<T>(string line, JsonTypeInfo<T> type)
    {
        try
        {
            // The JSON text null parses without an error but yields no object, so it becomes a
            // FormatException like broken JSON does; the pool catches only that type when reading
            // a result.
            return JsonSerializer.Deserialize(line, type) ?? throw new FormatException($"'{line}' is not a {typeof(T).Name}.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"'{line}' is not a {typeof(T).Name}: {e.Message}", e);
        }
    }
}
