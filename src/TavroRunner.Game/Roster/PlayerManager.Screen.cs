using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Run;
using TavroRunner.Game.Services;

namespace TavroRunner.Game.Roster;

public sealed partial class PlayerManager
{
    /// <summary>Strip draws come from characters 0 to this, excluded: the last two never appear on the strip.</summary>
    public const int StripCharactersExclusive = 104;

    /// <summary>The strip's characters: slot k shows character randomPlayers[k].</summary>
    public List<int> randomPlayers = [];

    /// <summary>The grid's first row; its fifth child is the additional element.</summary>
    public SceneObject? row1;

    /// <summary>The grid's last row; it holds no character in the banner-character layout.</summary>
    public SceneObject? lastRow;

    /// <summary>Entry 0: the main banner with its six variants; entry 1: the second banner beside it.</summary>
    public List<Banner> banner = [];

    /// <summary>The control calling <see cref="characterBtn"/> is a banner.</summary>
    public bool isBanner;

    /// <summary>The control calling <see cref="characterBtn"/> with 4 is the slot that shows character 4 in the normal layout.</summary>
    public bool is4thelement;

    private const int AdditionalElement = 4;
    private const float BannerMarginTop = 2;
    private const float WideBannerMarginLeft = -35;
    private const float WideBannerMarginRight = -25;

    /// <summary>Draws the strip anew (no repeats, never the last two characters), paints it and applies the stored selection.</summary>
    public void generateRandomPlayers()
    {
        randomPlayers.Clear();
        var slots = Math.Min(character.Count, StripCharactersExclusive);
        // Drawing among the characters not yet drawn gives each the same chance as drawing again on a repeat,
        // and always ends, whatever the random source answers.
        var random = Stage.Services.Random;
        var candidates = new List<int>(StripCharactersExclusive);
        for (var n = 0; n < StripCharactersExclusive; n++)
        {
            candidates.Add(n);
        }

        for (var k = 0; k < slots; k++)
        {
            var pick = random.Range(0, candidates.Count);
            randomPlayers.Add(candidates[pick]);
            candidates.RemoveAt(pick);
        }

        for (var k = 0; k < randomPlayers.Count; k++)
        {
            var n = randomPlayers[k];
            checkPlayerLocked(n, k, true);
            checkPlayerhasDefaultBG(n, k);
            checkPlayerhasNewLabel(n, k);
        }

        resetToDefault();
        var selected = StoredSelection();
        changeCharacter(selected, true);
        ChangeObstacles(selected);
        RefreshRandomUnlock();
        GameManager.Instance?.resetSelectionButtons();
    }

    /// <summary>Strip slot <paramref name="buttonNo"/> was tapped.</summary>
    public void randomCharacterBtn(int buttonNo)
    {
        if (buttonNo >= 0 && buttonNo < randomPlayers.Count)
        {
            CloseEarlierPopup();
            checkPlayerLocked(randomPlayers[buttonNo], buttonNo, false);
        }
    }

    /// <summary>
    /// A grid slot or a banner was tapped. Grid controls pass the character their slot shows in the normal
    /// layout; in the banner-character layout the numbers from 4 on shift by one.
    /// </summary>
    public void characterBtn(int buttonNo)
    {
        Stage.Services.Log.Info($"PlayerManager: characterBtn {buttonNo}, banner layout {GameConstant.isBannerActive}, banner {isBanner}.");
        var n = buttonNo;
        if (GameConstant.isBannerActive && buttonNo >= AdditionalElement && !isBanner)
        {
            n = buttonNo == AdditionalElement ? (is4thelement ? AdditionalElement + 1 : AdditionalElement) : buttonNo + 1;
        }

        CloseEarlierPopup();
        checkPlayerLocked(n, 0, false);
        isBanner = false;
    }

    public void isBannerButton(bool isActive) => isBanner = isActive;

    public void is4thElementActive(bool isActive) => is4thelement = isActive;

    /// <summary>Shows variant <paramref name="bannerType"/> of banner <paramref name="bannerNo"/> and hides its others.</summary>
    public void changeBanner(int bannerNo, BannerType bannerType)
    {
        if (BannerObject(bannerNo) is not { } holder)
        {
            return;
        }

        for (var i = 0; i < holder.Children.Count; i++)
        {
            holder.Children[i].SetActive(i == (int)bannerType);
        }
    }

    public void showOnlyQuillo()
    {
        changeBanner(0, BannerType.quillo);
        BannerObject(1)?.SetActive(false);
    }

    /// <summary>The normal layout: the additional element leaves the list and the scene.</summary>
    public void removeAdditionalElement()
    {
        if (character.Count > AdditionalElement)
        {
            character.RemoveAt(AdditionalElement);
        }

        if (row1 is { } row && row.Children.Count > AdditionalElement)
        {
            row.Children[AdditionalElement].Remove();
        }
    }

    /// <summary>
    /// The banner-character layout: the featured character's first-row slot and the last row's empty entry are
    /// hidden. The last row also holds the last character's slot, so it stays; it goes only when nothing of it
    /// shows a character.
    /// </summary>
    public void hideBannerCharacter(PlayerType player)
    {
        if (row1 is { } row && (int)player < row.Children.Count)
        {
            row.Children[(int)player].SetActive(false);
        }

        for (var entry = playerData.Length; entry < character.Count; entry++)
        {
            character[entry].characterIcon?.Owner.Parent?.SetActive(false);
        }

        if (lastRow is { } last && last.Children.All(static slot => !slot.ActiveSelf))
        {
            last.SetActive(false);
        }

        GameConstant.isBannerActive = true;
    }

    /// <summary>The roster grid: the banner row laid out by the live-ops value, every slot painted, the stored selection chosen.</summary>
    private void BuildRosterGrid()
    {
        GameConstant.isBannerActive = false;
        if (BannerObject(0)?.GetComponent<UiRow>() is { } mainRow)
        {
            SetMargins(mainRow, BannerMarginTop, 0, 0);
        }

        BannerObject(1)?.SetActive(true);

        var layout = BannerLayout.For(RemoteConfig_Script.instance?.getTavro_liveops_banner());
        changeBanner(0, layout.Variant);
        if (layout.WideMargins && BannerObject(0)?.GetComponent<UiRow>() is { } wideRow)
        {
            SetMargins(wideRow, 0, WideBannerMarginLeft, WideBannerMarginRight);
        }

        BannerObject(1)?.SetActive(layout.SecondBannerShown);
        if (layout.FeaturedCharacter is { } featured)
        {
            hideBannerCharacter(featured);
        }
        else
        {
            if (layout.Variant == BannerType.quillo)
            {
                showOnlyQuillo();
            }

            removeAdditionalElement();
        }

        for (var n = 0; n < playerData.Length; n++)
        {
            checkPlayerLocked(n, 0, true);
            checkPlayerhasDefaultBG(n, 0);
            checkPlayerhasNewLabel(n, 0);
        }

        resetToDefault();
        RefreshRandomUnlock();
        checkPlayerLocked(StoredSelection(), 0, false);
    }

    private SceneObject? BannerObject(int bannerNo) => bannerNo >= 0 && bannerNo < banner.Count ? banner[bannerNo].banner : null;

    private static void SetMargins(UiRow row, float top, float left, float right)
    {
        row.PaddingTop = top;
        row.PaddingLeft = left;
        row.PaddingRight = right;
    }
}
