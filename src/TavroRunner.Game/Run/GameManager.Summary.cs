namespace TavroRunner.Game.Run;

public sealed partial class GameManager
{
    /// <summary>Coins picked up since the last fresh run began; a revived run goes on counting.</summary>
    public int RunCoins { get; private set; }

    /// <summary>The run that ended last beat the best score stored before it ended.</summary>
    public bool RunIsNewBest { get; private set; }

    /// <summary>The runner calls it for each coin it picks up, beside <see cref="addCoins"/>.</summary>
    public void CountRunCoin() => RunCoins++;

    /// <summary>A fresh run (not a revived one) starts the count again; called before the revive flag is cleared.</summary>
    private void StartRunSummary()
    {
        if (!isplayerRevived)
        {
            RunCoins = 0;
        }
    }

    /// <summary>Compared before the best score is updated, so the end panel can say the best is new.</summary>
    private void EndRunSummary() => RunIsNewBest = (float)score > Stage.Services.Store.GetFloat(GameConstant.HiScore, 0f);
}
