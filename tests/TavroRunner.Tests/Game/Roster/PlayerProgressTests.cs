/*
 * Checks how a player's progress is stored under one key per character and laid over the
 * catalogue's records. RecordWatchedVideo and RecordUnlock write to the key that
 * GameConstant.playerNo gives for an index, and ApplyStoredKeys reads the keys back into working
 * records. A count of videos left and an unlock share the same key, so several tests make sure
 * that one is not taken for the other. xUnit builds a new instance for each test, so the store,
 * log and records start afresh.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;

namespace TavroRunner.Tests.Game.Roster;

public class PlayerProgressTests
{
    private const int VideosCharacter = 30; // wizard: 4 videos in the catalogue
    private const int CoinsCharacter = 8; // hockey

    private readonly InMemorySettingsStore _store = new();
    private readonly MemoryLog _log = new();
    private readonly PlayerData[] _records = CharacterCatalogue.Shipped.CreateWorkingRecords();

    /// <summary>
    /// Built anew at each use, so a later call can only know what an earlier one wrote to the
    /// store.
    /// </summary>
    private PlayerProgress Progress => new(_store, GameConstant.playerNo);

    [Fact]
    public void Keys_are_the_identifiers_spelled_exactly()
    {
        var keys = GameConstant.playerNo;

        Assert.Equal(106, keys.Count);
        Assert.Equal("defaultDino", keys[0]);
        Assert.Equal("quillo", keys[105]);
        Assert.Equal("sanPatrick", keys[104]);
        // Differs from the real key only in its capital letter, so the character must stay locked:
        // keys are case-sensitive.
        _store.SetInt("Quillo", 1);
        Assert.False(Progress.IsUnlocked(105));
    }

    /// <summary>
    /// A stored float of 1 means one video left, not an unlock. A fraction is cut off, not rounded,
    /// so 1.9 gives 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 2, Locked.Videos)]
    [InlineData(1f, 1, Locked.Videos)]
    [InlineData(1.9f, 1, Locked.Videos)]
    public void Stored_video_count_is_resumed_and_never_reads_as_unlocked(float stored, int expectedVideos, Locked expectedLock)
    {
        _store.SetFloat(GameConstant.playerNo[VideosCharacter], stored);

        Progress.ApplyStoredKeys(_records);

        Assert.Equal(expectedVideos, _records[VideosCharacter].lockedVideos);
        Assert.Equal(expectedLock, _records[VideosCharacter].isPlayerLocked);
    }

    [Fact]
    public void Watched_video_stores_the_new_count_as_a_float()
    {
        var record = _records[VideosCharacter];
        // The catalogue asks for 4 videos, so this leaves 3 to be stored.
        record.lockedVideos--;
        Progress.RecordWatchedVideo(VideosCharacter, record.lockedVideos);

        // Fresh records start again at 4, so the 3 found below can only have come from the store.
        var next = CharacterCatalogue.Shipped.CreateWorkingRecords();
        Progress.ApplyStoredKeys(next);

        // Single also fails if watching a video wrote more than one key.
        Assert.Equal(SettingKind.Float, _store.Snapshot().Single().Kind);
        Assert.Equal(3, next[VideosCharacter].lockedVideos);
        Assert.Equal(Locked.Videos, next[VideosCharacter].isPlayerLocked);
    }

    [Fact]
    public void Unlock_makes_the_character_playable_and_keeps_the_catalogue_count()
    {
        // Leaves a count of 1 under the key that the unlock then takes over. The record must end
        // with the catalogue's 4 videos, not with that 1.
        Progress.RecordWatchedVideo(VideosCharacter, 1);
        Progress.RecordUnlock(VideosCharacter);
        Progress.RecordUnlock(CoinsCharacter);

        Progress.ApplyStoredKeys(_records);

        Assert.Equal(Locked.None, _records[VideosCharacter].isPlayerLocked);
        Assert.Equal(4, _records[VideosCharacter].lockedVideos);
        Assert.Equal(Locked.None, _records[CoinsCharacter].isPlayerLocked);
        Assert.Equal(0, _records[CoinsCharacter].lockedVideos);
        Assert.Equal(_records[CoinsCharacter].lockedCoins, CharacterCatalogue.Shipped.CreateWorkingRecords()[CoinsCharacter].lockedCoins);
    }

    [Fact]
    public void Untouched_characters_keep_their_catalogue_state()
    {
        var catalogue = CharacterCatalogue.Shipped.CreateWorkingRecords();

        Progress.ApplyStoredKeys(_records);

        // Take(105) compares records 0 to 104 and leaves out the last one, the cross-promoted
        // game.
        Assert.All(_records.Zip(catalogue).Take(105), pair =>
        {
            Assert.Equal(pair.Second.isPlayerLocked, pair.First.isPlayerLocked);
            Assert.Equal(pair.Second.lockedCoins, pair.First.lockedCoins);
            Assert.Equal(pair.Second.lockedVideos, pair.First.lockedVideos);
        });
    }

    [Fact]
    public void Linking_replaces_the_last_link_every_time_and_logs_it()
    {
        // Starts with a link already set, to show that linking overwrites it and does not merely
        // fill a gap; the second call must win over the first.
        _records[105].link = "https://example.org/catalogue-own";

        PlayerProgress.LinkCrossPromotedGame(_records, "https://example.org/store-a", _log);
        PlayerProgress.LinkCrossPromotedGame(_records, "https://example.org/store-b", _log);

        Assert.Equal("https://example.org/store-b", _records[105].link);
        Assert.Contains(_log.Lines, line => line.Contains("https://example.org/store-b", StringComparison.Ordinal));
    }
}
