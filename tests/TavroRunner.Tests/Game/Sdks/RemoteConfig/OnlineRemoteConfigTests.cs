/*
 * Runs the configuration fetch made at launch against a scripted server and checks which values
 * the game then reads. A second launch within a test uses the same data directory, so it starts
 * from the cache file the first one left. Launch wires the online service with a short fetch time
 * and a fixed clock, Make gives the server one kind of trouble, and FetchLines picks the outcome
 * out of the log. The last test lets the harness do the wiring itself, to see that the settings
 * file decides between the online service and the local one.
 */
using System.Net;
using System.Text.Json;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Sdks.RemoteConfig;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Sdks.RemoteConfig;

/// <summary>The remote configuration from the game's server: fetched through the same launch sequence, kept for offline launches.</summary>
public sealed class OnlineRemoteConfigTests : IDisposable
{
    private const string Banner = "Tavro_liveops_banner";
    private const string InstallIdText = "install-0001";
    private static readonly Uri s_server = new("https://scores.example.org/");
    /// <summary>
    /// The banner differs from "nbanugget", which the game reads before any fetch, so a test can
    /// tell fetched values from built-in ones.
    /// </summary>
    private static readonly string s_superBowl = """{"values":{"Tavro_liveops_banner":"superbowl_banner","Tavro_show_superbowlBanner":true}}""";

    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so every case starts with an
    /// empty directory.
    /// </summary>
    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Builds a new game over the same data directory. Passing the same server again makes the call
    /// a relaunch that finds the kept configuration and adds to the same list of requests.
    /// </summary>
    private GameplayHarness Launch(FakeGameServer server, bool lockstep = true) =>
        new(register: s => SdkWiring.RegisterOnlineRemoteConfig(s, s_server, _data.Path, InstallIdText, new FixedClock(),
            new LocalRemoteConfigOptions { FetchSeconds = 0.5 }, lockstep, server));

    /// <summary>The component's own lines after the fetch was asked for: its end state and what the info said.</summary>
    private static string[] FetchLines(GameplayHarness game) =>
        [.. game.Log.Lines.SkipWhile(l => l != "Fetching data...").Skip(1).Where(l => l.StartsWith("Fetch", StringComparison.Ordinal) || l.StartsWith("Remote data", StringComparison.Ordinal))];

    [Fact]
    public void A_fetched_configuration_is_active_once_activated_kept_and_asked_for_again_by_its_version()
    {
        var server = new FakeGameServer { Config = s_superBowl };
        using (var game = Launch(server))
        {
            var remote = RemoteConfig_Script.instance!;
            Assert.Equal("nbanugget", remote.getTavro_liveops_banner());
            // The fetch is set to take 0.5 s, so 0.6 s goes just past its end and stops before the
            // values are activated.
            game.Host.WaitSeconds(0.6);
            var lines = FetchLines(game);
            Assert.Equal("Fetch completed successfully!", lines[0]);
            Assert.StartsWith("Remote data loaded and ready (last fetch time ", lines[1], StringComparison.Ordinal);
            // Fetched is not yet active: the getter must go on giving the built-in value until the
            // second wait of 0.6 s has passed.
            Assert.Equal("nbanugget", remote.getTavro_liveops_banner());
            game.Host.WaitSeconds(0.6);
            Assert.Equal("superbowl_banner", remote.getTavro_liveops_banner());
            Assert.True(remote.getTavro_show_superbowlBanner());
            Assert.True(game.Store.HasKey(RemoteConfig_Script.RemoteConfigRadio));
        }

        // Single also proves that the launch asked only once. The null is the version sent along:
        // with nothing kept yet there is none to name.
        Assert.Equal(("/v1/config", InstallIdText, (string?)null), server.Requests.Single());
        var kept = JsonDocument.Parse(File.ReadAllText(_data.File(OnlineRemoteConfig.CacheFileName))).RootElement;
        Assert.Equal(FakeGameServer.Tag(s_superBowl), kept.GetProperty("etag").GetString());

        // The next launch starts with the kept values, and the server answers 304 to the version it names.
        using (var game = Launch(server))
        {
            Assert.Equal("superbowl_banner", RemoteConfig_Script.instance!.getTavro_liveops_banner());
            game.Host.WaitSeconds(1.2);
            Assert.Equal("superbowl_banner", RemoteConfig_Script.instance!.getTavro_liveops_banner());
            Assert.Contains(game.Log.Lines, l => l.Contains("the server's configuration is unchanged", StringComparison.Ordinal));
            // Loading the character scene shows that the kept configuration reaches the objects of
            // a scene as well as the getters.
            game.Stage.LoadSceneNow(GameScenes.Character);
            game.Host.Step();
            Assert.True(game.Stage.Find("superBowlFootball")!.ActiveSelf);
        }

        Assert.Equal(FakeGameServer.Tag(s_superBowl), server.Requests[^1].IfNoneMatch);
    }

