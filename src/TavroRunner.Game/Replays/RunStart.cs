using System.Numerics;

namespace TavroRunner.Game.Replays;

/// <summary>
/// What a new run takes over from the one before it in the same scene, which a fresh scene would not have: where
/// the runner hangs (a run that ended mid-jump leaves it in the air), whether it stands on the ground, how far the
/// spawner is towards its next coin, and the coins still on the field.
/// </summary>
/// <param name="CoinPhase">Obstacles spawned since the last coin (0 to 2): the coin pattern carries on from run to run.</param>
/// <param name="Coins">World positions of the coins left on the field, oldest first.</param>
/// <param name="FromPrompt">
/// The start prompt's press began the run, partway through that frame's steps (the prompt's own); the rest of that
/// frame is step 0. Otherwise a control or posted work began it before a frame's steps, and that frame is step 1.
/// </param>
public sealed record RunStart(Vector2 RunnerPosition, bool Grounded, int CoinPhase, IReadOnlyList<Vector2> Coins, bool FromPrompt = false)
{
    public bool Equals(RunStart? other) =>
        other is not null && RunnerPosition == other.RunnerPosition && Grounded == other.Grounded && CoinPhase == other.CoinPhase
        && Coins.SequenceEqual(other.Coins) && FromPrompt == other.FromPrompt;

    public override int GetHashCode() => HashCode.Combine(RunnerPosition, Grounded, CoinPhase, Coins.Count, FromPrompt);
}
