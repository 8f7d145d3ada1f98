/*
 * Checks how the words of a command line become launch options or a refusal, without starting a
 * game. Parse hands LaunchCommand.Run a callback that only records the options it receives. Player
 * launches can be read by PlainGameArguments.TryRead or by LaunchCommand.ParseFully, and one
 * theory holds both to the same result. The others cover the guesses made from the raw words, the
 * place of the simulate and replay commands, and the single error line that goes with exit code 2.
 */
using TavroRunner.Desktop.Launch;

namespace TavroRunner.Tests.Desktop.Launch;

public class LaunchCommandTests
{
    /// <summary>
    /// Options stays null when Run refuses the words, because the callback is then not called; that
    /// is how a test tells a refusal from a launch.
    /// </summary>
    private static (int Exit, LaunchOptions? Options, string Errors) Parse(params string[] args)
    {
        LaunchOptions? seen = null;
        var errors = new StringWriter();
        var exit = LaunchCommand.Run(args, errors, options =>
        {
            seen = options;
            return 0;
        });
        return (exit, seen, errors.ToString());
    }

    [Fact]
    public void Every_option_reaches_the_launch()
    {
        // GetTempFileName also creates the file, which matters because a script path that does not
        // exist is refused.
        var script = Path.GetTempFileName();
        try
        {
            var (exit, options, _) = Parse(
                "--data-dir", "/tmp/x", "--scene", "MainMenu", "--seed", "-42", "--dev", "--frames", "5",
                "--script", script, "--autoplay", "--headless", "--player-name", "Mia",
                "--score-server", "https://scores.example.org");

            Assert.Equal(0, exit);
            // The two objects are separate instances, so this relies on LaunchOptions comparing by
            // value. Options not named here must still have their defaults.
            Assert.Equal(
                new LaunchOptions
                {
                    DataDirectory = "/tmp/x",
                    Scene = "MainMenu",
                    Seed = -42,
                    Development = true,
                    Frames = 5,
                    ScriptPath = script,
                    Autoplay = true,
                    Headless = true,
                    PlayerName = "Mia",
                    ScoreServer = "https://scores.example.org",
                },
                options);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>Command lines and whether the plain reading takes them (a player's usual launches) or leaves them to the full parse.</summary>
    public static TheoryData<string[], bool> PlainAndFull => new()
    {
        { [], true },
        { ["--data-dir", "/tmp/x", "--seed", "1", "--scene", "Gameplay", "--autoplay", "--max-fps", "0", "--frames", "600"], true },
        { ["--dev", "--headless", "--frames", " 5"], true },
        { ["--player-name", "Mia", "--score-server", "https://scores.example.org", "--screenshot", "/tmp/shot.png", "--frames", "3"], true },
        { ["--export-art", "/tmp/art", "--scene", "simulate"], true },
        { ["--scene", "@Gameplay"], true },
        { ["--seed", "-42"], false },
        { ["--seed", "1", "--seed", "2"], false },
        { ["--dev", "--dev"], false },
        { ["--scene=Gameplay"], false },
        { ["--scene:Gameplay"], false },
        { ["--dev", "true"], false },
        { ["--dev", "false"], false },
        { ["--frames", "abc"], false },
        { ["--frames", "99999999999"], false },
        { ["--scene"], false },
        { ["--scene", ""], false },
        { ["--scene", "--dev"], false },
        { ["--data-dir", "/h"], false },
        { ["--bogus"], false },
        { ["--", "--dev"], false },
        { ["Gameplay"], false },
    };

    /// <summary>
    /// The flag says which route a row must take, so a change that quietly widens or narrows the
    /// plain reading fails even if the options come out the same. For example, '--seed 1' is read
    /// plainly, while '--seed -42' and a repeated '--seed' go to the full parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainAndFull))]
    public void The_plain_reading_takes_a_players_launches_to_the_same_options_as_the_full_parse(string[] args, bool plain)
    {
        LaunchOptions? full = null;
        var fullErrors = new StringWriter();
        var fullExit = LaunchCommand.ParseFully(args, fullErrors, options =>
        {
            full = options;
            return 0;
        });

        // Null from TryRead means that the words are left to the full parse, not that they are
        // wrong.
        Assert.Equal(plain, PlainGameArguments.TryRead(args) is not null);
        // Exit code, options and error text are compared together. For a mistake such as '--frames
        // abc' both sides have null options, so the texts must match too.
        Assert.Equal((fullExit, full, fullErrors.ToString()), Parse(args));
    }

    /// <summary>The words that decide, before parsing, whether the window is made ahead and whether Raylib keeps quiet.</summary>
    public static TheoryData<string[], bool, bool> WindowGuesses => new()
    {
        { [], true, false },
        { ["--scene", "Gameplay", "--max-fps", "0", "--frames", "600"], true, false },
        { ["--script", "steps.txt"], true, true },
        { ["--script=steps.txt", "--seed", "3"], true, true },
        { ["--headless", "--frames", "5"], false, false },
        { ["--export-art", "art"], false, false },
        { ["simulate", "--runs", "10"], false, false },
        { ["replay", "best.replay"], false, false },
        { ["--help"], false, false },
        { ["-?"], false, false },
        { ["--version"], false, false },
    };

    /// <summary>
    /// Both guesses work on unparsed words, so '--script steps.txt' and '--script=steps.txt' must
    /// be recognised alike. A script alone still opens a window, which is why those rows expect
    /// true for both; '--headless' or a command word rules the window out.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowGuesses))]
    public void A_window_is_made_ahead_only_for_words_that_open_one(string[] args, bool window, bool quiet)
    {
        Assert.Equal(window, LaunchCommand.MayOpenWindow(args));
        Assert.Equal(quiet, LaunchCommand.NamesScript(args));
    }

    /// <summary>A file that surely exists: the test assembly itself.</summary>
    private static readonly string s_file = typeof(LaunchCommandTests).Assembly.Location;

    /// <summary>
    /// Paths that cannot be used because a file stands where a directory is needed, plus a few
    /// neighbours. The name of 256 letters is one byte over the limit. In the last row the leading
    /// @ must stay part of the scene name and not make the parser read arguments from that file.
    /// </summary>
    public static TheoryData<string[], string> PathsThroughAFile => new()
    {
        { ["--screenshot", Path.Combine(s_file, "shot.png")], "is a file, so nothing can be written inside it" },
        { ["--export-art", s_file], "is a file, not a directory" },
        { ["--export-art", Path.Combine(s_file, "art")], "is a file, so nothing can be written inside it" },
        { ["--data-dir", s_file], "is a file, not a directory" },
        { ["--data-dir", "/dev/null"], "'/dev/null' is a file, not a directory" },
        { ["--data-dir", Path.Combine(s_file, "data")], "is a file, so nothing can be written inside it" },
        { ["--data-dir", Path.Combine(Path.GetTempPath(), new string('n', 256))], "longer than 255 bytes" },
        { ["--data-dir", " "], "--data-dir needs a path" },
        { ["--scene", "@" + s_file], $"no scene named '@{s_file}'" },
    };

    /// <summary>
    /// The place of the command word decides. '--seed 3 simulate' is refused although simulate has
    /// a --seed of its own, because the option came first. The first row shows that the message
    /// names the options without their values and not in the order typed. After the command, the
    /// first unknown option is the one named.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--data-dir", "/tmp/d", "simulate" }, "simulate comes first and takes only its own options, not the game's --data-dir, --headless")]
    [InlineData(new[] { "--seed", "3", "simulate", "--runs", "2" }, "simulate comes first and takes only its own options, not the game's --seed")]
    [InlineData(new[] { "--headless", "replay", "run.replay" }, "replay comes first and takes only its own options, not the game's --headless")]
    [InlineData(new[] { "replay", "run.replay", "--bogus" }, "replay has no option '--bogus'")]
    [InlineData(new[] { "replay", "run.replay", "--data-dir", "/tmp/d", "--headless" }, "replay has no option '--data-dir'")]
    public void The_games_options_before_a_command_and_unknown_ones_after_it_are_refused_instead_of_dropped(string[] args, string message)
    {
        var errors = new StringWriter();
        // Collects the name of whichever callback runs; a refusal must leave it empty, so nothing
        // starts with some of its words dropped.
        var started = new List<string>();

        var exit = LaunchCommand.Run(args, errors, _ => { started.Add("game"); return 0; }, _ => { started.Add("simulate"); return 0; }, _ => { started.Add("replay"); return 0; });

        Assert.Equal(LaunchCommand.BadArgumentsExitCode, exit);
        Assert.Empty(started);
        Assert.Contains(message, Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_frame_rate_cap_reaches_a_window_launch()
    {
        // No --headless here, since a cap is refused without a window. If the launch were refused,
        // Options would be null and the comparison would fail.
        Assert.Equal(144, Parse("--max-fps", "144").Options?.MaxFramesPerSecond);
        // 0 means no limit and must arrive as 0, distinct from an option that was not given.
        Assert.Equal(0, Parse("--max-fps", "0").Options?.MaxFramesPerSecond);
    }

    /// <summary>
    /// The rows cover unreadable values, values out of range and options that do not go together.
    /// 2147483647 still fits an int, so it is the limit of 10000000 frames that refuses it, while
    /// '1e3' fails earlier as no whole number. '--screenshot' with '--frames 0' is refused because
    /// there would be no frame to capture.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "'--bogus'")]
    [InlineData(new[] { "--seed", "abc" }, "--seed takes a whole number, not 'abc'")]
    [InlineData(new[] { "--frames", "1e3" }, "--frames takes a whole number")]
    [InlineData(new[] { "--frames", "-1" }, "--frames must be 0 or more")]
    [InlineData(new[] { "--headless", "--frames", "2147483647" }, "--frames takes at most 10000000 frames")]
    [InlineData(new[] { "--scene", "Nowhere" }, "no scene named 'Nowhere'")]
    [InlineData(new[] { "--script", "/no/such/script.txt" }, "does not exist")]
    [InlineData(new[] { "--script", " " }, "--script needs the path of a script file")]
    [InlineData(new[] { "--player-name", "   " }, "--player-name: A player name needs at least one letter or digit.")]
    [InlineData(new[] { "--headless" }, "--headless needs --script FILE or --frames N")]
    [InlineData(new[] { "--headless", "--frames", "3", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "0" }, "at least one frame")]
    [InlineData(new[] { "--max-fps", "-5" }, "--max-fps must be 0 (no limit) or more")]
    [InlineData(new[] { "--headless", "--frames", "3", "--max-fps", "30" }, "--max-fps needs a window")]
    [InlineData(new[] { "--score-server", "http://scores.example.org" }, "plain http is only allowed to this machine")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a path")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "must end in .png")]
    [InlineData(new[] { "--screenshot", "/" }, "is a directory")]
    [InlineData(new[] { "--export-art", "" }, "--export-art needs a path")]
    [InlineData(new[] { "--export-art", "/tmp/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa" }, "longer than 255 bytes")]
    [MemberData(nameof(PathsThroughAFile))]
    public void Bad_arguments_give_one_clear_line_and_exit_code_2(string[] args, string message)
    {
        var (exit, options, errors) = Parse(args);

        Assert.Equal(LaunchCommand.BadArgumentsExitCode, exit);
        // The refusal has to come before the launch callback, not from within the game.
        Assert.Null(options);
        // One line only: a second message or a usage text after the error would fail here.
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }
}
