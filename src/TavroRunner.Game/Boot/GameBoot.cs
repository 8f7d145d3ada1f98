using TavroRunner.Engine.Core;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Boot;

/// <summary>
/// The one step run before the first scene, whichever it is: it creates the long-lived components (the
/// consent gate with the ad objects it holds back, the ad facade, the leaderboard, analytics and remote
/// configuration) and marks them to survive
/// every scene change, so scene builders only build their scene.
/// </summary>
public static class GameBoot
{
    /// <summary>Boots the stage and loads <paramref name="firstScene"/> (the default scene when null).</summary>
    public static void Start(Stage stage, string? firstScene = null)
    {
        AddLongLivedComponents(stage);
        stage.LoadSceneNow(firstScene ?? GameScenes.Default);
    }

    /// <summary>Creates the long-lived components on a stage that has loaded no scene yet.</summary>
    public static void AddLongLivedComponents(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.SceneName is not null)
        {
            throw new InvalidOperationException("The boot runs once, before the first scene is loaded.");
        }

        var first = stage.Objects.Count;
        LinkProblemNotice.Watch(stage);
        AdsSetup.AddTo(stage);
        LeaderBoardSetup.AddTo(stage);
        OnlineServicesSetup.AddTo(stage);

        // Some of them (the ad objects behind the consent gate) stay inactive for now, so their own
        // single-instance rules have not run; the boot keeps every object it made.
        var made = stage.Objects;
        for (var i = first; i < made.Count; i++)
        {
            if (made[i] is { IsRemoved: false, Parent: null, Layer: Layer.Scene } root)
            {
                root.SurvivesSceneChanges = true;
            }
        }
    }
}
