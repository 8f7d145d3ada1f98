using TavroRunner.Engine.Core;
using TavroRunner.Engine.Input;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Roster;

public sealed partial class PlayerManager
{
    /// <summary>Highlight of the selected, playable character.</summary>
    public Sprite? playerSelectedBG;

    /// <summary>Highlight of a chosen locked character in the character scene.</summary>
    public Sprite? ClickedBGCharacterScene;

    /// <summary>Highlight of a chosen locked character in the gameplay scene.</summary>
    public Sprite? ClickedBGGameplayScene;

    /// <summary>The lock overlay of a character unlocked by watching videos.</summary>
    public Sprite? lockedVideoIcon;

    /// <summary>Slot icons are drawn at each record's icon size times this; the screen's slots are smaller than the records assume.</summary>
    public float IconScale = 1f;

    /// <summary>The locked character chosen last; the unlock operations act on it. Lives as long as the stage.</summary>
    public static int clickedButton { get => StageLocal.Current<LastChoice>().Character; set => StageLocal.Current<LastChoice>().Character = value; }

    /// <summary>
    /// Chooses character <paramref name="playerNo"/>, shown in strip slot <paramref name="characterNo"/> (the
    /// grid's slot is the character's own number). In the initial mode, used while a screen is built, nothing
    /// is stored, no haptic plays, no run starts and the text colour stays.
    /// </summary>
    public void checkPlayerLocked(int playerNo, int characterNo, bool isInitialized)
    {
        if (!IsCharacter(playerNo))
        {
            Stage.Services.Log.Warning($"PlayerManager: there is no character {playerNo} to choose.");
            return;
        }

        if (!isInitialized)
        {
            Stage.Services.Haptics.SelectionTap();
        }

        var record = playerData[playerNo];
        var slot = SlotOf(playerNo, characterNo);
        var controller = GameManager.Instance;
        var inGameplay = Scene == currentScene.gameplay;
        if (record.isPlayerLocked != Locked.None)
        {
            clickedButton = playerNo;
            resetToDefault();
            PaintLock(slot, record);
            checkCharacterSelected(slot, false);
            var (selection, text) = record.isPlayerLocked switch
            {
                Locked.Coins => (SelectionButtons.Coins, GameManager.FormatCount(record.lockedCoins)),
                Locked.Videos => (SelectionButtons.Videos, GameManager.FormatCount(record.lockedVideos)),
                Locked.tikTokLink => (SelectionButtons.tikTokLink, record.link ?? ""),
                _ => (SelectionButtons.quilloGameLink, record.link ?? ""),
            };
            controller?.SelectedButtonHandler(selection, text, playerNo);
            if (!isInitialized && inGameplay)
            {
                GameConstant.isPlayerNotLockedinGameplay = false;
                controller?.NewGame();
                controller?.ShowLockedPick(LockedPickHint(playerData[StoredSelection()]));
            }
        }
        else
        {
            if (!isInitialized)
            {
                Store.SetInt(GameConstant.SelectedPlayer, playerNo);
            }

            controller?.SelectedButtonHandler(SelectionButtons.Play, "", playerNo);
            if (!isInitialized && inGameplay)
            {
                GameConstant.isPlayerNotLockedinGameplay = true;
                controller?.NewGame();
                ChangeObstacles(playerNo);
            }

            resetToDefault();
            checkCharacterSelected(slot, true);
        }

        changeCharacter(playerNo, false);
        changeCharacterIcon(playerNo, Scene == currentScene.character ? 0 : characterNo);
        if (!isInitialized)
        {
            controller?.isTextColorWhite(record.isPlayerTextWhite);
        }
    }

    /// <summary>The preview is left for the playable character, chosen again: in the gameplay scene that plays at once.</summary>
    public void PlayStoredSelection()
    {
        var selected = StoredSelection();
        checkPlayerLocked(selected, StripIndex(selected), false);
    }

    /// <summary>What the preview of a locked pick tells the player: that the action below unlocks it, and how to play on as before.</summary>
    public string LockedPickHint(PlayerData playable)
    {
        ArgumentNullException.ThrowIfNull(playable);
        var key = InputNames.Of(InputBindings.Load(Store).JumpKey);
        return $"Unlock it with the button below,\nor click or press {key}\nto play as {playable.DisplayName}.";
    }

