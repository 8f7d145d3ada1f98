using System.Text.Json;
using TavroRunner.Desktop.Automation;
using TavroRunner.Desktop.Launch;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Tests.Desktop.Launch;

public sealed class GameLauncherTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-launch-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private (int Exit, string[] Lines, string Errors) Headless(string script)
    {
        var path = Path.Combine(_directory, "script.txt");
        File.WriteAllText(path, script);
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new LaunchOptions
        {
            DataDirectory = Path.Combine(_directory, "data"),
            Scene = WelcomeScene.Name,
            Seed = 1,
            Headless = true,
            ScriptPath = path,
        };
        var exit = GameLauncher.Launch(options, output, errors);
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    [Fact]
    public void A_headless_script_runs_the_real_game_and_what_it_saves_is_there_on_the_next_launch()
    {
        var first = Headless("frames 2\nset int coins 40\n");
        var second = Headless("dump\n");

        Assert.Equal(0, first.Exit);
        Assert.Equal(0, second.Exit);
        var dump = JsonDocument.Parse(Assert.Single(second.Lines)).RootElement.GetProperty("dump");
        Assert.Equal(WelcomeScene.Name, dump.GetProperty("scene").GetString());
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
}
