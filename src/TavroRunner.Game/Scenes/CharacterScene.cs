using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Art;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The "Character" scene: the selected character running in place on its own backdrop at the left, with the
/// coins, the menu in both shades and the action buttons; at the right the banner row over a scrolling grid
/// of every character, five to a row.
/// </summary>
public static class CharacterScene
{
    /// <summary>Grid slots and the gap between them, in canvas pixels.</summary>
    public const float SlotSize = 128;

    public const float SlotGap = 14;

    /// <summary>Slot records of the grid: one per character and the first row's additional element.</summary>
    public const int GridSlots = CharacterCatalogue.CharacterCount + 1;

    public const int SlotsPerRow = 5;

    /// <summary>The name of the additional element's control, which passes 4 without the fourth-element flag.</summary>
    public const string AdditionalElementName = "characterBtn4Additional";

    /// <summary>Where the preview runner stands: in the middle of the left column, on the ground.</summary>
    public static readonly Vector3 PreviewPosition = new(-3.6f, GameplayScene.GroundTop, 0);

    private const float RowHeight = SlotSize + SlotGap;
    private const float GridWidth = SlotsPerRow * SlotSize + (SlotsPerRow - 1) * SlotGap;
    private const float PanelPadding = 18;
    private const float BannerWidth = RosterArt.BannerWidth * 2;
    private const float BannerHeight = RosterArt.BannerHeight * 2;
    private const float MainBannerLeft = 44;
    private static readonly RectF s_panel = new(UiCanvas.Width - GridWidth - 2 * PanelPadding - 16, 12, GridWidth + 2 * PanelPadding, 606);
    private static readonly RectF s_action = new(24, 548, 240, 64);
    private static readonly RectF s_popupArea = new(24, 204, 492, 76);

    /// <summary>The save notice's place: the roster panel takes the top, so it goes under the popups, over the sky.</summary>
    private static readonly RectF s_saveProblemSlot = new(16, 292, 504, 36);

