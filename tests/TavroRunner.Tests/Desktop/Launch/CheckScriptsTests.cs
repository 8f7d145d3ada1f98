/*
 * Launches the whole game headless with a script from the checks folder and compares the values
 * the script read with the expected ones. Run turns the printed JSON lines into a dictionary whose
 * keys join the name a step read and its line in the script, such as "GameManager.score@9". Adding
 * or removing a line in a script therefore shifts the keys used here. Each test has its own data
 * directory, deleted afterwards, so scores and unlocked characters start from nothing.
 */
using System.Text.Json;
using TavroRunner.Desktop.Launch;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Tests.Game.Sdks.GameServices;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Desktop.Launch;

/// <summary>The scripts in checks/ run to their end on the real game and show the numbers their comments claim.</summary>
public sealed class CheckScriptsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-checks-").FullName;

    /// <summary>
    /// The steps whose results are kept. Each prints the name it read under its own step name, with
    /// the value beside it, so Run can treat all three alike.
    /// </summary>
    private static readonly string[] s_readSteps = ["get", "text", "active"];

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>The value of every <c>get</c>, <c>text</c> and <c>active</c> step, by step name and line.</summary>
    private Dictionary<string, JsonElement> Run(string script, bool autoplay, Uri? scoreServer = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var exit = GameLauncher.Launch(new LaunchOptions
        {
            DataDirectory = Path.Combine(_directory, script),
            Seed = 4,
            Headless = true,
            Autoplay = autoplay,
            ScriptPath = RepositoryFiles.Path(Path.Combine("checks", script)),
            ScoreServer = scoreServer?.AbsoluteUri,
        }, output, errors);

        // The error output is the assertion's message, so a failing script shows which step
        // stopped it.
        Assert.True(exit == 0, errors.ToString());
        var values = new Dictionary<string, JsonElement>();
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var step = JsonDocument.Parse(line).RootElement;
            foreach (var kind in s_readSteps)
            {
                if (step.TryGetProperty(kind, out var name))
                {
                    // The line number keeps apart several reads of the same name, which would
                    // otherwise overwrite one another.
                    values[$"{name.GetString()}@{step.GetProperty("line").GetInt32()}"] = step.GetProperty("value");
                }
            }

            if (step.TryGetProperty("dump", out var dump))
            {
                // Kept under one fixed key, so if a script dumps more than once the last dump
                // wins.
                values["dump"] = dump.Clone();
            }
        }

        return values;
    }

    [Fact]
    public void The_run_numbers_follow_the_speed_and_score_formulas()
    {
        var values = Run("run-numbers.txt", autoplay: true);
        Assert.Equal(2.75, values["GameManager.gameSpeed@8"].GetDouble(), 2);
        // Zero decimals compares the score rounded to a whole number, whereas the speeds have to
        // agree to two decimals.
        Assert.Equal(105, values["GameManager.score@9"].GetDouble(), 0);
        Assert.Equal(4.0, values["GameManager.gameSpeed@13"].GetDouble(), 2);
        Assert.InRange(values["GameManager.score@14"].GetDouble(), 775, 786);
    }

    [Fact]
    public void A_game_over_stops_the_world_and_a_new_run_starts_from_zero()
    {
        var values = Run("game-over.txt", autoplay: false);
        Assert.Equal(0, values["GameManager.gameSpeed@8"].GetDouble());
        Assert.False(values["GameManager.Enabled@9"].GetBoolean());
        Assert.True(values["GameConstant.lastScoreSaved@11"].GetDouble() > 0);
        Assert.InRange(values["GameManager.score@21"].GetDouble(), 0, 0.5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_run_is_on_the_leaderboard_with_its_whole_score_with_a_score_server_and_without(bool online)
    {
        // The server answers at its own pace; the script still reads its board, with the run just sent on it.
        using var server = online ? LoopbackHttpServer.Serving(new FakeScoreServer()) : null;
        var values = Run("leaderboard.txt", autoplay: false, server?.Address);
        // The cast drops the fraction, and D5 then pads with zeros to five digits, so a score of
        // 42.7 would be shown as 00042.
        var score = (long)values["GameConstant.lastScoreSaved@10"].GetDouble();
        var shown = score.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

        Assert.True(score > 0);
        Assert.Equal(online ? LocalLeaderboardScreen.OnlineSource : LocalLeaderboardScreen.LocalSource, values["leaderboardSource@17"].GetString());
        // Only the end of the text is compared. The offline rank is 1 of 1 because the data
        // directory was empty before this run.
        Assert.EndsWith(online ? $"Last run {shown}: pending" : $"Your best this week: {shown}, rank 1 of 1", values["leaderboardOwnBest@18"].GetString(), StringComparison.Ordinal);
        Assert.True(values["mainMenuPanel@21"].GetBoolean());
    }

    [Fact]
    public void Three_characters_are_unlocked_for_good_by_coins_by_videos_and_at_random()
    {
        var values = Run("unlocking.txt", autoplay: false);
        Assert.Equal("None", values["PlayerManager.playerData.8.isPlayerLocked@14"].GetString());
        Assert.Equal("None", values["PlayerManager.playerData.10.isPlayerLocked@29"].GetString());
        // The random pick is read back from the game and not assumed, and the checks on the store
        // below are built on it.
        var picked = values["PlayerManager.clickedButton@33"].GetInt32();
        Assert.Equal(0, values["Events_Utility.Service.Sent@35"].GetArrayLength());

        var store = values["dump"].GetProperty("store");
        // The kind is tested before the value is read as an int, because a stored float or text
        // could make GetInt32 throw. The name check then leaves out other settings that happen to
        // hold 1.
        var unlocked = store.EnumerateObject()
            .Where(p => p.Value.GetProperty("kind").GetString() == "int" && p.Value.GetProperty("value").GetInt32() == 1 && Array.IndexOf([.. GameConstant.playerNo], p.Name) >= 0)
            .Select(p => p.Name);
        // Both sides are sorted, so neither the order of the store nor the index picked matters.
        Assert.Equal(new[] { "hockey", "boxer", GameConstant.playerNo[picked] }.Order(), unlocked.Order());
        Assert.Equal(picked, store.GetProperty(GameConstant.SelectedPlayer).GetProperty("value").GetInt32());
        // The sums come to a range of 22 to 78 coins.
        Assert.InRange(store.GetProperty(GameConstant.Coins).GetProperty("value").GetInt32(), 270 - 250 + 2, 270 - 250 + 58);
    }
}
