using System.Text.Json;
using System.Text.Json.Serialization;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>The JSON lines between the simulation and its worker processes: jobs one way, results the other.</summary>
internal static class WorkerWire
{
    private static readonly JsonSerializerOptions s_options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static string Write(WorkerJob job) => JsonSerializer.Serialize(job, s_options);

    public static string Write(RunResult result) => JsonSerializer.Serialize(result, s_options);

    public static WorkerJob ReadJob(string line) => Read<WorkerJob>(line);

    public static RunResult ReadResult(string line) => Read<RunResult>(line);

    private static T Read<T>(string line)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(line, s_options) ?? throw new FormatException($"'{line}' is not a {typeof(T).Name}.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"'{line}' is not a {typeof(T).Name}: {e.Message}", e);
        }
    }
}
