using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Game.Roster;

/// <summary>
/// Each character's saved progress in the settings store, under its key in the key list: nothing (as in the
/// catalogue), a float (videos still to watch) or the integer 1 (unlocked). The store keeps integers and floats
/// apart, so a count of 1.0 videos left never reads as unlocked.
/// </summary>
public sealed class PlayerProgress
{
    /// <summary>The integer stored under a character's key once it is unlocked.</summary>
    public const int UnlockedValue = 1;

    private readonly ISettingsStore _store;
    private readonly IReadOnlyList<string> _keys;

    /// <param name="playerNo">Store key of each character, by number: its identifier spelled exactly.</param>
    public PlayerProgress(ISettingsStore store, IReadOnlyList<string> playerNo)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(playerNo);
        if (playerNo.Count != Enum.GetValues<PlayerType>().Length)
        {
            throw new ArgumentException($"The key list holds {playerNo.Count} keys; there are {Enum.GetValues<PlayerType>().Length} characters.", nameof(playerNo));
        }

        _store = store;
        _keys = playerNo;
    }

    /// <summary>Videos still to watch, or <paramref name="lockedVideos"/> (the record's count) when none is stored.</summary>
    public float VideosLeft(int playerNo, int lockedVideos) => _store.GetFloat(_keys[playerNo], lockedVideos);

    public bool IsUnlocked(int playerNo) => _store.GetInt(_keys[playerNo]) == UnlockedValue;

    /// <summary>Stores the count left after a watched video: the record's new <c>lockedVideos</c>.</summary>
    public void RecordWatchedVideo(int playerNo, int lockedVideos) => _store.SetFloat(_keys[playerNo], lockedVideos);

    /// <summary>Marks the character unlocked for good; replaces any stored count.</summary>
    public void RecordUnlock(int playerNo) => _store.SetInt(_keys[playerNo], UnlockedValue);

    /// <summary>The entry that marks the character unlocked for good, for a batch with what the unlock costs.</summary>
    public SettingEntry UnlockEntry(int playerNo) => new(_keys[playerNo], SettingKind.Int, UnlockedValue, 0);

    /// <summary>Character 105 links to the cross-promoted game's store page, whatever the catalogue says.</summary>
    public static void LinkCrossPromotedGame(IReadOnlyList<PlayerData> playerData, string crossPromotedStoreLink, ILog log)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        ArgumentNullException.ThrowIfNull(log);
        var last = playerData[^1];
        last.link = crossPromotedStoreLink;
        log.Info($"Cross-promoted game link: {last.link}");
    }

    /// <summary>Brings the working records up to the saved progress: counts resume where the player left them and unlocked characters become playable.</summary>
    public void ApplyStoredKeys(IReadOnlyList<PlayerData> playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        for (var n = 0; n < playerData.Count; n++)
        {
            var record = playerData[n];
            record.lockedVideos = (int)VideosLeft(n, record.lockedVideos);
            if (IsUnlocked(n))
            {
                record.isPlayerLocked = Locked.None;
            }
        }
    }
}
