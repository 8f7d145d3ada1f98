/*
 * Checks that static access such as GameManager.Instance leads to the stage being driven, not to
 * one value shared by the process. The tests drive two stages in turn, play several at once on
 * separate threads, and shut one down to see its values released. A last test searches the game
 * assembly by reflection for writable static fields, which would be shared between stages.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game;

/// <summary>What the game reaches through statics (its single instances, flags and game events) belongs to one stage.</summary>
public sealed class StageStateTests
{
    [Fact]
    public void Two_stages_driven_in_turn_each_keep_their_own_instances_flags_and_game_events()
    {
        using var first = new GameplayHarness();
        using var second = new GameplayHarness();
        Assert.Same(second.Manager, GameManager.Instance);

        // Stepping a stage makes it the current one, and it stays current after the step, so the
        // static reads and SoundAdjust below act on the first stage.
        first.Host.Step();
        Assert.Same(first.Manager, GameManager.Instance);
        Assert.Same(first.Stage.FindComponent<LeaderBoard>(), LeaderBoard.instance);
        first.Manager.SoundAdjust();
        Assert.True(GameConstant.isSoundOn);
        second.Host.Step();
        Assert.False(GameConstant.isSoundOn);

        // A run started on one stage raises its game events there only.
        first.Host.Press();
        for (var i = 0; i < 30; i++)
        {
            // Both stages advance in each round, so a start event that leaked across would have
            // set the second one running as well.
            first.Host.Step();
            second.Host.Step();
        }

        Assert.True(first.Manager.isgameRunning);
        Assert.False(second.Manager.isgameRunning);
    }

    [Fact]
    public async Task Stages_played_at_once_on_threads_of_their_own_each_play_the_run_one_alone_plays()
    {
        static (double Score, int Frames) Play()
        {
            using var game = new GameplayHarness();
            var pilot = new Autopilot();
            var frames = 0;
            // The first 60 frames are played unconditionally, because the run may not have started
            // yet; after that the loop ends with the run, or at 2400 frames.
            while (frames < 2400 && (frames < 60 || game.Manager.isgameRunning))
            {
                pilot.Drive(game.Host);
                game.Host.Step();
                frames++;
            }

            return (game.Manager.score, frames);
        }

        var alone = Play();
        // LongRunning asks for a thread for each run instead of sharing pool threads.
        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Factory.StartNew(Play, TaskCreationOptions.LongRunning)));

        // Without this check, runs that all failed to start would compare equal at zero.
        Assert.True(alone.Score > 0);
        Assert.All(together, run => Assert.Equal(alone, run));
    }

    [Fact]
    public void A_stage_that_shut_down_lets_go_of_everything_the_game_kept_for_it()
    {
        var game = new GameplayHarness(consent: LocalConsentSdk.Accepted);
        game.Host.WaitSeconds(1);
        GameConstant.discordBtnClicked = true;
        // The instances are shown to exist first, so the nulls after the shutdown mean they were
        // released.
        Assert.NotNull(GameManager.Instance);
        Assert.NotNull(appOpenAds.Instance);
        Assert.NotNull(MediationAdsManager.Instance);

        game.Stage.Shutdown();

        Assert.Null(GameManager.Instance);
        Assert.Null(appOpenAds.Instance);
        Assert.Null(MediationAdsManager.Instance);
        Assert.Null(LeaderBoard.instance);
        Assert.False(GameConstant.discordBtnClicked);
    }

    [Fact]
    public void The_game_keeps_nothing_in_a_static_that_every_stage_would_share()
    {
        var shared = new List<string>();
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            // Types that carry this attribute are skipped, since the classes that cache lambdas
            // keep them in writable static fields.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants and readonly fields pass, even when a readonly field refers to an
                // object that can change. A static property with a setter is caught through its
                // backing field.
                if (!field.IsInitOnly && !field.IsLiteral)
                {
                    shared.Add($"{type.Name}.{field.Name}");
                }
            }
        }

        // Keep it per stage instead: StageLocal, or Registered for a single instance.
        Assert.Empty(shared);
    }
}
