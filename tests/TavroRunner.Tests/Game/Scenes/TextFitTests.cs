/*
 * Measures the labels on the game's screens and fails when a text is cut off. One test opens each
 * screen at two window sizes, with the default bindings and with the widest key and button names;
 * the other tries the locked prompt with each playable character. Both end in AssertNothingCut,
 * which lists the cut labels in the failure message.
 */
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

/// <summary>No text runs out of its place: every screen's labels fit, whatever the player is called on, bound or playing.</summary>
public sealed class TextFitTests
{
    /// <summary>The two keys and the two gamepad buttons whose names read widest, of those a binding may take; jump and pause need one each.</summary>
    private static readonly KeyCode[] s_widestKeys = [.. Enum.GetValues<KeyCode>()
        .Where(k => k is not (KeyCode.None or KeyCode.Escape or KeyCode.Tab or KeyCode.F11 or KeyCode.Up))
        .OrderByDescending(k => WindowFont.LineWidth(InputNames.Of(k), 10))
        .Take(2)];

    /// <summary>
    /// Measured at one fixed size, since just the order matters. On equal widths the sort is
    /// stable, so the enum's order decides.
    /// </summary>
    private static readonly PadButton[] s_widestButtons = [.. Enum.GetValues<PadButton>()
        .Where(b => b is not (PadButton.None or PadButton.DpadUp or PadButton.East))
        .OrderByDescending(b => WindowFont.LineWidth(InputNames.Of(b), 10))
        .Take(2)];

    [Theory]
    [MemberData(nameof(GameScreens.AtBothSizes), MemberType = typeof(GameScreens))]
    public void Every_label_of_every_screen_fits_its_place(string screen, int width, int height)
    {
        foreach (var bindings in new[] { InputBindings.Default, WidestBindings() })
        {
            var store = GameScreens.Returning();
            // Saved before the game is launched on this store, so that it starts with these
            // bindings and its prompts name them.
            bindings.Save(store);
            using var game = GameScreens.Launched(width, height, store);
            GameScreens.All[screen](game);
            game.Host.WaitSeconds(1);
            AssertNothingCut(game, $"{screen}, jump {bindings.JumpKey} and {bindings.JumpButton}, pause {bindings.PauseKey}");
        }
    }

    [Fact]
    public void A_locked_pick_names_the_playable_character_in_full_whichever_it_is()
    {
        var store = new InMemorySettingsStore();
        WidestBindings().Save(store);
        using var game = new GameplayHarness(store);
        // Any locked entry will do. FindIndex gives -1 if there is none, so the test relies on the
        // roster having one.
        var locked = Array.FindIndex(game.Roster.playerData, p => p.isPlayerLocked != Locked.None);
        foreach (var playable in Enum.GetValues<PlayerType>())
        {
            // The selection is stored before the locked entry is put up again, so the prompt is
            // built with this character's name.
            store.SetInt(GameConstant.SelectedPlayer, (int)playable);
            game.Roster.checkPlayerLocked(locked, 0, false);
            game.Host.Step();
            Assert.True(game.IsShown(GameplayHud.LockedPromptName));
            AssertNothingCut(game, CharacterNames.Of(playable));
        }
    }

    /// <summary>
    /// Index 0 and index 1 of each array are different values, so jump and pause never share a key
    /// or a button.
    /// </summary>
    private static InputBindings WidestBindings() => new(s_widestKeys[0], s_widestButtons[0], s_widestKeys[1], s_widestButtons[1]);

    private static void AssertNothingCut(GameplayHarness game, string where)
    {
        var cut = WindowFont.CutLabels(game.Stage);
        Assert.True(cut.Count == 0, where + ":\n" + string.Join("\n", cut));
    }
}