    /// <summary>Highlights slot <paramref name="playerNo"/> as the selection, or as a chosen locked character with its lock showing.</summary>
    public void checkCharacterSelected(int playerNo, bool isSelected)
    {
        if (SlotAt(playerNo) is not { } slot)
        {
            return;
        }

        slot.locked?.SetActive(!isSelected);
        var highlight = isSelected
            ? playerSelectedBG
            : Scene == currentScene.character ? ClickedBGCharacterScene : ClickedBGGameplayScene;
        SetImage(slot.selectedClickedBG, highlight);
        slot.selectedClickedBG?.SetActive(true);
    }

    /// <summary>Clears every highlight and highlights the stored selection where the screen shows it.</summary>
    public void resetToDefault()
    {
        var selected = Store.GetInt(GameConstant.SelectedPlayer, 0);
        foreach (var slot in character)
        {
            slot.selectedClickedBG?.SetActive(false);
        }

        var shown = Scene == currentScene.character ? selected : randomPlayers.IndexOf(selected);
        if (SlotAt(shown) is { } selectedSlot)
        {
            SetImage(selectedSlot.selectedClickedBG, playerSelectedBG);
            selectedSlot.selectedClickedBG?.SetActive(true);
        }
    }

    /// <summary>Puts the character's icon, at its record's size, in the middle of its slot.</summary>
    public void changeCharacterIcon(int playerNo, int characterNo)
    {
        if (SlotAt(SlotOf(playerNo, characterNo))?.characterIcon is not { } icon)
        {
            return;
        }

        var record = playerData[playerNo];
        icon.Sprite = record.player;
        icon.Size = record.iconSize * IconScale;
        if (icon.Owner.Parent?.GetComponent<UiElement>() is { } frame)
        {
            icon.Position = (frame.Size - icon.Size) / 2;
        }
    }

    /// <summary>Shows the slot's custom background, and its effect with it, when the character has one.</summary>
    public void checkPlayerhasDefaultBG(int playerNo, int characterNo)
    {
        var record = playerData[playerNo];
        if (!record.hasplayerBG || SlotAt(SlotOf(playerNo, characterNo)) is not { } slot)
        {
            return;
        }

        SetImage(slot.defaultBG, record.playerBG);
        slot.defaultBG?.SetActive(true);
        checkPlayerhasBGEffect(playerNo, characterNo);
    }

    public void checkPlayerhasBGEffect(int playerNo, int characterNo)
    {
        if (playerData[playerNo].hasBGEffect)
        {
            SlotAt(SlotOf(playerNo, characterNo))?.bgEffect?.SetActive(true);
        }
    }

    public void checkPlayerhasNewLabel(int playerNo, int characterNo)
    {
        if (playerData[playerNo].hasNewLabel)
        {
            SlotAt(SlotOf(playerNo, characterNo))?.newLabel?.SetActive(true);
        }
    }

    /// <summary>The slot that shows a character: its own number in the grid, the strip index elsewhere.</summary>
    private static int SlotOf(int playerNo, int characterNo) => Scene == currentScene.character ? playerNo : characterNo;

    /// <summary>The slot at an index, or null when the screen has none there (a character not on the strip).</summary>
    private Character? SlotAt(int index) => index >= 0 && index < character.Count ? character[index] : null;

    /// <summary>The lock overlay says what the unlock takes: the price, the videos left, or the link.</summary>
    private void PaintLock(int slotIndex, PlayerData record)
    {
        if (SlotAt(slotIndex) is not { } slot)
        {
            return;
        }

        if (record.isPlayerLocked == Locked.Videos)
        {
            SetImage(slot.locked, lockedVideoIcon);
        }

        if (slot.LockedText is { } caption)
        {
            caption.Text = LockCaption(record);
        }
    }

    /// <summary>The caption under a lock: what unlocking this character takes.</summary>
    public static string LockCaption(PlayerData record) => record.isPlayerLocked switch
    {
        Locked.Coins => GameManager.FormatCount(record.lockedCoins),
        Locked.Videos => GameManager.FormatCount(record.lockedVideos) + " LEFT",
        Locked.tikTokLink => "LINK",
        Locked.quilloGameLink => "GAME",
        _ => "",
    };

    private static void SetImage(Engine.Core.SceneObject? obj, Sprite? sprite)
    {
        if (obj?.GetComponent<UiImage>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>The locked character chosen last on one stage.</summary>
    private sealed class LastChoice
    {
        public int Character;
    }
}
