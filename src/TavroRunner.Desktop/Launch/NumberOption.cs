/*
 * Builds nullable number options whose custom parser reports a bad value as a parse error, so a
 * null without an error means the option was left out.
 */
using System.CommandLine;
using System.Globalization;

namespace TavroRunner.Desktop.Launch;

/// <summary>Command-line options that take a number and say so in plain words when they get something else.</summary>
internal static class NumberOption
{
    public static Option<T?> Create<T>(string name, string description, string helpName = "N")
        where T : struct, IParsable<T> => new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = argument =>
            {
                // Any token count but one becomes empty text, which fails to parse and is reported
                // below.
                var token = argument.Tokens.Count == 1 ? argument.Tokens[0].Value : "";
                // The invariant culture makes 0.5 read the same on every machine.
                if (T.TryParse(token, CultureInfo.InvariantCulture, out var value))
                {
                    return value;
                }

                argument.AddError($"{name} takes {(typeof(T) == typeof(int) ? "a whole number" : "a number")}, not '{token}'.");
                return null;
            },
        };
}
