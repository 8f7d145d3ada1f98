using TavroRunner.Engine.Input;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Game.Preferences;

/// <summary>
/// The keys and gamepad buttons the player chose for jumping and pausing, kept in the settings store, and the
/// engine's primary and pause actions made of them. Up and a left click always jump too, and Esc always goes
/// back, so a bad choice can never lock the player out.
/// </summary>
public sealed record InputBindings(KeyCode JumpKey, PadButton JumpButton, KeyCode PauseKey, PadButton PauseButton)
{
    public const string JumpKeySetting = "JumpKey";
    public const string JumpButtonSetting = "JumpButton";
    public const string PauseKeySetting = "PauseKey";
    public const string PauseButtonSetting = "PauseButton";

    public static InputBindings Default { get; } = new(KeyCode.Space, PadButton.South, KeyCode.Escape, PadButton.Start);

    /// <summary>The stored choice; a key that is missing or holds no known key or button reads as its default.</summary>
    public static InputBindings Load(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var (jumpKey, jumpButton, pauseKey, pauseButton) = Read(store);
        return new(jumpKey, jumpButton, pauseKey, pauseButton);
    }

    /// <summary>
    /// The stored choice as the engine's action bindings, read again each time the host asks (the settings screen
    /// or a script may have just changed it; the store answers from memory) and made anew only when it changed.
    /// </summary>
    public static Func<ActionBindings> Follow(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        InputBindings? last = null;
        var actions = ActionBindings.None;
        return () =>
        {
            var stored = Read(store);
            if (last is null || (last.JumpKey, last.JumpButton, last.PauseKey, last.PauseButton) != stored)
            {
                last = new(stored.JumpKey, stored.JumpButton, stored.PauseKey, stored.PauseButton);
                actions = last.ToActions();
            }

            return actions;
        };
    }

    /// <summary>The jump is the primary action; Up and the d-pad's up jump whatever was chosen.</summary>
    public ActionBindings ToActions() => new([JumpKey, KeyCode.Up], [JumpButton, PadButton.DpadUp], [PauseKey], [PauseButton]);

    /// <summary>Stores all four bindings as one change.</summary>
    public void Save(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetMany(
        [
            new SettingEntry(JumpKeySetting, SettingKind.Int, (int)JumpKey, 0),
            new SettingEntry(JumpButtonSetting, SettingKind.Int, (int)JumpButton, 0),
            new SettingEntry(PauseKeySetting, SettingKind.Int, (int)PauseKey, 0),
            new SettingEntry(PauseButtonSetting, SettingKind.Int, (int)PauseButton, 0),
        ]);
    }

    private static (KeyCode JumpKey, PadButton JumpButton, KeyCode PauseKey, PadButton PauseButton) Read(ISettingsStore store) => (
        ReadKey(store, JumpKeySetting, Default.JumpKey),
        ReadButton(store, JumpButtonSetting, Default.JumpButton),
        ReadKey(store, PauseKeySetting, Default.PauseKey),
        ReadButton(store, PauseButtonSetting, Default.PauseButton));

    private static KeyCode ReadKey(ISettingsStore store, string key, KeyCode fallback)
    {
        var value = (KeyCode)store.GetInt(key, (int)fallback);
        return value != KeyCode.None && Enum.IsDefined(value) ? value : fallback;
    }

    private static PadButton ReadButton(ISettingsStore store, string key, PadButton fallback)
    {
        var value = (PadButton)store.GetInt(key, (int)fallback);
        return value != PadButton.None && Enum.IsDefined(value) ? value : fallback;
    }
}
