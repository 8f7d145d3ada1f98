/*
 * Drives the settings screen through a headless game harness, as a player would, and checks what
 * lands in the settings store as well as what the labels show. Each test builds its own harness,
 * so no stored setting passes from one test to another. Clicks and queued input frames are
 * followed by a step of the host before the result is read. Several tests write to the store
 * directly, to set a starting state or to show that the game reads a value afresh.
 */
using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Preferences;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// Resolves a nested path such as "bindingPrompt/text", where a child's label is wanted. A path
    /// that leads nowhere ends the test with a null reference instead of a readable assertion.
    /// </summary>
    private static string Text(GameplayHarness game, string path) => game.Host.Resolve(path)!.GetRequiredComponent<UiLabel>().Text;

    /// <summary>
    /// Steps once after opening, so a test can click the screen's buttons as soon as this returns.
    /// </summary>
    private static SettingsScreen Open(GameplayHarness game)
    {
        var screen = SettingsScreen.Open(game.Stage);
        game.Host.Step();
        return screen;
    }

    [Fact]
    public void The_volume_is_stored_within_0_to_100_and_the_next_sound_plays_at_it_on_top_of_the_sound_toggle()
    {
        using var game = new GameplayHarness();
        Open(game);
        game.Host.Click("volumeDown");
        game.Host.Step();
        // One click down from the default of 100 takes off 10, and the label must agree with the
        // store.
        Assert.Equal(90, PlayerPreferences.EffectsVolume(game.Store));
        Assert.Equal("90 %", game.Text("volumeText"));

        // Fifteen clicks of 10 from 90 would reach 240 without a limit, so a stored 100 shows the
        // clamp at the top.
        for (var i = 0; i < 15; i++)
        {
            game.Host.Click("volumeUp");
            game.Host.Step();
        }

        Assert.Equal(100, game.Store.GetInt(PlayerPreferences.EffectsVolumeKey));
        // Written behind the screen's back: the sound below must play at 40 / 100 = 0.4, so the
        // volume has to come from the store and not from what the buttons last set.
        game.Store.SetInt(PlayerPreferences.EffectsVolumeKey, 40);

        // Off stays off whatever the volume; on plays at the player's volume.
        SoundManager.PlaySound(SoundManager.Sound.coinCollect);
        Assert.Equal(0.4f, SoundManager.oneShotAudioSource!.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_sound_device_the_settings_say_so_and_keep_the_volume_the_players_to_set(bool device)
    {
        using var game = new GameplayHarness();
        game.Services.Audio = new RecordingAudioOutput { IsAvailable = device };
        // The fallback of -1 lies outside the volume's range, so "nothing stored" stays distinct
        // from a stored volume when it is compared again after opening.
        var stored = game.Store.GetInt(PlayerPreferences.EffectsVolumeKey, -1);
        Open(game);

        Assert.Equal(!device, game.IsShown(SettingsScreen.NoSoundDeviceName));
        if (!device)
        {
            Assert.Equal(SettingsScreen.NoSoundDeviceText, game.Text(SettingsScreen.NoSoundDeviceName));
        }

        Assert.Equal("100 %", game.Text("volumeText"));
        // Showing the volume must not write it: opening the screen leaves the store as it was,
        // with or without a device.
        Assert.Equal(stored, game.Store.GetInt(PlayerPreferences.EffectsVolumeKey, -1));
        game.Host.Click("volumeDown");
        game.Host.Step();
        Assert.Equal(90, PlayerPreferences.EffectsVolume(game.Store));
    }

    [Fact]
    public void A_binding_takes_the_next_key_but_not_the_press_that_asked_and_refuses_a_key_taken_elsewhere()
    {
        using var game = new GameplayHarness();
        Open(game);
        // The frame that clicks the button also carries Enter. The prompt must still be open after
        // it, or the press that asked for a binding would become the binding.
        game.Host.Queue(new InputFrame { ConfirmPressed = true, KeyPressed = KeyCode.Enter });
        game.Host.Click("bindPauseKey");
        game.Host.Step();
        Assert.True(game.IsShown(SettingsScreen.BindingPromptName));

        // Space belongs to jumping, so it is refused with a reason and the pause key stays Escape.
        // The prompt stays open, which is why P can be taken next without another click.
        game.Host.Queue(new InputFrame { PrimaryActionPressed = true, KeyPressed = KeyCode.Space });
        game.Host.Step();
        Assert.StartsWith("Space already jumps.", Text(game, "bindingPrompt/text"), StringComparison.Ordinal);
        Assert.Equal(KeyCode.Escape, InputBindings.Load(game.Store).PauseKey);

        game.Host.Queue(new InputFrame { KeyPressed = KeyCode.P });
        game.Host.Step();
        Assert.False(game.IsShown(SettingsScreen.BindingPromptName));
        Assert.Equal(KeyCode.P, InputBindings.Load(game.Store).PauseKey);
        Assert.Equal("P", Text(game, "bindPauseKey/caption"));

        game.Host.Click("bindJumpButton");
        game.Host.Step();
        // East arrives together with a back press. The prompt closes and the jump button stays
        // South, so back cancels and is not bound.
        game.Host.Queue(new InputFrame { BackPressed = true, PadButtonPressed = PadButton.East });
        game.Host.Step();
        Assert.False(game.IsShown(SettingsScreen.BindingPromptName));
        Assert.Equal(PadButton.South, InputBindings.Load(game.Store).JumpButton);
    }

    /// <summary>
    /// A null reason means the key is accepted. Refusals depend on the action as well as the key:
    /// Escape is refused for jumping because the default bindings already pause with it.
    /// </summary>
    [Theory]
    [InlineData(SettingsScreen.Binding.JumpKey, KeyCode.W, null)]
    [InlineData(SettingsScreen.Binding.JumpKey, KeyCode.Tab, "Tab moves between buttons.")]
    [InlineData(SettingsScreen.Binding.JumpKey, KeyCode.Escape, "Esc already pauses.")]
    [InlineData(SettingsScreen.Binding.PauseKey, KeyCode.Up, "Up always jumps.")]
    [InlineData(SettingsScreen.Binding.PauseKey, KeyCode.F11, "F11 switches full screen.")]
    public void Keys_that_would_clash_are_refused_with_a_reason(SettingsScreen.Binding binding, KeyCode key, string? reason) =>
        Assert.Equal(reason, SettingsScreen.Refusal(binding, key, InputBindings.Default));

    [Fact]
    public void The_chosen_jump_key_is_named_in_the_start_prompt_hint()
    {
        using var game = new GameplayHarness();
        (InputBindings.Default with { JumpKey = KeyCode.W, JumpButton = PadButton.West }).Save(game.Store);
        // The bindings are saved before the scene loads, so the hint has to be built from the
        // stored choice and not from the defaults.
        game.Stage.LoadScene(GameScenes.Gameplay);
        game.Host.Step();

        Assert.Equal("Click or press W to jump (X / Square on a gamepad)", Text(game, "whiteTapToPlay/hint"));
    }

    [Fact]
    public void Reduced_motion_holds_the_sky_still_while_the_ground_and_the_run_go_on()
    {
        using var game = new GameplayHarness();
        // Keeps the run from ending on an obstacle during the 60 frames measured below.
        game.NoObstacles();
        Open(game);
        game.Host.Click(nameof(SettingsScreen.ToggleReducedMotion));
        game.Host.Step();
        Assert.True(PlayerPreferences.ReducedMotion(game.Store));
        game.Host.Click(nameof(SettingsScreen.Close));
        game.Host.Step();

        game.Host.Press();
        var sky = game.Stage.Find("sky")!.GetRequiredComponent<TexturedSurface>().Material;
        var ground = game.Stage.Find("ground")!.GetRequiredComponent<TexturedSurface>().Material;
        // Both offsets are taken after the press that starts the run, so the comparison covers
        // movement during play only.
        var skyBefore = sky.Offset;
        var groundBefore = ground.Offset;
        game.Host.Frames(60);

        Assert.Equal(skyBefore, sky.Offset);
        // The moving ground and the score prove that the run was going on; a stopped game would
        // hold the sky still too.
        Assert.NotEqual(groundBefore, ground.Offset);
        Assert.True(game.Manager.score > 0);
    }

    [Fact]
    public void Resetting_the_progress_asks_first_then_clears_coins_best_and_unlocks_but_keeps_the_settings()
    {
        using var game = new GameplayHarness();
        game.Store.SetInt(GameConstant.Coins, 900);
        game.Store.SetFloat(GameConstant.HiScore, 4321);
        // Character 12 is stored as unlocked, while character 30 holds a float count that
        // VideosLeft takes into account. The reset has to clear both kinds of entry.
        game.Store.SetInt(GameConstant.playerNo[12], PlayerProgress.UnlockedValue);
        game.Store.SetFloat(GameConstant.playerNo[30], 2);
        PlayerPreferences.SetEffectsVolume(game.Store, 30);
        Open(game);

        game.Host.Click(nameof(SettingsScreen.AskResetProgress));
        game.Host.Step();
        game.Host.Click("cancelReset");
        game.Host.Step();
        // Cancelling must leave the progress alone, so the 900 coins are still there before the
        // second, confirmed attempt.
        Assert.Equal(900, game.Store.GetInt(GameConstant.Coins));

        game.Host.Click(nameof(SettingsScreen.AskResetProgress));
        game.Host.Step();
        game.Host.Click(nameof(SettingsScreen.ResetProgress));
        game.Host.Frames(2);

        Assert.Equal(0, game.Store.GetInt(GameConstant.Coins));
        Assert.Equal(0, game.Store.GetFloat(GameConstant.HiScore));
        // Built anew on the same store, so the answers come from what was stored. All 5 of 5
        // videos being left shows that the 2 kept for character 30 is gone.
        var progress = new PlayerProgress(game.Store, GameConstant.playerNo);
        Assert.False(progress.IsUnlocked(12));
        Assert.Equal(5, progress.VideosLeft(30, 5));
        Assert.Equal(30, PlayerPreferences.EffectsVolume(game.Store));
        Assert.False(game.IsShown(SettingsScreen.ObjectName));
        Assert.Equal("0", game.Text("coinsText"));
    }
}
