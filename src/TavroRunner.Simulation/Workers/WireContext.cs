using System.Text.Json;
using System.Text.Json.Serialization;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Workers;

/// <summary>
/// The wire's JSON, written at build time: every worker would otherwise build the same serializers by
/// reflection and compile them at its start, a cost each of many workers pays again.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, UseStringEnumConverter = true)]
[JsonSerializable(typeof(WorkerJob))]
[JsonSerializable(typeof(RunResult))]
internal sealed partial class WireContext : JsonSerializerContext;
