/*
 * Creates stages through GameLauncher and checks which SDK services it registers, how the launch
 * options, the seed and the window size reach them, and what a shutdown closes. One test leaves
 * the launcher out and loads the ad scene over services it fills by hand, to see that a missing
 * SDK is named. ServedPrices takes a launched stage through initializing its ad network and
 * loading ads, which gives the seed test lists it can compare.
 */
using System.Collections.Concurrent;
using System.Numerics;
using TavroRunner.Desktop.Launch;
using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Game.Sdks.AdNetwork;
using TavroRunner.Tests.Game.Sdks.Consent;

namespace TavroRunner.Tests.Game.Sdks;

public sealed class SdkWiringTests : IDisposable
{
    /// <summary>
    /// Stages to shut down when the test ends. A test that calls GameLauncher directly must add its
    /// stage here or shut it down itself.
    /// </summary>
    private readonly List<Stage> _stages = [];

    public void Dispose() => _stages.ForEach(stage => stage.Shutdown());

    private Stage Launch(int seed, Func<Vector2>? screenSize = null)
    {
        var stage = GameLauncher.CreateStage(new LaunchOptions { Headless = true }, new InMemorySettingsStore(), new MemoryLog(), seed, new RecordingAudioOutput(), screenSize);
        _stages.Add(stage);
        return stage;
    }

    [Fact]
    public void The_launcher_registers_the_local_stand_ins_once_under_the_types_the_game_looks_up()
    {
        var services = Launch(seed: 1).Services;

        var network = services.Get<LocalAdNetwork>();
        Assert.Same(network, services.Get<IAdMediationSdk>());
        Assert.Same(network, services.Get<IHeaderBiddingSdk>());
        Assert.Same(services.Get<LocalConsentSdk>(), services.Get<IConsentSdk>());
        Assert.Same(services.Get<LocalGameServices>(), services.Get<IGameServicesPlatform>());
    }

    [Fact]
    public void Shutting_the_stage_down_closes_the_game_services_file()
    {
        using var data = new TempDirectory();
        var stage = GameLauncher.CreateStage(new LaunchOptions { Headless = true }, new InMemorySettingsStore(), new MemoryLog(), 1, new RecordingAudioOutput(), screenSize: null, data.Path);
        var journal = data.File(LocalScoreStore.FileName + "-wal");
        // The journal has to exist while the stage is up, or its absence after the shutdown would
        // prove nothing.
        Assert.True(File.Exists(journal));

        stage.Shutdown();

        // The last connection to a WAL database folds the journal back into the file and deletes it as it closes.
        Assert.False(File.Exists(journal));
    }

    /// <summary>
    /// Being headless or having a script is enough for lockstep. Only the third case, with neither,
    /// lets the frames run ahead.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, "script.txt", true)]
    [InlineData(false, null, false)]
    public void Only_a_window_played_by_a_person_lets_its_frames_run_ahead_of_the_ad_handlers(bool headless, string? script, bool lockstep)
    {
        var options = new LaunchOptions { Headless = headless, ScriptPath = script };
        var stage = GameLauncher.CreateStage(options, new InMemorySettingsStore(), new MemoryLog(), 1, new RecordingAudioOutput(), screenSize: null);
        _stages.Add(stage);

        Assert.Equal(lockstep, stage.Services.Get<LocalAdNetwork>().Options.LockstepWithFrames);
    }

    [Fact]
    public void The_ad_network_draws_by_the_launch_seed()
    {
        // Each call launches a stage of its own, so equal lists show that the prices follow from
        // the seed and not from something left by an earlier launch.
        Assert.Equal(ServedPrices(seed: 1), ServedPrices(seed: 1));
        Assert.NotEqual(ServedPrices(seed: 1), ServedPrices(seed: 2));
    }

    [Fact]
    public void The_tablet_test_follows_the_window_as_it_is_resized_and_headless_takes_the_canvas()
    {
        // The lambda captures the variable and not its value, so the assignment below resizes the
        // window for the mediation SDK already running, with no new launch.
        var window = new Vector2(640, 480);
        var mediation = Launch(seed: 1, () => window).Services.Get<IAdMediationSdk>();
        Assert.False(mediation.IsTablet());

        window = new Vector2(1920, 1080);
        Assert.True(mediation.IsTablet());

        Assert.True(Launch(seed: 1, screenSize: null).Services.Get<IAdMediationSdk>().IsTablet());
    }

    [Theory]
    [InlineData(nameof(IAdMediationSdk))]
    [InlineData(nameof(IHeaderBiddingSdk))]
    [InlineData(nameof(IConsentSdk))]
    public void Building_the_ad_objects_without_an_sdk_fails_and_names_it(string missing)
    {
        var calls = new SdkCallLog();
        var services = new EngineServices();
        // Each SDK is registered unless it is the one under test, so exactly one of the three is
        // absent in each case and the error can only be about that one.
        if (missing != nameof(IAdMediationSdk))
        {
            services.Register<IAdMediationSdk>(new ScriptedAdMediationSdk(calls));
        }

        if (missing != nameof(IHeaderBiddingSdk))
        {
            services.Register<IHeaderBiddingSdk>(new ScriptedHeaderBiddingSdk(calls));
        }

        if (missing != nameof(IConsentSdk))
        {
            services.Register<IConsentSdk>(new ScriptedConsentSdk());
        }

        var stage = new Stage(services, new SceneRegistry().Register("Ads", AdsSetup.AddTo));

        var error = Assert.Throws<InvalidOperationException>(() => stage.LoadSceneNow("Ads"));
        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
        // The failure must come before the manager object is on the stage, so that no half-built
        // ad setup stays behind.
        Assert.DoesNotContain(stage.Objects, o => o.Name == AdsSetup.ManagerName);
    }

    /// <summary>What the launched game's ad network charges for its first few ads, which its seed decides.</summary>
    private List<double> ServedPrices(int seed)
    {
        var stage = Launch(seed);
        stage.LoadSceneNow(GameScenes.MainMenu);
        var host = new HeadlessHost(stage);
        var network = stage.Services.Get<LocalAdNetwork>();
        var prices = new ConcurrentQueue<double>();
        // The handler is attached before any ad is asked for, so no price is missed. The
        // concurrent queue lets it run on a thread other than the one stepping the host.
        network.Interstitial.Loaded += (_, info) => prices.Enqueue(info.RevenueUsd);
        network.Initialize();
        // Both waits take the network's own timing plus a small margin: the first lets
        // initialization finish before any load is asked for, the second lets all four loads
        // arrive.
        host.WaitSeconds(network.Options.InitializationSeconds + 0.05);
        for (var i = 0; i < 4; i++)
        {
            network.Interstitial.Load($"unit-{i}");
        }

        host.WaitSeconds(network.Options.LoadSeconds + 0.1);
        // A missing price would make the comparison between seeds depend on timing, so the count
        // is checked before the list is handed back.
        Assert.Equal(4, prices.Count);
        return [.. prices];
    }
}
