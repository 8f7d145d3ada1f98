using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Fills the end-of-run panel each time it opens: this run's score, whether it is a new best, and its coins.
/// Without a new best its line goes, and what stood below it moves up in a shorter card, so no gap is left.
/// </summary>
public sealed class EndOfRunSummary : Component
{
    public const string NewBestCaption = "NEW BEST!";

    public UiLabel? RunScore { get; init; }

    public UiLabel? NewBest { get; init; }

    public UiLabel? RunCoins { get; init; }

    /// <summary>The panel's card, which shrinks by the new best's line when there is none.</summary>
    public UiImage? Card { get; init; }

    /// <summary>What stands below the new best's line on the card, and moves up into it when it is hidden.</summary>
    public IReadOnlyList<UiElement> BelowNewBest { get; init; } = [];

    private float[]? _laidOutY;
    private Vector2 _cardAt;
    private Vector2 _cardSize;

    protected override void OnActivated()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        // A popup left from the revive offer (no video) has nothing more to say, and would lie over the card.
        manager.isPopupShow(false, PopupType.noVideos, 0);
        RunScore?.Text = GameManager.FormatScore(manager.score);
        NewBest?.Owner.SetActive(manager.RunIsNewBest);
        RunCoins?.Text = CoinsCaption(manager.RunCoins);
        LayOut(manager.RunIsNewBest);
    }

    public static string CoinsCaption(int coins) => coins == 1 ? "+1 coin this run" : $"+{GameManager.FormatCount(coins)} coins this run";

    private void LayOut(bool withNewBest)
    {
        if (NewBest is not { } line || Card is not { } card)
        {
            return;
        }

        // As built, with the line; the places are taken the first time, before anything moved.
        _laidOutY ??= [.. BelowNewBest.Select(e => e.Position.Y)];
        if (_cardSize == Vector2.Zero)
        {
            (_cardAt, _cardSize) = (card.Position, card.Size);
        }

        var shift = withNewBest ? 0 : BelowNewBest.Count > 0 ? _laidOutY.Min() - line.Position.Y : 0;
        for (var i = 0; i < BelowNewBest.Count; i++)
        {
            BelowNewBest[i].Position = new Vector2(BelowNewBest[i].Position.X, _laidOutY[i] - shift);
        }

        card.Size = _cardSize - new Vector2(0, shift);
        card.Position = _cardAt + new Vector2(0, shift / 2);
    }
}