    [Theory]
    [InlineData("down", "cannot be reached", "Fetch failed for unknown reason")]
    [InlineData("garbage", "answered something that is not a configuration", "Fetch failed for unknown reason")]
    [InlineData("wrong shape", "answered something that is not a configuration", "Fetch failed for unknown reason")]
    [InlineData("slow", "did not answer within 5 s", "Fetch failed for unknown reason")]
    [InlineData("failing", "answered 503 Service Unavailable", "Fetch failed for unknown reason")]
    [InlineData("busy", "is busy (429 Too Many Requests)", "Fetch throttled until 03/17/2024 14:06:39")]
    public void A_server_that_is_away_or_answers_no_configuration_leaves_the_last_good_values_with_a_log_line(string trouble, string logged, string outcome)
    {
        var server = new FakeGameServer { Config = s_superBowl };
        // An untroubled launch comes first. Its 1.2 s cover both fetch and activation, which
        // leaves the good values that the troubled launch has to fall back on.
        using (var first = Launch(server))
        {
            first.Host.WaitSeconds(1.2);
        }

        Make(trouble, server);
        using var game = Launch(server);
        game.Host.WaitSeconds(1.2);

        Assert.Equal("superbowl_banner", RemoteConfig_Script.instance!.getTavro_liveops_banner());
        Assert.Contains(game.Log.Lines, l => l.StartsWith("RemoteConfig (online): the server " + logged, StringComparison.Ordinal)
            && l.EndsWith("the last good values stay.", StringComparison.Ordinal));
        Assert.Equal(outcome, FetchLines(game)[^1]);
        // The first test sees this key set after a successful fetch. Here it must stay unset,
        // although the values in use did once come from the server.
        Assert.False(game.Store.HasKey(RemoteConfig_Script.RemoteConfigRadio));
    }

    private static void Make(string trouble, FakeGameServer server)
    {
        switch (trouble)
        {
            case "down":
                server.Down = true;
                break;
            case "garbage":
                server.Interject = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>nope</html>") };
                break;
            case "wrong shape":
                // This parses as JSON, but "values" is an array where the good configuration has
                // an object, so it must be turned down by its shape and not by a parse error.
                server.Interject = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("""{"values":[1]}""") };
                break;
            case "slow":
                // What the client's own timeout comes to.
                server.Interject = _ => throw new TaskCanceledException("the request timed out");
                break;
            case "failing":
                server.Interject = _ => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
                break;
            // "busy" has no case of its own, and any name not listed above ends up here too.
            default:
                // The fixed clock stands at 14:05:09, and the 90 s of Retry-After added to it give
                // the 14:06:39 in the expected throttle line.
                server.Interject = _ => new HttpResponseMessage(HttpStatusCode.TooManyRequests) { Headers = { RetryAfter = new(TimeSpan.FromSeconds(90)) } };
                break;
        }
    }

    [Fact]
    public void A_host_at_a_fixed_frame_time_takes_a_slow_answer_in_the_same_frame_and_a_window_never_waits_for_it()
    {
        foreach (var lockstep in new[] { true, false })
        {
            using var release = new ManualResetEventSlim();
            var server = new FakeGameServer { Config = s_superBowl };
            // Holds the answer back until the event is set; the 10 s limit keeps a failing test
            // from hanging. Returning null lets the server go on to its normal answer.
            server.Interject = _ =>
            {
                release.Wait(TimeSpan.FromSeconds(10));
                return null;
            };
            using var game = Launch(server, lockstep);
            if (lockstep)
            {
                // In lockstep the frame itself blocks on the answer, so the test's thread cannot
                // release it. A pool thread does so after 300 ms.
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    Thread.Sleep(300);
                    release.Set();
                });
            }

            // 0.5 s of game time and one frame: the frame the answer is due in.
            game.Host.Frames(31);
            // In lockstep the last of the 31 frames waited for the release, so the success line is
            // already there. Without lockstep the answer is still held back, and the frames must
            // have run on without it.
            Assert.Equal(lockstep, game.Log.Lines.Contains("Fetch completed successfully!"));
            release.Set();
            // The free-running game gets its answer in real time and not in game time, so each
            // step gives the other threads a millisecond, for 600 frames at most. In lockstep the
            // line is already logged and the loop ends at once.
            for (var frame = 0; frame < 600 && !game.Log.Lines.Contains("Fetch completed successfully!"); frame++)
            {
                game.Host.Step();
                Thread.Sleep(1);
            }

            Assert.Contains("Fetch completed successfully!", game.Log.Lines);
        }
    }

    [Fact]
    public void With_a_server_named_the_game_is_wired_to_it_and_the_privacy_panel_says_so_and_without_one_to_the_local_file()
    {
        // The data directory has no settings file yet, so this launch must take the local service
        // and must not create an install id.
        using (var local = new GameplayHarness(scene: GameScenes.MainMenu, dataDirectory: _data.Path))
        {
            Assert.IsType<LocalRemoteConfig>(local.Services.Get<IRemoteConfigService>());
            Assert.False(File.Exists(_data.File(InstallId.FileName)));
        }

        File.WriteAllText(_data.File(OnlineServicesSettings.FileName), """{"scoreServer": "http://127.0.0.1:9/"}""");
        var game = new GameplayHarness(scene: GameScenes.MainMenu, dataDirectory: _data.Path);
        try
        {
            Assert.IsType<OnlineRemoteConfig>(game.Services.Get<IRemoteConfigService>());
            // The local launch above left no id file, so this one was created by the launch with a
            // server.
            Assert.Matches("^[A-Za-z0-9_-]{22}$", File.ReadAllText(_data.File(InstallId.FileName)));
            game.Host.Click("storyBtn");
            game.Host.Step();
            // The panel's text holds line breaks; turning them into spaces keeps the phrases below
            // whole wherever a line happens to end.
            var panel = game.Text("privacyText").Replace('\n', ' ');
            Assert.Contains("Sent to the score server at 127.0.0.1:", panel, StringComparison.Ordinal);
            Assert.Contains("the analytics events (featured unlocks, finished runs", panel, StringComparison.Ordinal);
            Assert.Contains("at launch, a request for the game's current settings.", panel, StringComparison.Ordinal);
        }
        finally
        {
            game.Dispose();
        }
    }
}
