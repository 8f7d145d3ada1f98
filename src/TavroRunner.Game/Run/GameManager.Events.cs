namespace TavroRunner.Game.Run;

/// <summary>
/// The game events: process-wide lists of handlers. Subscribing appends, unsubscribing removes the last equal
/// entry, and a raise calls the handlers that were subscribed when it began, in subscription order.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Start (true) or stop (false) the frame animations.</summary>
    public static event Action<bool>? playerAnimation;

    /// <summary>The runner jumps and falls (true) or stands still.</summary>
    public static event Action<bool>? playerControlActive;

    /// <summary>Obstacles keep coming (true) or stop.</summary>
    public static event Action<bool>? spawnerActive;

    /// <summary>Sky and ground scroll (true) or stand.</summary>
    public static event Action<bool>? SkyGroundMovementActive;

    /// <summary>Raised by the coin-unlock control with the active character's number.</summary>
    public static event Action<int>? checkPlayerLocked;

    /// <summary>Unlock the clicked character for coins.</summary>
    public static event Action? checkUnlockCoin;

    /// <summary>Count one watched video towards the clicked character.</summary>
    public static event Action? watchVideo;

    /// <summary>Unlock the clicked character (its link was opened).</summary>
    public static event Action? unlockPlayer;

    /// <summary>Show the popup that announces the community-chat bonus.</summary>
    public static event Action? discord200CoinsPopup;

    internal static void RaisePlayerAnimation(bool on) => playerAnimation?.Invoke(on);

    internal static void RaisePlayerControlActive(bool on) => playerControlActive?.Invoke(on);

    internal static void RaiseSpawnerActive(bool on) => spawnerActive?.Invoke(on);

    internal static void RaiseSkyGroundMovementActive(bool on) => SkyGroundMovementActive?.Invoke(on);

    internal static void RaiseCheckPlayerLocked(int playerNo) => checkPlayerLocked?.Invoke(playerNo);

    internal static void RaiseCheckUnlockCoin() => checkUnlockCoin?.Invoke();

    internal static void RaiseWatchVideo() => watchVideo?.Invoke();

    internal static void RaiseUnlockPlayer() => unlockPlayer?.Invoke();

    internal static void RaiseDiscord200CoinsPopup() => discord200CoinsPopup?.Invoke();

    /// <summary>No controller and no handler on any game event, as a new process starts; only <see cref="ProcessState"/> calls it.</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        playerAnimation = null;
        playerControlActive = null;
        spawnerActive = null;
        SkyGroundMovementActive = null;
        checkPlayerLocked = null;
        checkUnlockCoin = null;
        watchVideo = null;
        unlockPlayer = null;
        discord200CoinsPopup = null;
    }
}
