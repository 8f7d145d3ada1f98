/*
 * Builds and runs a modal settings card in which a control writes its change first and the
 * captions are then read back from what was stored. Open attaches the component to a new overlay
 * object and calls Build, which creates the rows, the hidden reset confirmation and the hidden
 * binding prompt, and ends in ShowValues. Rebinding spans several frames: StartBinding records the
 * binding and the frame, OnFrame waits for a usable press, and EndCapture hides the prompt. The
 * confirmation's RESET button calls ResetProgress, which overwrites the saved progress, closes the
 * screen and loads the current scene again.
 */
using System.Globalization;
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Preferences;

/// <summary>
/// The settings screen, on the overlay above everything (the pause card and the banner included): the sound
/// effects' volume, full screen, reduced motion, the jump and pause keys and gamepad buttons, and resetting
/// the progress behind a confirmation. Every change is stored and takes effect at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string ObjectName = "settingsScreen";
    public const string ResetConfirmName = "resetConfirm";
    public const string BindingPromptName = "bindingPrompt";
    public const string NoSoundDeviceName = "noSoundDevice";
    public const string NoSoundDeviceText = "No sound device found";

    /// <summary>Percent the volume buttons change it by.</summary>
    public const int VolumeStep = 10;

    /// <summary>
    /// Rows are laid out in card coordinates: a row is 52 high on a pitch of 62, which leaves a gap
    /// of 10. Captions start at x 40 and the control column runs from 400 to 720, which leaves 40
    /// at the right of the 760 wide card.
    /// </summary>
    private const float RowTop = 96;
    private const float RowPitch = 62;
    private const float RowHeight = 52;
    private const float ControlX = 400;
    private const float ControlWidth = 320;

    private static readonly Vector2 s_cardSize = new(760, 630);
    private static readonly Rgba s_danger = new(196, 62, 62);

    /// <summary>
    /// Filled by Build with one caption for each of the four real bindings. ShowValues indexes them
    /// directly, so a binding added to one place must be added to the other.
    /// </summary>
    private readonly Dictionary<Binding, UiLabel> _bindingCaptions = [];
    /// <summary>
    /// Set only when Open creates the screen, and run by ResetProgress after the store is written
    /// and before the scene loads.
    /// </summary>
    private Action? _beforeProgressReset;
    /// <summary>
    /// The fields marked null! have no value until Build has run, so a screen has to be created
    /// through Open and not by adding the component alone.
    /// </summary>
    private UiLabel _volume = null!;
    /// <summary>
    /// Stays null when no full screen switch is registered, since Build then leaves the row out.
    /// </summary>
    private UiLabel? _fullScreen;
    private UiLabel _reducedMotion = null!;
    private SceneObject _confirm = null!;
    private SceneObject _prompt = null!;
    private UiLabel _promptText = null!;
    /// <summary>
    /// None means that no capture is running. Any other value makes OnFrame look for a press.
    /// </summary>
    private Binding _capturing;
    /// <summary>
    /// The frame in which StartBinding ran. OnFrame ignores input until a later frame.
    /// </summary>
    private long _captureFrame;

    /// <summary>The four things a player can rebind.</summary>
    public enum Binding
    {
        /// <summary>
        /// The zero value, so a new screen starts without a capture.
        /// </summary>
        None,
        JumpKey,
        JumpButton,
        PauseKey,
        PauseButton,
    }

    private ISettingsStore Store => Stage.Services.Store;

    /// <summary>
    /// Looks the overlay up by its object name, which is why Open has to create it under
    /// ObjectName.
    /// </summary>
    public static bool IsOpenOn(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        return stage.Find(ObjectName) is not null;
    }

    /// <summary>
    /// Opens the screen, or finds it open. The pause card and the title screen call it.
    /// </summary>
    /// <param name="beforeProgressReset">Runs just before a progress reset reloads the scene (the pause card lets go of the world).</param>
    public static SettingsScreen Open(Stage stage, Action? beforeProgressReset = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        // A second call returns the screen that is already there and drops its own
        // beforeProgressReset, so the callback of the first call stays in force.
        if (stage.Find(ObjectName)?.GetComponent<SettingsScreen>() is { } open)
        {
            return open;
        }

        var root = SceneUi.ModalOverlay(stage, ObjectName, SceneUi.DimColour);
        // The component has to be attached before Build runs, because Build reaches the services
        // through Stage.
        var screen = root.AddComponent(new SettingsScreen { _beforeProgressReset = beforeProgressReset });
        screen.Build(root);
        return screen;
    }

    public void Close() => Owner.Remove();

    /// <summary>Waits for the next key or gamepad button and makes it the given binding.</summary>
    public void StartBinding(Binding binding)
    {
        _capturing = binding;
        _captureFrame = Stage.FrameNumber;
        _promptText.Text = PromptFor(binding);
        _prompt.SetActive(true);
    }

    public void ChangeVolume(int deltaPercent)
    {
        // The setter clamps the sum to 0 to 100, so steps past an end have no effect: 95 + 10 is
        // stored as 100, and 0 - 10 as 0.
        PlayerPreferences.SetEffectsVolume(Store, PlayerPreferences.EffectsVolume(Store) + deltaPercent);
        ShowValues();
    }

    public void ToggleReducedMotion()
    {
        PlayerPreferences.SetReducedMotion(Store, !PlayerPreferences.ReducedMotion(Store));
        ShowValues();
    }

    public void ToggleFullScreen()
    {
        // Without a switch service this does nothing. With one, the state is read from the window
        // itself and is not written to the store here.
        if (Stage.Services.Find<IFullScreenSwitch>() is { } window)
        {
            window.SetFullScreen(!window.IsFullScreen);
            ShowValues();
        }
    }

    /// <summary>
    /// Only shows the question; nothing is erased until the RESET button in it calls ResetProgress.
    /// </summary>
    public void AskResetProgress() => _confirm.SetActive(true);

    /// <summary>
    /// Coins, the best score, the chosen character and every character's unlock or video count go back to a
    /// new player's, as one change; settings and the consent choice stay. The scene starts again from them.
    /// </summary>
    public void ResetProgress()
    {
        // Zeros are written over the old values instead of removing the keys. The best score is
        // stored as a float, unlike the rest, so its kind has to stay Float.
        var entries = new List<SettingEntry>
        {
            new(GameConstant.Coins, SettingKind.Int, 0, 0),
            new(GameConstant.HiScore, SettingKind.Float, 0, 0),
            new(GameConstant.SelectedPlayer, SettingKind.Int, 0, 0),
        };

        // An integer 0 reads as "nothing stored": not unlocked, and the catalogue's own video count.
        entries.AddRange(GameConstant.playerNo.Select(static key => new SettingEntry(key, SettingKind.Int, 0, 0)));
        // The whole list goes in as one batch, and before the scene loads, so the new scene reads
        // the cleared values.
        Store.SetMany(entries);
        // This static value outlives a scene load, so clearing the store alone would leave the old
        // score in memory.
        GameConstant.lastScoreSaved = 0;
        Stage.Services.Log.Info("Settings: the progress was reset.");
        _beforeProgressReset?.Invoke();
        Close();
        // With no scene name there is nothing to reload, and the reset ends with the screen
        // closed.
        if (Stage.SceneName is { } scene)
        {
            Stage.LoadScene(scene);
        }
    }

    protected override void OnFrame()
    {
        // The press that opened the prompt is not the one it waits for.
        if (_capturing == Binding.None || Stage.FrameNumber <= _captureFrame)
        {
            return;
        }

        // Tested before the binding's own input, so a back press cancels the capture and is not
        // stored, whichever kind of binding is waiting.
        if (Input.BackPressed)
        {
            EndCapture();
            return;
        }

        // Loaded at the time of the press, so the conflict check and the saved record both start
        // from the current choice and the other three bindings are carried over unchanged.
        var bindings = InputBindings.Load(Store);
        var isKey = _capturing is Binding.JumpKey or Binding.PauseKey;
        // Only the matching device counts: a gamepad press is ignored while a key is awaited, and
        // a key press while a button is awaited.
        if (isKey ? Input.KeyPressed == KeyCode.None : Input.PadButtonPressed == PadButton.None)
        {
            return;
        }

        var refusal = isKey ? Refusal(_capturing, Input.KeyPressed, bindings) : Refusal(_capturing, Input.PadButtonPressed, bindings);
        if (refusal is not null)
        {
            // The capture stays on after a refusal. The reason is put above the usual prompt, and
            // the next press is judged afresh.
            _promptText.Text = refusal + "\n" + PromptFor(_capturing);
            return;
        }

        // None was turned away at the top of the method, so the last arm can only be PauseButton.
        var changed = _capturing switch
        {
            Binding.JumpKey => bindings with { JumpKey = Input.KeyPressed },
            Binding.PauseKey => bindings with { PauseKey = Input.KeyPressed },
            Binding.JumpButton => bindings with { JumpButton = Input.PadButtonPressed },
            _ => bindings with { PauseButton = Input.PadButtonPressed },
        };
        changed.Save(Store);
        EndCapture();
    }

    /// <summary>Why a key cannot take this binding, or null when it can.</summary>
    public static string? Refusal(Binding binding, KeyCode key, InputBindings current)
    {
        ArgumentNullException.ThrowIfNull(current);
        var name = InputNames.Of(key);
        // Tab and F11 are refused for both key bindings. The conflict arms compare only with the
        // other action, so choosing the key a binding already has is accepted: with Space as the
        // jump key, Space is refused for pausing but passes for jumping. Up is refused only for
        // pausing.
        return key switch
        {
            KeyCode.Tab => "Tab moves between buttons.",
            KeyCode.F11 => "F11 switches full screen.",
            KeyCode.Up when binding == Binding.PauseKey => "Up always jumps.",
            _ when binding == Binding.PauseKey && key == current.JumpKey => $"{name} already jumps.",
            _ when binding == Binding.JumpKey && key == current.PauseKey => $"{name} already pauses.",
            _ => null,
        };
    }

    /// <summary>Why a gamepad button cannot take this binding, or null when it can.</summary>
    public static string? Refusal(Binding binding, PadButton button, InputBindings current)
    {
        ArgumentNullException.ThrowIfNull(current);
        var name = InputNames.Of(button);
        // Follows the key rules without reserved buttons: D-pad up is refused for pausing because
        // ToActions always adds it to the jump, while choosing it as the jump button is allowed.
        return button switch
        {
            PadButton.DpadUp when binding == Binding.PauseButton => "D-pad up always jumps.",
            _ when binding == Binding.PauseButton && button == current.JumpButton => $"{name} already jumps.",
            _ when binding == Binding.JumpButton && button == current.PauseButton => $"{name} already pauses.",
            _ => null,
        };
    }

    private static string PromptFor(Binding binding) => binding switch
    {
        Binding.JumpKey => "Press the key to jump with.\nEsc keeps the one you have.",
        Binding.PauseKey => "Press the key to pause with.\nEsc keeps the one you have.",
        Binding.JumpButton => "Press the gamepad button to jump with.\nB / Circle keeps the one you have.",
        _ => "Press the gamepad button to pause with.\nB / Circle keeps the one you have.",
    };

    private void EndCapture()
    {
        // Clearing the binding stops OnFrame from taking further presses. Both a cancel and a
        // successful save end here, so the captions are refreshed either way.
        _capturing = Binding.None;
        _prompt.SetActive(false);
        ShowValues();
    }

    private void Build(SceneObject root)
    {
        var stage = Stage;
        var card = SceneUi.Panel(stage, root, "settingsCard", SceneUi.Centred(s_cardSize));
        SceneUi.Label(stage, card, "title", new RectF(0, 22, s_cardSize.X, 60), "SETTINGS", 52, colour: SceneUi.Accent);

        var row = 0;
        // Taken while row is 0 and used for the volume controls below, even after row has moved
        // on.
        var y = RowY(row);
        if (stage.Services.Audio.IsAvailable)
        {
            RowCaption(card, row, "Sound effects");
        }
        else
        {
            // The volume stays the player's to set for when a device is there; the note says why nothing sounds now.
            RowCaption(card, row, "Sound effects", height: 30);
            // The caption above is cut to a height of 30 so that this note, starting 29 below the
            // row's top, fits in the same row.
            SceneUi.Label(stage, card, NoSoundDeviceName, new RectF(40, y + 29, 340, 25), NoSoundDeviceText, 24, TextAlignment.Left, SceneUi.Accent);
        }

        row++;
        // The minus button, the value and the plus button share the 320 wide column as 64, 192 and
        // 64.
        var down = SceneUi.Button(stage, card, "volumeDown", new RectF(ControlX, y, 64, RowHeight), "-", () => ChangeVolume(-VolumeStep), SceneUi.SecondaryButtonColour);
        down.GetRequiredComponent<UiButton>().FocusOnShow = true;
        _volume = SceneUi.Label(stage, card, "volumeText", new RectF(ControlX + 64, y, ControlWidth - 128, RowHeight), "", 30);
        SceneUi.Button(stage, card, "volumeUp", new RectF(ControlX + ControlWidth - 64, y, 64, RowHeight), "+", () => ChangeVolume(VolumeStep), SceneUi.SecondaryButtonColour);

        if (stage.Services.Find<IFullScreenSwitch>() is not null)
        {
            RowCaption(card, row, "Full screen");
            // The caption is placed with the current row and row++ then hands the same number to
            // the button, so the order of these two calls matters. If the row is left out, the
            // rows below move up by one.
            _fullScreen = ValueButton(card, row++, nameof(ToggleFullScreen), ToggleFullScreen);
        }

        RowCaption(card, row, "Reduced motion");
        _reducedMotion = ValueButton(card, row++, nameof(ToggleReducedMotion), ToggleReducedMotion);

        (Binding Binding, string Caption)[] bindings =
        [
            (Binding.JumpKey, "Jump key"),
            (Binding.JumpButton, "Jump (gamepad)"),
            (Binding.PauseKey, "Pause key"),
            (Binding.PauseButton, "Pause (gamepad)"),
        ];
        foreach (var (binding, caption) in bindings)
        {
            RowCaption(card, row, caption);
            // Each pass of the loop has its own binding variable, so each button's handler starts
            // the capture for its own row.
            _bindingCaptions[binding] = ValueButton(card, row++, "bind" + binding, () => StartBinding(binding));
        }

        // 630 - 84 puts the bottom buttons at 546. With all seven rows the last one starts at 96 +
        // 6 * 62 = 468 and ends at 520, so another row would run into them.
        var bottom = s_cardSize.Y - 84;
        SceneUi.Button(stage, card, nameof(AskResetProgress), new RectF(40, bottom, 320, 56), "RESET PROGRESS", AskResetProgress, s_danger, fontSize: 26);
        var back = SceneUi.Button(stage, card, nameof(Close), new RectF(ControlX, bottom, ControlWidth, 56), "BACK", Close);
        back.GetRequiredComponent<UiButton>().PressedByBack = true;

        BuildConfirmation(root);
        BuildBindingPrompt(root);
        // Has to come after all the rows are built, because it writes to the volume, reduced
        // motion and binding captions without a null check.
        ShowValues();
    }

    private void BuildConfirmation(SceneObject root)
    {
        _confirm = SceneUi.Modal(Stage, root, ResetConfirmName);
        // Wide enough for the warning's longer line at 26 px of the pixel font (about 570 px) with a margin.
        var card = SceneUi.Panel(Stage, _confirm, "resetCard", SceneUi.Centred(new Vector2(660, 300)));
        SceneUi.Label(Stage, card, "title", new RectF(0, 24, 660, 50), "Reset all progress?", 40, colour: SceneUi.Accent);
        SceneUi.Label(Stage, card, "text", new RectF(20, 86, 620, 90), "Your coins, best score and unlocked\ncharacters will be gone for good.", 26);
        var cancel = SceneUi.Button(Stage, card, "cancelReset", new RectF(90, 206, 220, 60), "CANCEL", () => _confirm.SetActive(false), SceneUi.SecondaryButtonColour);
        var keep = cancel.GetRequiredComponent<UiButton>();
        // Cancel takes both the initial focus and the back press, so a hasty confirm or back keeps
        // the progress.
        keep.FocusOnShow = true;
        keep.PressedByBack = true;
        SceneUi.Button(Stage, card, nameof(ResetProgress), new RectF(350, 206, 220, 60), "RESET", ResetProgress, s_danger);
        _confirm.SetActive(false);
    }

    private void BuildBindingPrompt(SceneObject root)
    {
        _prompt = SceneUi.Modal(Stage, root, BindingPromptName);
        var card = SceneUi.Panel(Stage, _prompt, "bindingCard", SceneUi.Centred(new Vector2(640, 220)));
        // Left empty here; StartBinding sets the text before it shows the prompt.
        _promptText = SceneUi.Label(Stage, card, "text", new RectF(20, 20, 600, 180), "", 28);
        _prompt.SetActive(false);
    }

    private static float RowY(int row) => RowTop + row * RowPitch;

    /// <summary>
    /// The object name carries the row number, so it depends on which rows exist: caption1 is "Full
    /// screen" when that row is shown and "Reduced motion" when it is not.
    /// </summary>
    private void RowCaption(SceneObject card, int row, string caption, float height = RowHeight) =>
        SceneUi.Label(Stage, card, "caption" + row.ToString(CultureInfo.InvariantCulture), new RectF(40, RowY(row), 340, height), caption, 30, TextAlignment.Left);

    /// <summary>A button filling the row's control column, whose caption shows the row's value.</summary>
    private UiLabel ValueButton(SceneObject card, int row, string operation, Action onClick) =>
        SceneUi.CaptionOf(SceneUi.Button(Stage, card, operation, new RectF(ControlX, RowY(row), ControlWidth, RowHeight), "", onClick,
            SceneUi.SecondaryButtonColour, fontSize: 28));

    private void ShowValues()
    {
        // Shows the clamped reading, so a stored 250 appears as "100 %".
        _volume.Text = PlayerPreferences.EffectsVolume(Store).ToString(CultureInfo.InvariantCulture) + " %";
        _reducedMotion.Text = OnOff(PlayerPreferences.ReducedMotion(Store));
        if (_fullScreen is not null && Stage.Services.Find<IFullScreenSwitch>() is { } window)
        {
            _fullScreen.Text = OnOff(window.IsFullScreen);
        }

        var bindings = InputBindings.Load(Store);
        _bindingCaptions[Binding.JumpKey].Text = InputNames.Of(bindings.JumpKey);
        _bindingCaptions[Binding.JumpButton].Text = InputNames.Of(bindings.JumpButton);
        _bindingCaptions[Binding.PauseKey].Text = InputNames.Of(bindings.PauseKey);
        _bindingCaptions[Binding.PauseButton].Text = InputNames.Of(bindings.PauseButton);

        static string OnOff(bool on) => on ? "ON" : "OFF";
    }
}
