/*
 * Checks that the components created at boot survive scene changes as single instances, and that
 * the boot can't be run again once a scene is loaded. Live finds the instances through the stage
 * itself, so a duplicate is noticed even if a static instance field still points to the first one.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Boot;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Services;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Boot;

public sealed class GameBootTests
{
    private static readonly Type[] s_longLived =
    [
        typeof(ConsentManagementSystem), typeof(FilesAdsManager), typeof(appOpenAds), typeof(MediationAdsManager),
        typeof(LeaderBoard), typeof(AchievementTracker), typeof(Events_Utility), typeof(RemoteConfig_Script),
    ];

    [Fact]
    public void Twenty_scene_loads_leave_exactly_one_of_each_long_lived_component_and_the_first_ones_stay()
    {
        // Consent is given because MediationAdsManager doesn't exist while ads are declined.
        using var game = new GameplayHarness(consent: LocalConsentSdk.Accepted);
        game.Host.Frames(5);
        var first = s_longLived.ToDictionary(t => t, t => Assert.Single(Live(game.Stage, t)));

        string[] scenes = [GameScenes.MainMenu, GameScenes.Gameplay, GameScenes.Character, GameScenes.WidgetGameplay];
        // Twenty loads over four scenes visit each scene five times, so returning to a scene is
        // covered too.
        for (var i = 0; i < 20; i++)
        {
            game.Stage.LoadSceneNow(scenes[i % scenes.Length]);
            game.Host.Step();
        }

        foreach (var type in s_longLived)
        {
            Assert.Same(first[type], Assert.Single(Live(game.Stage, type)));
        }

        Assert.Same(first[typeof(LeaderBoard)], LeaderBoard.instance);
        Assert.Same(first[typeof(FilesAdsManager)], FilesAdsManager.instance);
    }

    [Fact]
    public void The_boot_runs_before_the_first_scene_only()
    {
        using var game = new GameplayHarness();

        // The harness has already loaded its scene, which is what makes this call too late.
        Assert.Throws<InvalidOperationException>(() => GameBoot.AddLongLivedComponents(game.Stage));
    }

    /// <summary>
    /// Compares exact types, so a subclass doesn't count, and skips removed objects and components.
    /// </summary>
    private static List<Component> Live(Stage stage, Type type) =>
        [.. stage.Objects.Where(o => !o.IsRemoved).SelectMany(o => o.Components).Where(c => c.GetType() == type && !c.IsRemoved)];
}
