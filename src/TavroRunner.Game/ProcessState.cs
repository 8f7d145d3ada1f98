using TavroRunner.Game.Ads;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Services;
using TavroRunner.Game.World;

namespace TavroRunner.Game;

/// <summary>
/// The one owner of the state the game keeps for the whole process: the flags that carry over between scenes,
/// the game events, the registered singletons and the shared sound object. <see cref="Reset"/> puts all of it
/// back as a new process starts it; the stage's shutdown runs it (see <see cref="Scenes.GameScenes"/>), and a
/// host that starts another game in the same process runs it first.
/// </summary>
/// <remarks>
/// A type that adds a mutable static gives it an <c>internal static void ResetProcessState()</c> beside the
/// static and adds that method to <see cref="s_resets"/>; nothing else resets process-wide state.
/// </remarks>
internal static class ProcessState
{
    private static readonly Action[] s_resets =
    [
        GameConstant.ResetProcessState,
        GameManager.ResetProcessState,
        SoundManager.ResetProcessState,
        AnimatedSprite.ResetProcessState,
        FilesAdsManager.ResetProcessState,
        MediationAdsManager.ResetProcessState,
        appOpenAds.ResetProcessState,
        PlayerManager.ResetProcessState,
        Events_Utility.ResetProcessState,
        RemoteConfig_Script.ResetProcessState,
        LeaderBoard.ResetProcessState,
        GoogleGameCenter.ResetProcessState,
        AchievementTracker.ResetProcessState,
    ];

    public static void Reset()
    {
        foreach (var reset in s_resets)
        {
            reset();
        }
    }
}
