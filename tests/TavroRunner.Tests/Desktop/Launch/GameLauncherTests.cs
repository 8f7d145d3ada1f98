/*
 * Runs GameLauncher.Launch inside the test process and judges it by its exit code, its output, its
 * error text and the files it leaves. Most tests go through Headless, which writes the script to
 * disk, launches from the main menu with seed 1 and hands back the three results. Launches within
 * one test share a data directory, so a second call sees what the first one saved. RunSql and the
 * directories made by hand put something unusable in that place before the launch meets it.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TavroRunner.Desktop.Automation;
using TavroRunner.Desktop.Launch;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Frontend;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Desktop.Launch;

public sealed class GameLauncherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's saved game.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-launch-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Only the path is given here; a test that starts with Headless therefore also covers a launch
    /// on a folder that does not exist yet.
    /// </summary>
    private string DataDirectory => Path.Combine(_directory, "data");

    private string StorePath => Path.Combine(DataDirectory, SqliteSettingsStore.FileName);

    private void RunSql(string sql)
    {
        Directory.CreateDirectory(DataDirectory);
        // Without pooling, disposing the connection really closes the file, so the launch can move
        // it and Dispose can delete it.
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private (int Exit, string[] Lines, string Errors) Headless(string script)
    {
        var path = Path.Combine(_directory, "script.txt");
        File.WriteAllText(path, script);
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new LaunchOptions
        {
            DataDirectory = DataDirectory,
            Scene = GameScenes.MainMenu,
            Seed = 1,
            Headless = true,
            ScriptPath = path,
        };
        var exit = GameLauncher.Launch(options, output, errors);
        // Dropping empty entries removes the piece after the last line break, so an index into
        // Lines counts printed lines from 0.
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    [Fact]
    public void A_headless_script_runs_the_real_game_and_what_it_saves_is_there_on_the_next_launch()
    {
        var first = Headless("frames 2\nset int coins 40\n");
        // Headless overwrites script.txt but leaves the data directory alone, so the 40 coins can
        // only come from the store written by the first launch.
        var second = Headless("dump\n");

        Assert.Equal(0, first.Exit);
        Assert.Equal(0, second.Exit);
        var dump = JsonDocument.Parse(Assert.Single(second.Lines)).RootElement.GetProperty("dump");
        Assert.Equal(GameScenes.MainMenu, dump.GetProperty("scene").GetString());
        Assert.Equal(40, dump.GetProperty("store").GetProperty("coins").GetProperty("value").GetInt32());
        Assert.True(File.Exists(Path.Combine(_directory, "data", "tavro-runner.log")));
    }

    [Fact]
    public void A_failing_step_prints_the_error_on_stderr_only_and_exits_with_code_2()
    {
        var (exit, lines, errors) = Headless("frames 1\nclick nothingHere\nframes 1\n");

        Assert.Equal(ScriptRunner.StepFailedExitCode, exit);
        Assert.Single(lines);
        Assert.Contains("{\"error\":\"There is no live object named 'nothingHere'.\",\"line\":2}", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_with_an_unreadable_row_is_set_aside_and_the_game_starts_without_a_stack_trace()
    {
        // The file is a valid database, and SQLite lets NULL into both columns, so the trouble is
        // met when the row is read and not when the file is opened.
        RunSql("CREATE TABLE settings (key TEXT, kind INTEGER, value ANY); INSERT INTO settings VALUES (NULL, NULL, 1); PRAGMA user_version = 1;");

        var (exit, lines, errors) = Headless("dump\n");

        Assert.Equal(0, exit);
        Assert.Single(lines);
        // Copies set aside are numbered, and the first one gets 1.
        Assert.True(File.Exists(StorePath + SettingsStoreFactory.DamagedSuffix + "1"));
        Assert.Contains("was damaged", errors, StringComparison.Ordinal);
        // Three spaces and 'at' open each frame of a .NET stack trace.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_saved_game_that_cannot_be_written_still_shows_and_a_set_says_it_was_not_saved()
    {
        // This launch creates the store with 999 while it can still be written; the next one must
        // show that value and fail to replace it.
        Headless("set int Coins 999\n");

        // A folder where the write-ahead log belongs: the file reads, but takes no writes.
        Directory.CreateDirectory(StorePath + "-wal");
        var (exit, lines, errors) = Headless("dump\nset int Coins 5\n");

        Assert.Equal(ScriptRunner.StepFailedExitCode, exit);
        // The dump comes before the failing set, so it is the single line on standard output.
        var store = JsonDocument.Parse(Assert.Single(lines)).RootElement.GetProperty("dump").GetProperty("store");
        Assert.Equal(999, store.GetProperty("Coins").GetProperty("value").GetInt32());
        Assert.Contains("{\"error\":\"'Coins' was not saved: ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_press_the_consent_form_holds_says_so_and_a_control_under_it_is_not_clicked()
    {
        var (exit, lines, errors) = Headless("load Gameplay\nframes 2\npress\nframes 1\nclick characterStrip/charactersBtn\n");

        Assert.Equal(ScriptRunner.StepFailedExitCode, exit);
        Assert.Equal("{\"press\":true,\"heldBy\":\"consentForm\",\"line\":3}", lines[2]);
        Assert.Contains("{\"error\":\"The control 'characterStrip/charactersBtn' is under 'consentForm', so a player could not press it now.\",\"line\":5}", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_readmes_example_script_starts_a_run_and_jumps_on_a_fresh_folder()
    {
        var readme = File.ReadAllText(RepositoryFiles.Path("README.md"));
        var example = readme[readme.IndexOf("An example, `check.txt`:", StringComparison.Ordinal)..];
        // Splitting at the fences gives the text before the block, the block, then the rest, so
        // index 1 is the script. A language name after the opening fence would become part of its
        // first line.
        var script = example.Split("```")[1];

        var (exit, lines, errors) = Headless(script);

        // The error text serves as the failure message, because the exit code alone would not show
        // which step of the readme failed.
        Assert.True(exit == 0, errors);
        Assert.DoesNotContain(lines, line => line.Contains("heldBy", StringComparison.Ordinal));
        var steps = lines.Select(line => JsonDocument.Parse(line).RootElement).ToList();
        // Single demands exactly one 'get' of this name in the readme's script; a second one would
        // throw here.
        var speed = steps.Single(s => s.TryGetProperty("get", out var g) && g.GetString() == "GameManager.gameSpeed").GetProperty("value").GetSingle();
        var rising = steps.Single(s => s.TryGetProperty("get", out var g) && g.GetString() == "Player.direction").GetProperty("value").GetProperty("Y").GetSingle();
        Assert.True(speed > 2.5f, $"the run did not start: speed {speed}");
        Assert.True(rising > 0, $"the runner did not jump: vertical speed {rising}");
    }

    [Fact]
    public void A_directory_where_the_lock_file_belongs_is_one_line_and_exit_code_1()
    {
        var lockPath = Path.Combine(DataDirectory, DataDirectoryLock.FileName);
        // This also creates the data directory itself, so the lock path is the only thing wrong
        // with it.
        Directory.CreateDirectory(lockPath);

        var (exit, lines, errors) = Headless("dump\n");

        Assert.Equal(GameLauncher.UnusableDataDirectoryExitCode, exit);
        Assert.Empty(lines);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"tavro-runner: '{lockPath}' is a directory where the game keeps its lock file; remove it and start the game again.", line);
    }

    [Fact]
    public void Art_the_disk_refuses_is_one_line_and_exit_code_1()
    {
        var art = Path.Combine(_directory, "art");
        // A directory with the name of a picture makes that one write fail while the art folder
        // stays usable.
        Directory.CreateDirectory(Path.Combine(art, "banners.png"));
        var errors = new StringWriter();

        var exit = GameLauncher.Launch(new LaunchOptions { ExportArtDirectory = art }, TextWriter.Null, errors);

        Assert.Equal(GameLauncher.CrashExitCode, exit);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start is compared, since the reason after the colon is not fixed by this test.
        Assert.StartsWith($"tavro-runner: the art could not be written to '{art}': ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_community_bonus_is_paid_once_per_data_directory_and_a_script_sees_the_links_instead_of_a_browser()
    {
        // Five steps give five printed lines: index 3 holds the opened links and index 4 the coins
        // text.
        const string Script = "set int AdConsentChoice 2\nclick discordBtn\nframes 1\nget LeaderBoard.Stage.Services.Links.Opened\ntext coinsText\n";
        var first = Headless(Script);
        var second = Headless(Script);

        foreach (var run in new[] { first, second })
        {
            Assert.Equal(0, run.Exit);
            var links = JsonDocument.Parse(run.Lines[3]).RootElement.GetProperty("value");
            Assert.Equal(MainMenuController.DefaultDiscordLink, Assert.Single(links.EnumerateArray()).GetString());
            // Both launches must show 200. Were the bonus paid again, the second would show more,
            // as the coins are kept between launches.
            Assert.Equal("200", JsonDocument.Parse(run.Lines[4]).RootElement.GetProperty("value").GetString());
        }
    }
}
