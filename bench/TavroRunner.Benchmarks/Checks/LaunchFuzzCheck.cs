/*
 * Throws generated command lines and automation scripts at the launcher and sorts each ending into
 * one of five outcomes. Run moves the process into a scratch folder, then for each case lets Case
 * draw the arguments, writing a script or a damaged store on the way, and has RunCase launch them
 * on a pool thread under a time limit. RunCase judges the exit code against the text captured from
 * stderr. One SeededRandom feeds the whole run in a fixed order, so adding, removing or reordering
 * a draw changes the cases a seed stands for.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TavroRunner.Desktop.Launch;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Benchmarks.Checks;

/// <summary>
/// Seeded fuzzing of the command line and the automation mode, run in this process exactly as the executable runs
/// them, some of it on damaged saved games. Every case must end one of three ways: exit 0; exit 2 with one error line (the command line's, or a
/// script step's JSON line); exit 1 with the reason in the log. Anything else (an exception, a stack trace,
/// another exit code, a missing error line) is a failure, printed with the case that caused it.
/// </summary>
internal static class LaunchFuzzCheck
{
    private static readonly string[] s_options =
        ["--data-dir", "--scene", "--seed", "--dev", "--headless", "--frames", "--screenshot", "--script", "--autoplay", "--export-art"];

    private static readonly string[] s_steps =
        ["load", "frames", "wait", "press", "back", "click", "set", "get", "text", "active", "dump", "screenshot"];

    private static readonly string[] s_names =
        ["Gameplay", "Welcome", "MainMenu", "Character", "WidgetGameplay", "Nowhere", "consentAccept", "consentDecline",
         "adAppOpen/adClose", "revivePanel", "coinsText", "pauseMenu", "Resume", "watchReviveVideo", "a/b/c", "/", "tapToPlay"];

    private static readonly string[] s_members =
        ["GameManager.gameSpeed", "GameManager.coins", "GameManager.Instance.score", "GameConstant.playerNo", "Nothing.x",
         "GameManager", "GameManager.", ".x", "Stage.Objects", "GameManager.hiScoreText", "SettingsStoreFactory.DamagedSuffix"];

    private static readonly string[] s_numbers =
        ["0", "1", "3", "30", "-1", "1.5", "1e3", "abc", "", "2147483647", "2147483648", "10000001", "-2147483648", "NaN", "0x10", "٣"];

    private static readonly string[] s_seconds = ["0", "0.05", "0.5", "1", "-1", "86401", "1e9", "NaN", "Infinity", "1,5", "."];

    /// <summary>Far longer than any case takes (the slowest write the art, about a second).</summary>
    private static readonly TimeSpan s_caseTimeout = TimeSpan.FromSeconds(30);

    /// <returns>The process exit code: 0 when every case ended in one of the three allowed ways.</returns>
    public static int Run(int cases, int seed)
    {
        // No window in this process: a case that asks for one meets the missing display, a logged failure.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        var root = Directory.CreateTempSubdirectory("tavro-fuzz-").FullName;
        var random = new SeededRandom(seed);
        var counts = new int[5];
        var watch = Stopwatch.StartNew();
        var console = Console.Out;
        var workingDirectory = Environment.CurrentDirectory;

        // A relative path in a case ("--data-dir --dev") is made in the scratch folder, never where the check was
        // started, and a case without --data-dir keeps its saved game there too, never in the player's.
        Environment.CurrentDirectory = root;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", root);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", root);
        try
        {
            var aFile = Path.Combine(root, "a-file");
            File.WriteAllText(aFile, "not a directory");
            for (var n = 0; n < cases; n++)
            {
                // Drawn on this thread before the launch, so how long a case takes cannot shift
                // the random sequence.
                var args = Case(random, root, aFile, n);
                // The command line's own help and version text go straight to the console.
                Console.SetOut(TextWriter.Null);
                // On a pool thread so that Wait can give up on a case that hangs; called directly,
                // it would block the check for good.
                var run = Task.Run(() => RunCase(args));
                var ended = run.Wait(s_caseTimeout);
                Console.SetOut(console);
                if (!ended)
                {
                    // The case still runs on a pool thread, and a hung game cannot be stopped from outside it.
                    Console.WriteLine($"case {n}: did not end within {s_caseTimeout.TotalSeconds} s\n  args: {string.Join(' ', args.Select(Quote))}");
                    PrintScript(args);
                    return 1;
                }

                var (outcome, why) = run.Result;
                counts[outcome]++;
                if (outcome == 4)
                {
                    Console.WriteLine($"case {n}: {why}\n  args: {string.Join(' ', args.Select(Quote))}");
                    PrintScript(args);
                }
            }
        }
        finally
        {
            // Needed here too for an exception thrown while the null writer is in place. The
            // working directory is left before the delete, because some systems refuse to remove a
            // folder in use as one.
            Console.SetOut(console);
            Environment.CurrentDirectory = workingDirectory;
            Directory.Delete(root, recursive: true);
        }

        Console.WriteLine(
            $"fuzz-launch: {cases} cases (seed {seed}) in {watch.Elapsed.TotalSeconds:F1} s: {counts[0]} exit 0, " +
            $"{counts[1]} argument errors and {counts[2]} script errors with exit 2, {counts[3]} logged failures with exit 1, {counts[4]} failures.");
        return counts[4] == 0 ? 0 : 1;
    }

    private static string[] Case(SeededRandom random, string root, string aFile, int n)
    {
        // Seven data folders are shared in turn. Slots 0 to 2 are damaged afresh, while 3 to 6
        // keep whatever earlier cases left: case 8 uses slot 1 and gets the second damage, case 10
        // uses slot 3 and is left alone.
        var slot = n % 7;
        var data = Path.Combine(root, "data-" + slot.ToString(CultureInfo.InvariantCulture));
        if (slot < s_damage.Length)
        {
            Damage(data, s_damage[slot]);
        }

        var args = new List<string>();
        var scripted = random.Value() < 0.6;
        if (scripted)
        {
            var script = Path.Combine(root, $"script-{n}.txt");
            File.WriteAllText(script, Script(random));
            args.AddRange(["--headless", "--data-dir", data, "--script", script, "--seed", random.Range(0, int.MaxValue).ToString(CultureInfo.InvariantCulture)]);
            if (random.Value() < 0.2)
            {
                args.AddRange(["--scene", Pick(random, s_names)]);
            }

            if (random.Value() < 0.2)
            {
                args.Add("--autoplay");
            }
        }

        // Range leaves out its upper bound, so a scripted case gets 0 or 1 extra option, which may
        // repeat one it already has, and an unscripted case gets 1 to 5.
        var extra = scripted ? random.Range(0, 2) : random.Range(1, 6);
        for (var i = 0; i < extra; i++)
        {
            var option = random.Value() < 0.9 ? Pick(random, s_options) : Pick(random, ["-x", "--", "--help", "@" + aFile, "frames", "--Frames"]);
            args.Add(option);
            // The three flags take no value. Any other option loses its value one time in ten, so
            // the next option, or the end of the line, comes where the value belongs.
            if (option is "--dev" or "--headless" or "--autoplay" || random.Value() < 0.1)
            {
                continue;
            }

            // The export arm applies one time in fifty, because writing the art is slow; otherwise
            // --export-art falls through to a path value, as do the malformed options.
            args.Add(option switch
            {
                "--seed" or "--frames" => Pick(random, s_numbers),
                "--scene" => Pick(random, s_names),
                "--export-art" when random.Value() < 0.02 => Path.Combine(root, "art"),
                _ => PathValue(random, root, aFile, data),
            });
        }

        return [.. args];
    }

    /// <summary>Saved games a player's disk might hold, laid down again before every case that uses their folder.</summary>
    private static readonly string[] s_damage =
    [
        "not a database",
        "CREATE TABLE settings (key TEXT, kind INTEGER, value ANY); INSERT INTO settings VALUES (NULL, NULL, 1); PRAGMA user_version = 1;",
        "CREATE TABLE t (a, b, c); CREATE VIEW settings AS SELECT a AS key, b AS kind, c AS value FROM t; PRAGMA user_version = 1;",
    ];

    private static void Damage(string data, string damage)
    {
        Directory.CreateDirectory(data);
        var path = System.IO.Path.Combine(data, SqliteSettingsStore.FileName);
        if (damage == "not a database")
        {
            File.WriteAllText(path, damage.PadRight(600, '.'));
            return;
        }

        // An older file would make CREATE TABLE fail on a name that already exists.
        File.Delete(path);
        // Without pooling, Dispose really closes the file; a pooled connection would keep it open
        // while the case launches on the same path.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = damage;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Twelve equally likely values, from blank to usable. Value 3 lies below a plain file, so its
    /// folder cannot be created; value 4 is a 300-character name, over the 255-byte limit of common
    /// file systems; value 9 is the case's own data folder.
    /// </summary>
    private static string PathValue(SeededRandom random, string root, string aFile, string data) => random.Range(0, 12) switch
    {
        0 => "",
        1 => " ",
        2 => aFile,
        3 => System.IO.Path.Combine(aFile, "below.png"),
        4 => System.IO.Path.Combine(root, new string('n', 300)),
        5 => "@" + aFile,
        6 => root,
        7 => System.IO.Path.Combine(root, "shot.png"),
        8 => System.IO.Path.Combine(root, "shot.jpg"),
        9 => data,
        10 => System.IO.Path.Combine(root, "ünï cødé", "x.png"),
        _ => "/dev/null",
    };

    private static string Script(SeededRandom random)
    {
        var script = new StringBuilder();
        var steps = random.Range(0, 9);
        for (var i = 0; i < steps; i++)
        {
            var step = random.Value() < 0.95 ? Pick(random, s_steps) : Pick(random, ["#", "", "jump", "FRAMES", "\t", "load\0"]);
            script.Append(step);
            // Arguments chosen to fit the step, valid or not; a step without an arm of its own
            // gets a stray word one time in ten. An empty word still adds its space, so "set" with
            // an empty kind, Coins and 3 becomes "set  Coins 3" with two spaces.
            var words = step switch
            {
                "load" or "click" or "text" or "active" => [Pick(random, s_names)],
                "frames" => [random.Value() < 0.8 ? random.Range(0, 40).ToString(CultureInfo.InvariantCulture) : Pick(random, s_numbers)],
                "wait" => [Pick(random, s_seconds)],
                "set" => [Pick(random, ["int", "float", "text", ""]), Pick(random, ["Coins", "HiScore", "AdConsentChoice", new string('k', 5000), "ключ"]), Pick(random, s_numbers)],
                "get" => [Pick(random, s_members)],
                "screenshot" => ["shot.png"],
                _ => random.Value() < 0.1 ? new[] { "extra" } : [],
            };
            foreach (var word in words)
            {
                script.Append(' ').Append(word);
            }

            script.Append(random.Value() < 0.1 ? "\r\n" : "\n");
        }

        return script.ToString();
    }

    /// <summary>Runs one case; the outcome is 0 ok, 1 argument error, 2 step error, 3 logged failure, 4 failure.</summary>
    private static (int Outcome, string Why) RunCase(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit;
        try
        {
            exit = LaunchCommand.Run(args, errors, options => GameLauncher.Launch(options, output, errors));
        }
#pragma warning disable CA1031 // Whatever escapes is exactly what this check looks for.
        catch (Exception e)
#pragma warning restore CA1031
        {
            return (4, $"{e.GetType().Name} escaped: {e.Message}");
        }

        // Trimming matters for the test below: stack frames are printed indented, and only once
        // trimmed do they start with "at ".
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Any(l => l.StartsWith("at ", StringComparison.Ordinal)))
        {
            return (4, "a stack trace on stderr");
        }

        var own = lines.Where(l => !IsLogLine(l)).ToList();
        // Log lines may accompany an exit 2, but apart from them there must be exactly one line:
        // prefixed text gives outcome 1, a step's JSON gives 2. Exit 1 needs an ERROR log line or
        // a single prefixed line. Exit 0 passes whatever else stderr holds. An exit 2 with two
        // error lines falls to the last arm and fails.
        return exit switch
        {
            0 => (0, ""),
            2 when own is [var line] && line.StartsWith("tavro-runner: ", StringComparison.Ordinal) => (1, ""),
            2 when own is [var line] && IsStepError(line) => (2, ""),
            1 when lines.Any(l => IsLogLine(l) && l.Contains(" ERROR ", StringComparison.Ordinal)) => (3, ""),
            1 when own is [var line] && line.StartsWith("tavro-runner: ", StringComparison.Ordinal) => (3, ""),
            _ => (4, $"exit {exit} with stderr: {string.Join(" | ", own.Count > 0 ? own : lines)}"),
        };
    }

    /// <summary>
    /// Matches the shape yyyy-MM-ddTHH:mm:ss.fffZ, whose Z is at index 23. The length test comes
    /// first so that short lines never reach the indexers.
    /// </summary>
    private static bool IsLogLine(string line) => line.Length > 25 && line[4] == '-' && line[10] == 'T' && line[23] == 'Z';

    private static bool IsStepError(string line)
    {
        // Text that is not JSON answers false, so RunCase reports it as a failure along with its
        // stderr.
        try
        {
            using var json = JsonDocument.Parse(line);
            return json.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String
                && json.RootElement.TryGetProperty("line", out var number) && number.ValueKind == JsonValueKind.Number;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static void PrintScript(string[] args)
    {
        // The first --script is the case's own file when it is scripted. An extra one may have no
        // value, or name something that is not a file, and then nothing is printed.
        var at = Array.IndexOf(args, "--script");
        if (at >= 0 && at + 1 < args.Length && File.Exists(args[at + 1]))
        {
            Console.WriteLine("  script:\n" + File.ReadAllText(args[at + 1]));
        }
    }

    private static string Pick(SeededRandom random, string[] from) => from[random.Range(0, from.Length)];

    /// <summary>
    /// Empty arguments and those with white space are quoted so they stay visible in the joined
    /// line; others are cut after 60 characters, which shortens the 300-character name.
    /// </summary>
    private static string Quote(string arg) => arg.Length == 0 || arg.Any(char.IsWhiteSpace) ? $"'{arg}'" : arg.Length > 60 ? arg[..60] + "..." : arg;
}
