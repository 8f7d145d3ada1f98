/*
 * Tests the strip of five random characters in the gameplay scene: how it is drawn, what a tap
 * does, and how a run starts from it. A tap on a locked character previews it and shows its unlock
 * action, while a playable one is stored as the selection and starts the run. Strip entries are
 * indexed by slot, 0 to 4, and roster.randomPlayers maps a slot to the character number used for
 * playerData. Stores are filled before the harness is built where a test needs coins or a
 * selection.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Art;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Roster;

public sealed class StripTests
{
    [Fact]
    public void The_strip_draws_five_different_characters_never_the_last_two_and_the_same_for_the_same_seed()
    {
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 60; seed++)
        {
            using var game = new GameplayHarness(random: new SeededRandom(seed));
            var drawn = game.Roster.randomPlayers;
            Assert.Equal(5, drawn.Distinct().Count());
            // The roster has 106 characters, 0 to 105, so an upper bound of 103 leaves out 104 and
            // 105.
            Assert.All(drawn, n => Assert.InRange(n, 0, 103));
            seen.UnionWith(drawn);
            // A second game with an equal seed must draw the same numbers in the same order, since
            // the lists are compared as sequences.
            using var again = new GameplayHarness(random: new SeededRandom(seed));
            Assert.Equal(drawn, again.Roster.randomPlayers);
        }

        // Sixty seeds of five draws make 300 picks from 104 numbers, enough to pass 80 different
        // ones unless the draw favours a part of the range.
        Assert.True(seen.Count > 80, "the draws should cover most of the roster");
    }

    [Fact]
    public void Each_strip_slot_wears_its_character_with_its_lock_and_no_action_shows_before_a_tap()
    {
        using var game = new GameplayHarness();
        var roster = game.Roster;
        for (var k = 0; k < 5; k++)
        {
            // Here k is the slot and n the character in it; mixing them up would compare a slot
            // with the wrong record.
            var n = roster.randomPlayers[k];
            var slot = roster.character[k];
            Assert.Same(roster.playerData[n].player, slot.characterIcon!.Sprite);
            Assert.Equal(roster.playerData[n].isPlayerLocked != Locked.None, slot.locked!.ActiveSelf);
            Assert.Equal(roster.playerData[n].hasNewLabel, slot.newLabel!.ActiveSelf);
            Assert.Equal(roster.playerData[n].hasplayerBG, slot.defaultBG!.ActiveSelf);
        }

        Assert.All(["playBtn", "coinsUnlockBtn", "videoBtn", "tikTokBtn", "quilloBtn"], b => Assert.False(game.IsShown(b)));
        Assert.True(game.IsShown("characterStrip/charactersBtn"));
        Assert.True(game.IsShown("characterStrip/backtoMenuBtn"));
    }

    [Fact]
    public void A_locked_pick_is_previewed_with_its_action_and_the_strip_stays_while_a_playable_pick_starts_the_run()
    {
        using var game = new GameplayHarness();
        var roster = game.Roster;
        // The harness's default draw must contain a character locked by coins: FindIndex gives -1
        // otherwise, and the next line throws.
        var k = roster.randomPlayers.FindIndex(n => roster.playerData[n].isPlayerLocked == Locked.Coins);
        var n = roster.randomPlayers[k];
        var haptics = (RecordingHaptics)game.Services.Haptics;

        game.Host.Click(RosterScreen.StripControlName(k));
        game.Host.Step();
        Assert.Equal(1, haptics.SelectionTaps);
        Assert.Equal(n, PlayerManager.clickedButton);
        Assert.Equal(GameManager.FormatCount(roster.playerData[n].lockedCoins), game.Text("coinsUnlockText"));
        Assert.True(game.IsShown("coinsUnlockBtn"));
        Assert.Same(RosterArt.ClickedBGGameplayScene, roster.character[k].selectedClickedBG!.GetComponent<TavroRunner.Engine.UI.UiImage>()!.Sprite);
        Assert.False(GameConstant.isPlayerNotLockedinGameplay);
        Assert.False(game.IsShown("mainGameplay"));
        Assert.True(game.IsShown("characterStrip"));
        Assert.Same(roster.playerData[n].player, game.Runner.GetComponent<SpriteRenderer>()!.Sprite);
        // A preview must leave the stored selection alone, so that the playable character is still
        // there to return to.
        Assert.Equal(0, game.Store.GetInt(GameConstant.SelectedPlayer));

        // Unlocking the record in place lets the same slot be tapped again, now down the path for
        // a playable pick.
        roster.playerData[n].isPlayerLocked = Locked.None;
        game.Host.Click(RosterScreen.StripControlName(k));
        game.Host.Step();
        Assert.Equal(n, game.Store.GetInt(GameConstant.SelectedPlayer));
        Assert.True(game.Manager.isgameRunning);
        Assert.False(game.IsShown("characterStrip"));
        // Starting the run also hands the character's own obstacle art to the spawner's templates,
        // so a run with the wrong character would show here.
        Assert.Same(roster.playerData[n].obstacle[0], game.Spawner.objects[0].template.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Theory]
    [InlineData(1, "coinsUnlockBtn", "key")]
    [InlineData(10, "videoBtn", "click")]
    [InlineData(84, "tikTokBtn", "key")]
    [InlineData(105, "quilloBtn", "click")]
    public void A_locked_pick_shows_how_to_unlock_it_and_one_press_plays_the_playable_character_again(int locked, string action, string press)
    {
        var store = new InMemorySettingsStore();
        // A stored 1 marks character 7 as unlocked. Without it the selection of 7 could fall back
        // to character 0, and the hint would name someone else.
        store.SetInt(GameConstant.playerNo[7], 1);
        store.SetInt(GameConstant.SelectedPlayer, 7);
        using var game = new GameplayHarness(store);
        var roster = game.Roster;

        // As a tap on the strip's first slot does, for a character drawn there.
        roster.checkPlayerLocked(locked, 0, false);
        game.Host.Step();

        Assert.True(game.IsShown(action));
        Assert.True(game.IsShown(nameof(GameManager.SoundAdjust)));
        Assert.True(game.IsShown(nameof(GameManager.watchVideoCoins)));
        Assert.True(game.IsShown(GameplayHud.LockedPromptName));
        Assert.Contains($"to play as {roster.playerData[7].DisplayName}", game.Text(GameplayHud.LockedPromptName + "/hint"), StringComparison.Ordinal);

        // Starting again must work from the keyboard and from the pointer, so the rows are split
        // between the two.
        if (press == "key")
        {
            game.Host.Press();
        }
        else
        {
            game.Host.PressAt(new System.Numerics.Vector2(640, 330));
        }

        game.Host.Step();
        Assert.True(game.Manager.isgameRunning);
        Assert.True(GameConstant.isPlayerNotLockedinGameplay);
        // The locked character was only previewed, so the run uses 7 and the store still says 7.
        Assert.Equal(7, store.GetInt(GameConstant.SelectedPlayer));
        Assert.Same(roster.playerData[7].obstacle[0], game.Spawner.objects[0].template.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.False(game.IsShown(GameplayHud.LockedPromptName));
    }

    [Fact]
    public void A_random_unlock_of_a_character_off_the_strip_still_unlocks_and_chooses_it()
    {
        var store = new InMemorySettingsStore();
        store.SetInt(GameConstant.Coins, 300);
        using var game = new GameplayHarness(store);
        var roster = game.Roster;
        // Just 105 stays locked, and the strip never draws above 103, so the random unlock has to
        // win a character with no slot on screen.
        foreach (var (record, n) in roster.playerData.Select((r, n) => (r, n)))
        {
            if (n != 105)
            {
                record.isPlayerLocked = Locked.None;
            }
        }

        game.Host.Click("unlockRandomPlayer");
        game.Host.Step();
        Assert.Equal(1, store.GetInt(GameConstant.playerNo[105]));
        Assert.Equal(105, store.GetInt(GameConstant.SelectedPlayer));
        // The random unlock costs 250, which leaves 50 of the 300.
        Assert.Equal(50, store.GetInt(GameConstant.Coins));
        Assert.True(game.Manager.isgameRunning);
    }

    [Fact]
    public void Out_of_range_strip_slots_and_grid_numbers_choose_nothing()
    {
        using var game = new GameplayHarness();
        // Strip slots run from 0 to 4 and characters from 0 to 105, so these calls lie one step
        // outside. An accepted pick gives one selection tap, so a count of zero shows that all
        // three were refused.
        game.Roster.randomCharacterBtn(5);
        game.Roster.randomCharacterBtn(-1);
        game.Roster.characterBtn(106);
        Assert.Equal(0, ((RecordingHaptics)game.Services.Haptics).SelectionTaps);
    }
}
