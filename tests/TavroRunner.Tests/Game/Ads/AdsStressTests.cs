/*
 * Stresses the ad handlers with calls from several threads while the main thread reloads scenes
 * and shows rewarded videos. Noise threads raise randomly chosen SDK events, and in each round a
 * further thread raises one reward, whose callback must run on the main thread. The main thread
 * keeps stepping frames until that callback has run, then starts the next round. Exceptions from
 * the other threads are collected in a queue and checked once those threads have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Ads;
using static TavroRunner.Tests.Game.Ads.AdsRig;

namespace TavroRunner.Tests.Game.Ads;

public sealed class AdsStressTests
{
    private const int NoiseThreads = 4;
    /// <summary>
    /// Four threads with 2500 calls each give at most 10,000 handler calls; cancellation can end
    /// them sooner.
    /// </summary>
    private const int CallsPerNoiseThread = 2500;
    private const int RewardRounds = 150;
    /// <summary>
    /// With 150 rounds, the scenes reload in rounds 0, 10, 20 and so on up to 140, which makes 15
    /// reloads.
    /// </summary>
    private const int SceneLoadEveryRounds = 10;
    /// <summary>
    /// One limit serves twice: it cancels the noise threads and bounds the main thread's wait for
    /// rewards.
    /// </summary>
    private static readonly TimeSpan s_timeLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Thousands_of_handler_calls_from_several_threads_while_scenes_load_break_nothing_and_every_reward_runs_once()
    {
        using var rig = new AdsRig();
        rig.Start();
        var faults = new ConcurrentQueue<Exception>();
        // One slot per round shows whether a reward was lost (0) or ran twice (2), which a single
        // total could hide.
        var runs = new int[RewardRounds];
        var wrongThread = 0;
        using var stop = new CancellationTokenSource(s_timeLimit);

        var noise = Enumerable.Range(0, NoiseThreads).Select(seed => new Thread(() => Noise(rig, seed, faults, stop.Token)) { IsBackground = true }).ToList();
        noise.ForEach(t => t.Start());

        var clock = Stopwatch.StartNew();
        for (var round = 0; round < RewardRounds; round++)
        {
            if (round % SceneLoadEveryRounds == 0)
            {
                rig.Stage.LoadSceneNow(OtherScene);
                rig.Stage.LoadSceneNow(AdsScene);
                rig.Host.Step();
                // The newly loaded scene has a consent gate of its own, so the flow is completed
                // again; this is what brings a second set of ad objects up against the first.
                rig.GrantConsent();
            }

            // A for loop has one variable for all its rounds, so a callback that captured round
            // itself could count in a later round's slot. The copy fixes the slot.
            var mine = round;
            // A video must be ready before the request, or the request would report that there are
            // no videos instead of showing one.
            rig.Mediation.Rewardeds.SetReady(RewardedUnit);
            FilesAdsManager.showRewardedVideoAd(() =>
            {
                Interlocked.Increment(ref runs[mine]);
                if (Environment.CurrentManagedThreadId != rig.MainThreadId)
                {
                    Interlocked.Increment(ref wrongThread);
                }
            });
            var rewarder = new Thread(() => Guard(faults, () => rig.Mediation.Rewardeds.RaiseReward(RewardedUnit))) { IsBackground = true };
            // The thread starts after the request has handed over its callback, so the reward
            // cannot come before there is something to run.
            rewarder.Start();
            // Frames go on while the reward is raised elsewhere; it arrives whenever that thread gets to run.
            while (Volatile.Read(ref runs[mine]) == 0)
            {
                // The callback runs within a frame of this thread, so waiting without stepping
                // would never end.
                rig.Host.Step();
                Assert.True(clock.Elapsed < s_timeLimit, $"The reward of round {mine} never ran.");
            }

            // Joining makes sure that a fault in this round's reward is in the queue before the
            // next round begins.
            rewarder.Join();
        }

        // A few more frames give a duplicate reward the chance to run and be counted before the
        // totals are checked.
        rig.Host.Frames(5);
        stop.Cancel();
        // The noise threads must have ended before the queue is read, or a fault could still
        // arrive after the check.
        noise.ForEach(t => t.Join());

        Assert.Empty(faults);
        Assert.All(runs, count => Assert.Equal(1, count));
        Assert.Equal(0, wrongThread);
        Assert.Same(Manager, MediationAdsManager.Instance);
        Assert.Single(rig.Stage.Objects, o => o.GetComponent<MediationAdsManager>() is not null);
    }

    /// <summary>Every handler the SDKs may call, other than the reward, from one thread in a seeded order.</summary>
    private static void Noise(AdsRig rig, int seed, ConcurrentQueue<Exception> faults, CancellationToken stop)
    {
        // The seed is the thread's index, so each thread makes the same choices in every run; how
        // the threads interleave still varies.
        var dice = new SeededRandom(seed);
        var m = rig.Mediation;
        Action[] calls =
        [
            () => m.Interstitials.RaiseLoadFailed(InterstitialUnit),
            () => m.Interstitials.RaiseLoaded(InterstitialUnit),
            () => m.Interstitials.RaiseHidden(InterstitialUnit),
            () => m.Interstitials.RaiseDisplayFailed(InterstitialUnit),
            () => m.Interstitials.RaiseDisplayed(InterstitialUnit),
            () => m.Interstitials.RaiseClicked(InterstitialUnit),
            () => m.Rewardeds.RaiseLoadFailed(RewardedUnit),
            () => m.Rewardeds.RaiseLoaded(RewardedUnit),
            () => m.Rewardeds.RaiseHidden(RewardedUnit),
            () => m.Rewardeds.RaiseDisplayFailed(RewardedUnit),
            () => m.Rewardeds.RaiseRevenuePaid(RewardedUnit),
            () => m.Banners.RaiseLoaded(BannerUnit),
            () => m.Banners.RaiseLoadFailed(BannerUnit),
            () => m.Banners.RaiseClicked(BannerUnit),
            () => m.AppOpens.RaiseLoaded(AppOpenUnit),
            () => m.AppOpens.RaiseLoadFailed(AppOpenUnit),
            () => m.AppOpens.RaiseHidden(AppOpenUnit),
            () => m.AppOpens.RaiseDisplayFailed(AppOpenUnit),
            () => m.AppOpens.RaiseDisplayed(AppOpenUnit),
        ];
        for (var i = 0; i < CallsPerNoiseThread && !stop.IsCancellationRequested; i++)
        {
            Guard(faults, calls[dice.Range(0, calls.Length)]);
        }
    }

    private static void Guard(ConcurrentQueue<Exception> faults, Action call)
    {
        // An exception that escapes a thread would end the test process, so it is kept for the
        // main thread to assert on.
        try
        {
            call();
        }
        catch (Exception ex)
        {
            faults.Enqueue(ex);
        }
    }
}
