using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;

namespace TavroRunner.Simulation.Report;

/// <summary>
/// What the roster costs a player who earns coins only by running: coins a character's price asks, the videos
/// the video-locked ones ask (each paying coins too), and the runs that pay for the rest at a level's coins per
/// run. Link-locked characters cost only a tap.
/// </summary>
public sealed class Economy
{
    /// <summary>Mean coins of a video for a character without a fixed reward: a whole number from 1 to 29.</summary>
    public const double MeanRandomVideoCoins = 15;

    private readonly PlayerData[] _records = CharacterCatalogue.Shipped.CreateWorkingRecords();

    /// <summary>Coin-locked characters as (number, price), cheapest first, as a saving player would buy them.</summary>
    public IReadOnlyList<(int Character, int Price)> CoinPrices => [.. _records
        .Select((r, n) => (Character: n, r))
        .Where(x => x.r.isPlayerLocked == Locked.Coins)
        .Select(x => (x.Character, Price: x.r.lockedCoins))
        .OrderBy(x => x.Price).ThenBy(x => x.Character)];

    public int TotalPrice => CoinPrices.Sum(x => x.Price);

    /// <summary>Rewarded videos that unlock every video-locked character.</summary>
    public int UnlockVideos => _records.Where(r => r.isPlayerLocked == Locked.Videos).Sum(r => r.lockedVideos);

    /// <summary>Coins those videos pay on the way, on average.</summary>
    public double UnlockVideoCoins => _records.Where(r => r.isPlayerLocked == Locked.Videos)
        .Sum(r => r.lockedVideos * (r.isFixedCoins ? r.coins : MeanRandomVideoCoins));

    /// <summary>Coins still to earn by running once the unlock videos have paid theirs.</summary>
    public double CoinsToEarn => Math.Max(0, TotalPrice - UnlockVideoCoins);

    /// <summary>Videos for coins (the start screen's coin video) that would pay for the same instead of runs.</summary>
    public int CoinVideosInstead => (int)Math.Ceiling(CoinsToEarn / GameManager.VideoCoins);
}
