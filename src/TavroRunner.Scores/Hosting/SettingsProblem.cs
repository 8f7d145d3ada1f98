using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Reads the settings once before anything else does, so a value of the wrong type or out of range is one line
/// naming the setting (and exit code 1) rather than a stack trace from deep inside the host.
/// </summary>
internal static partial class SettingsProblem
{
    /// <summary>Builds the server from its arguments; null, with what is wrong with the settings in one line, when
    /// it cannot run with them.</summary>
    public static WebApplication? Build(string[] args, out string? problem)
    {
        WebApplication? app = null;
        try
        {
            // Building reads some settings already (the shutdown timeout); the rest are read here.
            app = ScoresApp.Build(args);
            _ = app.Services.GetRequiredService<IOptions<ScoresOptions>>().Value;
            problem = null;
            return app;
        }
        catch (Exception e) when (Describe(e) is { } described)
        {
            problem = described;
            (app as IDisposable)?.Dispose();
            return null;
        }
    }

    private static string? Describe(Exception e) => e switch
    {
        OptionsValidationException invalid => string.Join(" ", invalid.Failures),
        InvalidOperationException when ConversionFailure().Match(e.Message) is { Success: true } failure =>
            $"{failure.Groups["setting"].Value} must be {Expected(failure.Groups["type"].Value)}, not '{failure.Groups["value"].Value}'.",
        _ => null,
    };

    private static string Expected(string type) => type switch
    {
        "System.Double" => "a number",
        "System.Int32" => $"a whole number from {int.MinValue} to {int.MaxValue}",
        "System.Int64" => $"a whole number from {long.MinValue} to {long.MaxValue}",
        "System.Boolean" => "true or false",
        _ => "of another kind",
    };

    [GeneratedRegex("^Failed to convert configuration value '(?<value>.*)' at '(?<setting>[^']*)' to type '(?<type>[^']*)'", RegexOptions.Singleline)]
    private static partial Regex ConversionFailure();
}
