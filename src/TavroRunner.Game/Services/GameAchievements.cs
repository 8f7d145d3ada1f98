using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Services;

/// <summary>The game's achievements, as declared to the game services.</summary>
public static class GameAchievements
{
    public const string FirstHundred = "run_100";
    public const string LongRun = "run_1000";
    public const string SecondWind = "first_revive";
    public const string PiggyBank = "coins_100";
    public const string Collector = "characters_5";

    /// <summary>Score of one run that earns <see cref="FirstHundred"/> and <see cref="LongRun"/>.</summary>
    public const float FirstHundredScore = 100;

    public const float LongRunScore = 1000;

    /// <summary>Coins held at once that earn <see cref="PiggyBank"/>.</summary>
    public const int PiggyBankCoins = 100;

    /// <summary>Characters unlocked that earn <see cref="Collector"/>.</summary>
    public const int CollectorCharacters = 5;

    public static IReadOnlyList<AchievementDefinition> All { get; } =
    [
        new(FirstHundred, "Off the Blocks", "Score 100 in one run."),
        new(LongRun, "Marathon", "Score 1,000 in one run."),
        new(SecondWind, "Second Wind", "Revive a run by watching a video."),
        new(PiggyBank, "Piggy Bank", "Hold 100 coins at once."),
        new(Collector, "Collector", "Unlock five characters."),
    ];
}
