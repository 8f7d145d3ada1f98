using TavroRunner.Engine.Core;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>Fills the end-of-run panel each time it opens: this run's score, whether it is a new best, and its coins.</summary>
public sealed class EndOfRunSummary : Component
{
    public const string NewBestCaption = "NEW BEST!";

    public UiLabel? RunScore { get; init; }

    public SceneObject? NewBest { get; init; }

    public UiLabel? RunCoins { get; init; }

    protected override void OnActivated()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        RunScore?.Text = GameManager.FormatScore(manager.score);
        NewBest?.SetActive(manager.RunIsNewBest);
        RunCoins?.Text = CoinsCaption(manager.RunCoins);
    }

    public static string CoinsCaption(int coins) => coins == 1 ? "+1 coin this run" : $"+{GameManager.FormatCount(coins)} coins this run";
}
