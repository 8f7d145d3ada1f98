using System.Globalization;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// The game's own options in their plainest spelling (<c>--scene Gameplay --seed 3 --dev</c>), read without the
/// command-line library: a player's launch is nearly always this, and the library with the query library under it
/// was more than a megabyte of a window's memory and some of its start-up. Anything else (help, a command, a
/// value beginning with a dash, an option given twice or joined to its value, a mistake) is left to
/// <see cref="LaunchCommand"/>'s full parse, which reads these words to the same options.
/// </summary>
internal static class PlainGameArguments
{
    /// <summary>The options these words ask for, or null when the full parse must read them.</summary>
    public static LaunchOptions? TryRead(string[] args)
    {
        var options = new LaunchOptions();
        var given = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (given.Contains(name))
            {
                return null;
            }

            given.Add(name);
            string? value = null;
            if (TakesValue(name))
            {
                if (i + 1 == args.Length || !IsPlainValue(args[i + 1]))
                {
                    return null;
                }

                value = args[++i];
            }

            LaunchOptions? read = name switch
            {
                "--data-dir" => options with { DataDirectory = value },
                "--scene" => options with { Scene = value },
                "--seed" => WholeNumber(value) is { } seed ? options with { Seed = seed } : null,
                "--dev" => options with { Development = true },
                "--headless" => options with { Headless = true },
                "--frames" => WholeNumber(value) is { } frames ? options with { Frames = frames } : null,
                "--screenshot" => options with { ScreenshotPath = value },
                "--script" => options with { ScriptPath = value },
                "--autoplay" => options with { Autoplay = true },
                "--max-fps" => WholeNumber(value) is { } fps ? options with { MaxFramesPerSecond = fps } : null,
                "--player-name" => options with { PlayerName = value },
                "--score-server" => options with { ScoreServer = value },
                "--export-art" => options with { ExportArtDirectory = value },
                _ => null,
            };
            if (read is null)
            {
                return null;
            }

            options = read;
        }

        return options;
    }

    private static bool TakesValue(string name) => name is not ("--dev" or "--headless" or "--autoplay");

    /// <summary>
    /// A word the full parse surely takes as an option's value: not empty, not an option or a help switch of its
    /// own, and not a directive; a value starting with <c>@</c> is a value too, as response files are off.
    /// </summary>
    private static bool IsPlainValue(string word) =>
        word.Length > 0 && word[0] is not ('-' or '[') && word is not ("/?" or "/h");

    /// <summary>The number as the full parse reads it; null (so the full parse says what is wrong) otherwise.</summary>
    private static int? WholeNumber(string? value) =>
        int.TryParse(value, CultureInfo.InvariantCulture, out var number) ? number : null;
}