    public static void Build(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        PauseMenu.EnsureOn(stage);

        var (sky, celestial, ground, runner) = GameplayScene.BuildWorld(stage, PreviewPosition);
        var bindings = new ControlBindings(stage);
        var canvas = SceneUi.Group(stage, null, "canvas", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
        canvas.AddComponent(new BackKey());

        var coinIcon = stage.CreateObject("coinIcon", canvas);
        coinIcon.AddComponent(new UiImage { Position = new(24, 22), Size = new(40, 40), Sprite = RosterArt.Coin });
        var coinsText = SceneUi.Label(stage, canvas, "coinsText", new RectF(74, 18, 260, 48), "0", 40, TextAlignment.Left);
        var whiteMenu = Menu(bindings, canvas, "whiteMenu", Rgba.White);
        var blackMenu = Menu(bindings, canvas, "blackMenu", Rgba.Black);
        blackMenu.SetActive(false);

        SceneUi.Group(stage, canvas, SaveProblemNotice.SlotName, s_saveProblemSlot);
        var grid = BuildGrid(stage, bindings);

        // In the left column under the menu, over the sky above the runner: they cover neither the grid nor a
        // button.
        var popups = SceneUi.Group(stage, null, "popups", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
        var controls = RunControls.Build(bindings, canvas, s_action, static m => m.playBtnClicked(), popups, s_popupArea);
        var randomUnlock = bindings.RosterButton(canvas, nameof(PlayerManager.unlockRandomPlayer), new RectF(276, 554, 240, 52), RosterScreen.RandomUnlockCaption,
            static r => r.unlockRandomPlayer(), SceneUi.SecondaryButtonColour);

        var manager = new GameManager { currentScene = currentScene.character, coinsText = coinsText, whiteMenu = whiteMenu, blackMenu = blackMenu };
        controls.Apply(manager);
        bindings.Bind(stage.CreateObject("GameManager").AddComponent(manager));

        var roster = new PlayerManager
        {
            playerData = CharacterCatalogue.Shipped.CreateWorkingRecords(),
            character = grid.Slots,
            row1 = grid.Row1,
            lastRow = grid.LastRow,
            banner = grid.Banners,
            player = runner,
            playerPosition = PreviewPosition,
            skyRenderer = sky.GetComponent<TexturedSurface>(),
            groundRenderer = ground.GetComponent<TexturedSurface>(),
            CelestialRenderer = celestial,
            bgMove = [sky.GetRequiredComponent<BGMovement>(), ground.GetRequiredComponent<BGMovement>()],
            RandomUnlockBtn = randomUnlock.GetRequiredComponent<UiButton>(),
            IconScale = SlotSize * 0.8f / PlayerData.DefaultIconSize.X,
        };
        RosterScreen.ApplySprites(roster);
        bindings.Bind(stage.CreateObject("PlayerManager").AddComponent(roster));
        grid.Area.Owner.AddComponent(new RosterScroller { Area = grid.Area, Roster = roster, LineHeight = RowHeight });
    }

    /// <summary>The title and the way back to the menu, in one shade; the roster shows the one that reads on the backdrop.</summary>
    private static SceneObject Menu(ControlBindings bindings, SceneObject canvas, string name, Rgba shade)
    {
        var menu = SceneUi.Group(bindings.Stage, canvas, name, new RectF(0, 0, 520, 200));
        SceneUi.Label(bindings.Stage, menu, "title", new RectF(24, 76, 480, 56), "CHARACTERS", 48, TextAlignment.Left, shade);
        bindings.ManagerButton(menu, nameof(GameManager.backtoMenuBtn), new RectF(24, 140, 180, 52), "MENU", static m => m.backtoMenuBtn(),
            SceneUi.SecondaryButtonColour);
        return menu;
    }

    private sealed record Grid(List<Character> Slots, SceneObject Row1, SceneObject LastRow, List<Banner> Banners, UiScrollArea Area);

    /// <summary>
    /// The roster panel: the main banner (its six variants in banner-type order) and the second banner, then
    /// 107 slots in rows of five, the first row's fifth being the additional element and the last row last.
    /// </summary>
    private static Grid BuildGrid(Stage stage, ControlBindings bindings)
    {
        // A root of its own: every slot's position and clip are worked out through its ancestors each frame.
        var panel = SceneUi.Panel(stage, null, "rosterPanel", s_panel, new Rgba(16, 20, 40, 200));
        var mainBanner = stage.CreateObject("mainBanner", panel);
        // Far enough in that the wide banner's negative margin still keeps it inside the panel.
        mainBanner.AddComponent(new UiRow { Position = new(MainBannerLeft, 8), Size = new(BannerWidth, BannerHeight) });
        foreach (var type in Enum.GetValues<BannerType>())
        {
            BannerControl(stage, bindings, mainBanner, type.ToString(), RosterArt.MainBanner(type), (int)RosterArt.FeaturedCharacter(type), Vector2.Zero);
        }

        var second = BannerControl(stage, bindings, panel, "secondBanner", RosterArt.MainBanner(BannerType.quillo), (int)PlayerType.quillo,
            new Vector2(s_panel.Width - PanelPadding - BannerWidth, 8));

        var areaObject = stage.CreateObject("characterGrid", panel);
        // As far below the banners as the slots stand apart, so the focus ring around a banner stays clear of the first row.
        var areaTop = 8 + BannerHeight + SlotGap;

        // The clip reaches a focus ring's width past the slots at the sides and the top, and the content ends
        // that far above the bottom, so the ring around an edge slot shows whole. The margin puts the slots where
        // they would be without it, and the bottom edge stays, so the grid at rest looks as it would.
        var margin = UiFocus.RingReach;
        var area = areaObject.AddComponent(new UiScrollArea
        {
            Position = new(PanelPadding - margin, areaTop - margin),
            Size = new(GridWidth + 2 * margin, s_panel.Height - areaTop - 10 + margin),
            ContentMargin = margin,
            WheelStep = RowHeight / 2,
        });

        var slots = new List<Character>(GridSlots);
        var rowCount = (GridSlots + SlotsPerRow - 1) / SlotsPerRow;
        SceneObject row1 = null!, lastRow = null!, row = null!;
        for (var j = 0; j < GridSlots; j++)
        {
            var r = j < SlotsPerRow ? 0 : 1 + (j - SlotsPerRow) / SlotsPerRow;
            if (j == 0 || (j >= SlotsPerRow && (j - SlotsPerRow) % SlotsPerRow == 0))
            {
                var name = r == 0 ? "row1" : r == rowCount - 1 ? "lastRow" : "row" + (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                row = stage.CreateObject(name, areaObject);
                // The first row shows four slots in either layout; centred, it reads as the head of the grid.
                row.AddComponent(new UiRow { Position = new(0, r * RowHeight), Size = new(GridWidth, SlotSize), Spacing = SlotGap, PaddingLeft = r == 0 ? RowHeight / 2 : 0 });
                row1 = r == 0 ? row : row1;
                lastRow = row;
            }

            var indexInRow = row.Children.Count;
            var rect = new RectF(indexInRow * RowHeight, 0, SlotSize, SlotSize);
            slots.Add(GridSlot(stage, bindings, row, j, rect).Record);
        }

        List<Banner> banners = [new() { banner = mainBanner, bannerType = BannerType.quillo }, new() { banner = second, bannerType = BannerType.quillo }];
        return new Grid(slots, row1, lastRow, banners, area);
    }

    /// <summary>
    /// Slot record <paramref name="entry"/>: its control passes the character it shows in the normal layout
    /// (entries from 5 on show one less), and the two that pass 4 say which of them is calling.
    /// </summary>
    private static (SceneObject Slot, Character Record) GridSlot(Stage stage, ControlBindings bindings, SceneObject row, int entry, RectF rect)
    {
        const int AdditionalEntry = 4;
        var buttonNo = entry < AdditionalEntry ? entry : entry == AdditionalEntry ? AdditionalEntry : entry - 1;
        var name = entry == AdditionalEntry ? AdditionalElementName : RosterScreen.GridControlName(buttonNo);
        var created = CharacterSlots.Create(stage, row, name, rect, static () => { });
        var button = created.Slot.GetRequiredComponent<UiButton>();
        if (buttonNo == AdditionalEntry)
        {
            var isFourthElement = entry != AdditionalEntry;
            bindings.OnRoster(button, r =>
            {
                r.is4thElementActive(isFourthElement);
                r.characterBtn(AdditionalEntry);
            });
        }
        else
        {
            bindings.OnRoster(button, r => r.characterBtn(buttonNo));
        }

        return created;
    }

    private static SceneObject BannerControl(Stage stage, ControlBindings bindings, SceneObject parent, string name, Sprite sprite, int featured, Vector2 position)
    {
        var obj = stage.CreateObject(name, parent);
        obj.AddComponent(new UiImage { Position = position, Size = new(BannerWidth, BannerHeight), Sprite = sprite });
        var button = obj.AddComponent(new UiButton { Position = position, Size = new(BannerWidth, BannerHeight) });
        bindings.OnRoster(button, r =>
        {
            r.isBannerButton(true);
            r.characterBtn(featured);
        });
        return obj;
    }
}
