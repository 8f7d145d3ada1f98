/*
 * Drives the static GoogleGameCenter against ScriptedGameServices and reads the results from its
 * topScoreInfo, the log lines and the recorded platform calls. The scripted platform runs its
 * callbacks before its methods return, so the tests assert straight after a call without waiting.
 * xUnit builds a new instance of the class for each test case, so the constructor hands
 * GoogleGameCenter a fresh platform and log before each one.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Services;

namespace TavroRunner.Tests.Game.Services;

public sealed class GoogleGameCenterTests
{
    private readonly ScriptedGameServices _platform = new();
    private readonly MemoryLog _log = new();

    public GoogleGameCenterTests()
    {
        GoogleGameCenter.Activate(_platform, _log);
        // Dropping the recorded activation leaves the call list empty, so a test can check which
        // call its own action makes first.
        _platform.Calls.Remove("activate");
    }

    public static TheoryData<string, string[], string?, string, long> TopScoreCases => new()
    {
        // board value, its user's name (null: no profile), then what the top score holds afterwards
        { "found", ["4321"], "Mia", "Mia", 4321 },
        { "empty board", [], null, "Kesh", 100 },
        { "missing profile", ["4321"], null, "Kesh", 100 },
        { "grouped digits", ["4,321"], "Mia", "Kesh", 100 },
    };

    [Theory]
    [MemberData(nameof(TopScoreCases))]
    public void Get_top_score_takes_the_first_entry_or_keeps_the_previous_values_and_logs_why(string @case, string[] values, string? name, string topName, long topScore)
    {
        // The numeric score is 4321 whatever the row, so the "4,321" row ending at Kesh 100 shows
        // that the result is parsed from the text value and that grouped digits are refused.
        _platform.Scores.AddRange(values.Select(v => new LeaderboardScore("u1", v, 4321, DateTimeOffset.UnixEpoch)));
        if (name is not null)
        {
            _platform.Names["u1"] = name;
        }

        GoogleGameCenter.getTopScore("board");

        Assert.Equal((topName, topScore), (GoogleGameCenter.topScoreInfo!.name, GoogleGameCenter.topScoreInfo.score));
        Assert.Contains("query board AllTime Global", _platform.Calls);
        // The "found" row passes by the first operand; the other rows must have logged that the
        // old values stay.
        Assert.True(@case == "found" || _log.Lines.Any(l => l.Contains("the top score stays Kesh 100", StringComparison.Ordinal)), @case);
    }

    [Fact]
    public void Get_top_score_logs_the_board_and_the_user_it_found()
    {
        _platform.Scores.Add(new LeaderboardScore("u1", "777", 777, DateTimeOffset.UnixEpoch));

        GoogleGameCenter.getTopScore("board");

        Assert.Contains(GoogleGameCenter.LogPrefix + "Leaderboard loading: Scripted board count = 1\n777 by **unk_u1**", _log.Lines);
        // The name is added only after the first call, so that call logs the user as unk_u1 and
        // the second one finds Mia.
        _platform.Names["u1"] = "Mia";
        GoogleGameCenter.getTopScore("board");
        Assert.Contains(GoogleGameCenter.LogPrefix + "Top User Fetched with UserName:::Mia Having Score:: 777", _log.Lines);
    }

    [Fact]
    public void A_failed_board_load_or_sign_in_leaves_the_default_top_score()
    {
        _platform.BoardLoads = false;
        GoogleGameCenter.getTopScore("board");
        // The board still refuses to load here, so a call that got past the refused sign-in would
        // log the load error again and break the count of one below.
        _platform.SignInSucceeds = false;
        GoogleGameCenter.getTopScore("board");

        Assert.Equal(("Kesh", 100L), (GoogleGameCenter.topScoreInfo!.name, GoogleGameCenter.topScoreInfo.score));
        Assert.Single(_log.Lines, l => l == GoogleGameCenter.LogPrefix + "Error retrieving leaderboardi");
    }

    [Theory]
    [InlineData(true, "progress a1 100", "Achievement Unlocked...")]
    [InlineData(false, null, "Achievement Unlocked Failed...")]
    public void Unlocking_an_achievement_signs_in_on_demand_and_reports_full_progress(bool signInSucceeds, string? reported, string line)
    {
        _platform.SignInSucceeds = signInSucceeds;

        GoogleGameCenter.unlockAchievement("a1");

        Assert.Equal(reported is not null, _platform.Calls.Contains(reported ?? ""));
        // Sign-in has to be the first recorded call, ahead of any progress report.
        Assert.Equal(["signIn"], _platform.Calls.Take(1));
        Assert.Contains(GoogleGameCenter.LogPrefix + line, _log.Lines);
    }

    [Fact]
    public void Achievements_screen_failure_is_logged_without_the_prefix()
    {
        _platform.SignInSucceeds = false;

        GoogleGameCenter.showAcievements();

        // Contains compares whole lines, so a prefixed version of this text would not match.
        Assert.Contains("Failed to Show Achievements...", _log.Lines);
        Assert.DoesNotContain("achievementsScreen", _platform.Calls);
    }
}
