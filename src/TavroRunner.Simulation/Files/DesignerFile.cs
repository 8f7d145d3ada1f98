using System.Text.Json;
using System.Text.Json.Serialization;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Simulation.Files;

/// <summary>
/// The JSON files a designer writes by hand (skill levels, rule changes) and the ones the simulator keeps
/// beside a report. A mistake in one is a <see cref="FormatException"/> that names the file, the line and the
/// field, so the command line can say it in one line.
/// </summary>
internal static class DesignerFile
{
    /// <summary>Far more than any hand-written file; a bigger one is a wrong path, not a plan.</summary>
    private const int MaxBytes = 1 << 20;

    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static T Read<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = RegularFile.Read(path, MaxBytes);
        return file.Status switch
        {
            FileReadStatus.Missing => throw new FormatException($"{path}: there is no such file."),
            FileReadStatus.Refused => throw new FormatException($"{path}: the file {file.Problem}."),
            _ => Parse<T>(file.Text, path),
        };
    }

    public static T Parse<T>(string text, string source)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new FormatException($"{source}: the file holds null.");
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}{(string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $", {e.Path}")}: " : "";
            throw new FormatException($"{source}: {where}{FirstSentence(e.Message)}", e);
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options) + "\n";

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". Path:", StringComparison.Ordinal);
        return end > 0 ? message[..(end + 1)] : message;
    }
}
