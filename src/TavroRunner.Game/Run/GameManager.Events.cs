using TavroRunner.Engine.Core;

namespace TavroRunner.Game.Run;

/// <summary>
/// The game events: lists of handlers kept per stage. Subscribing appends, unsubscribing removes the last equal
/// entry, and a raise calls the handlers that were subscribed when it began, in subscription order.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Start (true) or stop (false) the frame animations.</summary>
    public static event Action<bool>? playerAnimation { add => State.PlayerAnimation += value; remove => State.PlayerAnimation -= value; }

    /// <summary>The runner jumps and falls (true) or stands still.</summary>
    public static event Action<bool>? playerControlActive { add => State.PlayerControlActive += value; remove => State.PlayerControlActive -= value; }

    /// <summary>Obstacles keep coming (true) or stop.</summary>
    public static event Action<bool>? spawnerActive { add => State.SpawnerActive += value; remove => State.SpawnerActive -= value; }

    /// <summary>Sky and ground scroll (true) or stand.</summary>
    public static event Action<bool>? SkyGroundMovementActive { add => State.SkyGroundMovementActive += value; remove => State.SkyGroundMovementActive -= value; }

    /// <summary>Raised by the coin-unlock control with the active character's number.</summary>
    public static event Action<int>? checkPlayerLocked { add => State.CheckPlayerLocked += value; remove => State.CheckPlayerLocked -= value; }

    /// <summary>Unlock the clicked character for coins.</summary>
    public static event Action? checkUnlockCoin { add => State.CheckUnlockCoin += value; remove => State.CheckUnlockCoin -= value; }

    /// <summary>Count one watched video towards the clicked character.</summary>
    public static event Action? watchVideo { add => State.WatchVideo += value; remove => State.WatchVideo -= value; }

    /// <summary>Unlock the clicked character (its link was opened).</summary>
    public static event Action? unlockPlayer { add => State.UnlockPlayer += value; remove => State.UnlockPlayer -= value; }

    /// <summary>Show the popup that announces the community-chat bonus.</summary>
    public static event Action? discord200CoinsPopup { add => State.Discord200CoinsPopup += value; remove => State.Discord200CoinsPopup -= value; }

    internal static void RaisePlayerAnimation(bool on) => State.PlayerAnimation?.Invoke(on);

    internal static void RaisePlayerControlActive(bool on) => State.PlayerControlActive?.Invoke(on);

    internal static void RaiseSpawnerActive(bool on) => State.SpawnerActive?.Invoke(on);

    internal static void RaiseSkyGroundMovementActive(bool on) => State.SkyGroundMovementActive?.Invoke(on);

    internal static void RaiseCheckPlayerLocked(int playerNo) => State.CheckPlayerLocked?.Invoke(playerNo);

    internal static void RaiseCheckUnlockCoin() => State.CheckUnlockCoin?.Invoke();

    internal static void RaiseWatchVideo() => State.WatchVideo?.Invoke();

    internal static void RaiseUnlockPlayer() => State.UnlockPlayer?.Invoke();

    internal static void RaiseDiscord200CoinsPopup() => State.Discord200CoinsPopup?.Invoke();

    private static SessionState State => StageLocal.Current<SessionState>();

    /// <summary>The run controller registered on one stage and the handlers of its game events.</summary>
    private sealed class SessionState
    {
        public GameManager? Instance;
        public Action<bool>? PlayerAnimation;
        public Action<bool>? PlayerControlActive;
        public Action<bool>? SpawnerActive;
        public Action<bool>? SkyGroundMovementActive;
        public Action<int>? CheckPlayerLocked;
        public Action? CheckUnlockCoin;
        public Action? WatchVideo;
        public Action? UnlockPlayer;
        public Action? Discord200CoinsPopup;
    }
}
