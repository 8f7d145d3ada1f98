/*
 * Runs the game in a harness whose remote config service reads a JSON file from a temporary
 * folder, and follows a value from the fetch to the log, the getter, the settings store and the
 * roster's banner. Launch writes the file before it builds the harness, and Lines picks the
 * component's own messages out of the shared log. Time moves only through the host's waits, so a
 * test can look at the state between the end of a fetch and the activation of its values.
 */
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.RemoteConfig;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Services;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// A null file launches with nothing in the folder, which the service treats as a successful
    /// fetch that brings no values.
    /// </summary>
    private GameplayHarness Launch(string? file)
    {
        if (file is not null)
        {
            File.WriteAllText(_data.File(LocalRemoteConfig.FileName), file);
        }

        // A fetch takes half a second of game time, so one wait of 0.6 seconds passes its end.
        return new GameplayHarness(register: s => SdkWiring.RegisterLocalRemoteConfig(s, _data.Path, new FixedClock(), new LocalRemoteConfigOptions { FetchSeconds = 0.5 }));
    }

    /// <summary>
    /// Prefixes are matched exactly as logged; "Fetch" also covers "Fetching data...".
    /// </summary>
    private static readonly string[] s_ownLines = ["Starging", "RemoteConfig", "Fetch", "Remote data", "Latest Fetch"];

    /// <summary>The component's own log lines, without the local service's or other components'.</summary>
    private static string[] Lines(GameplayHarness game) =>
        [.. game.Log.Lines.Where(l => s_ownLines.Any(p => l.StartsWith(p, StringComparison.Ordinal)) && !l.Contains("(local)", StringComparison.Ordinal))];

    /// <summary>
    /// Columns: the file's text, how the log lines after the five start lines begin, the banner
    /// after activation, and whether the cutscene and radio keys get stored. The second row lacks
    /// its closing brace and the third is valid JSON but an array, and both end as a fetch error
    /// with the default banner kept.
    /// </summary>
    public static TheoryData<string?, string[], string, bool> Outcomes => new()
    {
        { null, ["Fetch completed successfully!", "Fetch failed for unknown reason"], "nbanugget", false },
        { "{\"Tavro_liveops_banner\": \"nbalakers\"", ["Fetch encountered an error.", "Fetch failed for unknown reason"], "nbanugget", false },
        { "[1, 2]", ["Fetch encountered an error.", "Fetch failed for unknown reason"], "nbanugget", false },
        { "{\"Tavro_liveops_banner\": \"superbowl_banner\"}", ["Fetch completed successfully!", "Remote data loaded and ready"], "superbowl_banner", true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_fetch_logs_its_outcome_and_its_values_take_effect_once_activated(string? file, string[] logged, string banner, bool stored)
    {
        using var game = Launch(file);
        var remote = RemoteConfig_Script.instance!;
        Assert.Equal("nbanugget", remote.getTavro_liveops_banner());

        game.Host.WaitSeconds(0.6);
        var lines = Lines(game);
        Assert.Equal(["Starging", "RemoteConfig: the service is ready.", "RemoteConfig !", "RemoteConfig configured and ready!", "Fetching data..."], lines.Take(5));
        // Zip stops at the shorter sequence, so the count reaches logged.Length only if each
        // expected start has its line at the same position. Further lines after them are allowed.
        Assert.Equal(logged.Length, logged.Zip(lines.Skip(5)).Count(p => p.Second.StartsWith(p.First, StringComparison.Ordinal)));
        Assert.Equal(stored, game.Store.HasKey(RemoteConfig_Script.RemoteConfigCutscene) && game.Store.HasKey(RemoteConfig_Script.RemoteConfigRadio));
        // The fetch has finished and been logged by now, yet the getter still gives the default;
        // fetched values count only after activation, which the next wait reaches.
        Assert.Equal("nbanugget", remote.getTavro_liveops_banner());

        game.Host.WaitSeconds(0.6);
        Assert.Equal(banner, remote.getTavro_liveops_banner());
        game.Stage.LoadSceneNow(GameScenes.Character);
        game.Host.Step();
        // The index of the first active child is read as a BannerType, so the banner's children
        // must stand in the order of that enum. With no active child the index is -1, which fails
        // the comparison.
        Assert.Equal(BannerLayout.For(banner).Variant, (BannerType)game.Roster.banner[0].banner!.Children.ToList().FindIndex(c => c.ActiveSelf));
    }

    [Fact]
    public void Without_its_dependencies_the_service_gets_no_default_and_the_roster_shows_its_plain_layout()
    {
        using var game = Launch($"{{\"{LocalRemoteConfig.DependenciesUnavailableKey}\": true, \"Tavro_liveops_banner\": \"nbalakers\"}}");
        // Two seconds is four times the fetch time, so a fetch started in spite of the missing
        // dependencies would have left its lines in the log.
        game.Host.WaitSeconds(2);
        var lines = Lines(game);
        Assert.Equal("Starging", lines[0]);
        Assert.StartsWith("RemoteConfig: could not resolve all of the service's dependencies: Unavailable", lines[1], StringComparison.Ordinal);
        Assert.Equal(2, lines.Length);
        Assert.Null(RemoteConfig_Script.instance!.getTavro_liveops_banner());
        Assert.False(game.Store.HasKey(RemoteConfig_Script.RemoteConfigCutscene));

        game.Stage.LoadSceneNow(GameScenes.Character);
        game.Host.Step();
        Assert.False(game.Roster.banner[1].banner!.ActiveSelf);
        Assert.False(GameConstant.isBannerActive);
    }

    /// <summary>
    /// Text that can't be read falls back to false or 0 instead of throwing. The two readings are
    /// independent: "true" is a set flag but the number 0, "2.5" is a number but no set flag, and
    /// "1e999", too large for a double, gives 0 and not infinity.
    /// </summary>
    [Theory]
    [InlineData("true", true, 0)]
    [InlineData("1", true, 1)]
    [InlineData("yes", false, 0)]
    [InlineData("2.5", false, 2.5)]
    [InlineData("1e999", false, 0)]
    [InlineData(null, false, 0)]
    public void Reading_a_flag_or_number_never_throws(string? text, bool flag, double number)
    {
        var value = new RemoteConfigValue(text);
        Assert.Equal(flag, value.BooleanValue);
        Assert.Equal(number, value.DoubleValue);
    }

    [Fact]
    public void A_second_component_removes_its_own_object_and_the_first_stays()
    {
        using var game = Launch(null);
        var first = RemoteConfig_Script.instance;
        game.Stage.CreateObject("second").AddComponent<RemoteConfig_Script>();
        game.Host.Step();
        Assert.Same(first, RemoteConfig_Script.instance);
        Assert.Null(game.Stage.Find("second"));
    }

    [Fact]
    public void The_log_buffer_keeps_its_newest_lines_within_its_limit()
    {
        using var game = Launch(null);
        var remote = RemoteConfig_Script.instance!;
        // A single line of 20,000 characters leaves the buffer empty: it is dropped whole, not cut
        // to fit.
        remote.DebugLog(new string('x', 20000));
        Assert.Equal("", remote.logText);
        Assert.Equal(2147483648.0f, remote.scrollViewVector.Y);
        // With their line breaks these lines come to 18,890 characters, and the last one must
        // survive whatever is trimmed.
        for (var i = 0; i < 2000; i++)
        {
            remote.DebugLog("line " + i);
        }

        Assert.True(remote.logText.Length <= RemoteConfig_Script.kMaxLogSize);
        Assert.EndsWith("line 1999\n", remote.logText, StringComparison.Ordinal);
    }
}
