/*
 * Tests the character screen: how a live-ops value changes its banners and slots, which character
 * a tap chooses, and how the grid scrolls, takes focus and is left. Grid builds the scene with a
 * fixed remote config, and the BannerRows and Taps tables feed the theories. A featured character
 * moves from its slot to the main banner, which shifts the characters from number 4 on by one
 * control. Picks are read back from the store, the runner's sprite or the static
 * PlayerManager.clickedButton, so input must be stepped before a check.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Art;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.RemoteConfig;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Roster;

public sealed class RosterGridTests
{
    /// <summary>
    /// The config has to be registered while the harness is being built, because the banner layout
    /// is already in place when the scene is up. A null value stands for no live-ops banner.
    /// </summary>
    private static GameplayHarness Grid(string? liveOps) =>
        new(scene: GameScenes.Character, register: s => s.Register<IRemoteConfigService>(new FixedRemoteConfig(new Dictionary<string, string?> { [GameConstant.Tavro_liveops_banner] = liveOps })));

    /// <summary>
    /// Columns: the remote value, the main banner's variant, whether the second banner shows, the
    /// character the main banner features, and whether the row is wide. The upper-case last row
    /// gets the same layout as null, which pins the match as case-sensitive.
    /// </summary>
    public static TheoryData<string?, BannerType, bool, PlayerType?, bool> BannerRows => new()
    {
        { null, BannerType.quillo, false, null, false },
        { "saintpatricks_banner", BannerType.sanPatrick, true, null, false },
        { "supermario_banner", BannerType.plumber, true, null, false },
        { "superbowl_banner", BannerType.superBowlFootball, true, null, true },
        { "nbanugget", BannerType.nuggets, true, PlayerType.nuggets, false },
        { "nbalakers", BannerType.lakers, true, PlayerType.lakers, false },
        { "NBANUGGET", BannerType.quillo, false, null, false },
    };

    [Theory]
    [MemberData(nameof(BannerRows))]
    public void Each_live_ops_value_lays_out_its_banner_row_and_grid(string? value, BannerType variant, bool second, PlayerType? featured, bool wide)
    {
        Assert.Equal(new BannerLayout(variant, second, featured, wide), BannerLayout.For(value));

        using var game = Grid(value);
        var roster = game.Roster;
        var main = roster.banner[0].banner!;
        // The main banner holds its variants as children in BannerType order, so the enum value is
        // the index of the single child that may be active.
        Assert.Equal([(int)variant], main.Children.Select((c, i) => (c, i)).Where(p => p.c.ActiveSelf).Select(p => p.i));
        Assert.Equal(second, roster.banner[1].banner!.ActiveSelf);
        var row = main.GetRequiredComponent<UiRow>();
        // The wide row has negative side padding, which lets its content reach 35 units past the
        // left edge and 25 past the right.
        Assert.Equal(wide ? (0f, -35f, -25f) : (2f, 0f, 0f), (row.PaddingTop, row.PaddingLeft, row.PaddingRight));
        Assert.Equal(featured is not null, GameConstant.isBannerActive);
        // A featured character adds one entry to the 106. The first row gains a fifth child while
        // the featured slot in it is hidden, so it still shows four, and the last row shows one
        // slot fewer.
        Assert.Equal(featured is null ? 106 : 107, roster.character.Count);
        Assert.True(roster.lastRow!.ActiveSelf);
        Assert.Equal(featured is null ? 2 : 1, roster.lastRow.Children.Count(c => c.ActiveSelf));
        Assert.Equal(featured is null ? 4 : 5, roster.row1!.Children.Count);
        if (featured is { } f)
        {
            Assert.False(roster.row1.Children[(int)f].ActiveSelf);
        }

        // Character n is painted into entry n, whatever the layout.
        Assert.All(Enumerable.Range(0, 106), n => Assert.Same(roster.playerData[n].player, roster.character[n].characterIcon!.Sprite));
    }

    [Theory]
    [MemberData(nameof(BannerRows))]
    public void Every_character_keeps_a_slot_in_view_that_chooses_it_but_the_one_the_main_banner_features(string? value, BannerType variant, bool second,
        PlayerType? featured, bool wide)
    {
        // The theory shares BannerRows with the layout test, so it must accept these columns; the
        // discard marks them as unneeded here.
        _ = (variant, second, wide);
        using var game = Grid(value);
        var roster = game.Roster;
        for (var n = 0; n < roster.playerData.Length; n++)
        {
            var slot = roster.character[n].characterIcon!.Owner.Parent!;
            // With nothing featured the cast gives null, which equals no n, so all slots must
            // show. With nuggets featured, slot 2 must be hidden and the others shown.
            Assert.True(slot.ActiveInHierarchy != (n == (int?)featured), $"character {n}'s slot is shown: {slot.ActiveInHierarchy}");
            var control = slot.ActiveInHierarchy ? slot.Name : MainBannerFeaturing(game, n);
            Assert.True(control is not null, $"character {n} has no control shown");
            game.Host.Click(control!);
            game.Host.Step();
            // An unlocked pick is written to the store as the selection, while a locked one is
            // just previewed and shows up in clickedButton alone.
            var chosen = roster.playerData[n].isPlayerLocked == Locked.None ? game.Store.GetInt(GameConstant.SelectedPlayer) : PlayerManager.clickedButton;
            Assert.True(chosen == n, $"{control} chose character {chosen}, not {n}");
        }
    }

    /// <summary>
    /// Banner children are named after BannerType members, and Enum.Parse throws for a name that is
    /// not one. The result is null when no visible banner features character n, which the caller
    /// reports as a missing control.
    /// </summary>
    private static string? MainBannerFeaturing(GameplayHarness game, int n) =>
        game.Roster.banner[0].banner!.Children.FirstOrDefault(c => c.ActiveInHierarchy && (int)RosterArt.FeaturedCharacter(Enum.Parse<BannerType>(c.Name)) == n)?.Name;

    /// <summary>
    /// With nuggets (2) featured, controls up to 3 keep their own character, the additional element
    /// takes 4, and characterBtn4 onward show one higher: 4 gives 5 and 10 gives 11. The second
    /// banner stands for 105. Where two controls are listed, the later tap must win.
    /// </summary>
    public static TheoryData<string?, string[], int> Taps => new()
    {
        { null, ["characterBtn4"], 4 },
        { null, ["characterBtn10"], 10 },
        { "nbanugget", ["characterBtn4"], 5 },
        { "nbanugget", [CharacterScene.AdditionalElementName], 4 },
        { "nbanugget", ["characterBtn10"], 11 },
        { "nbanugget", ["characterBtn3"], 3 },
        { "nbanugget", ["nuggets"], 2 },
        { "nbanugget", ["secondBanner"], 105 },
        { "nbanugget", ["secondBanner", "characterBtn7"], 8 },
        { "nbalakers", ["lakers", "characterBtn4"], 5 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_chooses_the_character_its_slot_shows(string? value, string[] controls, int chosen)
    {
        using var game = Grid(value);
        foreach (var control in controls)
        {
            game.Host.Click(control);
            game.Host.Step();
        }

        // The runner wears a picked character whether it is locked or not, so the sprite works as
        // proof for both kinds.
        Assert.Same(game.Roster.playerData[chosen].player, game.Runner.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.False(game.Roster.isBanner);
    }

    [Fact]
    public void A_press_on_the_shifted_wide_banner_lands_on_its_own_control()
    {
        using var game = Grid("superbowl_banner");
        var banner = game.Host.Resolve("superBowlFootball")!;
        // Pressing at the centre of the drawn image tests the position itself. Padding that moved
        // the image but not the button's hit area would make the press miss.
        game.Host.PressAt(banner.GetRequiredComponent<UiImage>().CanvasRect.Center);
        game.Host.Step();
        Assert.Equal(banner.GetRequiredComponent<UiImage>().CanvasRect, banner.GetRequiredComponent<UiButton>().CanvasRect);
        Assert.Same(game.Roster.playerData[62].player, game.Runner.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void A_normal_build_after_a_banner_build_maps_every_control_to_its_own_character()
    {
        // isBannerActive is static, so the lakers build could leave its shift behind for the next
        // harness; characterBtn4 would then choose 5, as in the last row of Taps, instead of 4.
        using (Grid("nbalakers"))
        {
            Assert.True(GameConstant.isBannerActive);
        }

        using var game = Grid("supermario_banner");
        Assert.False(GameConstant.isBannerActive);
        game.Host.Click("characterBtn4");
        game.Host.Step();
        Assert.Same(game.Roster.playerData[4].player, game.Runner.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void The_screen_opens_on_the_stored_selection_with_its_slot_in_view()
    {
        var store = new TavroRunner.Engine.Settings.InMemorySettingsStore();
        store.SetInt(GameConstant.SelectedPlayer, 58);
        using var game = new GameplayHarness(store, scene: GameScenes.Character);
        var area = game.Stage.Find("characterGrid")!.GetRequiredComponent<UiScrollArea>();
        var slot = game.Host.Resolve(RosterScreen.GridControlName(58))!.GetRequiredComponent<UiImage>();
        // Slot 58 starts below the visible part, so an offset above zero shows that the screen
        // scrolled to it by itself.
        Assert.True(area.ScrollOffset > 0);
        Assert.True(area.CanvasRect.Contains(slot.CanvasRect.Center));
        Assert.True(game.IsShown("playBtn"));
        Assert.Same(game.Roster.playerData[58].player, game.Runner.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void The_grid_scrolls_by_keys_and_by_dragging_within_its_bounds()
    {
        using var game = new GameplayHarness(scene: GameScenes.Character);
        var area = game.Stage.Find("characterGrid")!.GetRequiredComponent<UiScrollArea>();
        // A hundred pages is far more than the grid holds, so the offset must be held at
        // MaxOffset. One line step back then moves by a slot and its gap.
        game.Host.Queue(new TavroRunner.Engine.Input.InputFrame { PageSteps = 100 });
        game.Host.Step();
        Assert.Equal(area.MaxOffset, area.ScrollOffset);
        game.Host.Queue(new TavroRunner.Engine.Input.InputFrame { LineSteps = -1 });
        game.Host.Step();
        Assert.Equal(area.MaxOffset - (CharacterScene.SlotSize + CharacterScene.SlotGap), area.ScrollOffset, 0.01f);

        var start = area.CanvasRect.Center;
        game.Host.Queue(new TavroRunner.Engine.Input.InputFrame { PointerPressed = true, PointerHeld = true, PointerPosition = start });
        game.Host.Step();
        var before = area.ScrollOffset;
        // The content follows the pointer: moving it 120 units down lowers the offset by 120. The
        // drag begins near the bottom of the grid so that the upper bound on movement does not cut
        // it short.
        game.Host.Queue(new TavroRunner.Engine.Input.InputFrame { PointerHeld = true, PointerPosition = start + new System.Numerics.Vector2(0, 120) });
        game.Host.Step();
        Assert.Equal(before - 120, area.ScrollOffset, 0.01f);

        // Let go after the drag: the slot under the pointer is not chosen.
        var chosen = PlayerManager.clickedButton;
        game.Host.Queue(new TavroRunner.Engine.Input.InputFrame { PointerPosition = start + new System.Numerics.Vector2(0, 120) });
        game.Host.Step();
        Assert.Equal(chosen, PlayerManager.clickedButton);
        Assert.Equal(before - 120, area.ScrollOffset, 0.01f);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("nbanugget")]
    public void The_focus_ring_shows_whole_around_every_slot_the_tab_key_reaches(string? liveOps)
    {
        using var game = Grid(liveOps);
        var slots = game.Roster.character.Select(c => c.characterIcon!.Owner.Parent!).Where(s => s.ActiveInHierarchy).Select(s => s.Name).ToHashSet();
        var ringed = new HashSet<string>();
        var list = new DrawList();
        var reach = UiFocus.RingReach;
        // Tab also stops at controls outside the grid, so the loop allows two presses per slot. It
        // ends early once all slots are seen, and the limit keeps a stuck focus from looping
        // forever.
        for (var i = 0; i < 2 * slots.Count && !ringed.SetEquals(slots); i++)
        {
            game.Host.Queue(new TavroRunner.Engine.Input.InputFrame { FocusCycle = 1 });
            game.Host.Step();
            var focused = game.Stage.Focus.Focused!;
            if (!slots.Contains(focused.Owner.Name))
            {
                continue;
            }

            // The ring is drawn last: four sides of its rim, then four of its light band.
            list.Build(game.Stage);
            var sides = list.Items[^8..].ToArray();
            var r = focused.CanvasRect;
            // The ring's outer edge lies RingReach beyond the control on all four sides, so width
            // and height grow by twice that.
            var ring = new RectF(r.X - reach, r.Y - reach, r.Width + 2 * reach, r.Height + 2 * reach);
            var drawn = sides.Select(s => s.Destination).Aggregate(Union);
            Assert.True(ring == drawn, $"{focused.Owner.Name}: ring {ring}, drawn {drawn}");
            // A piece that crosses its clip would be cut off, so this fails unless focusing a slot
            // also scrolls it far enough for the whole ring.
            Assert.All(sides, s => Assert.True(!s.HasClip || Within(s.Destination, s.Clip), $"{focused.Owner.Name}: {s.Destination} outside the clip {s.Clip}"));
            ringed.Add(focused.Owner.Name);
        }

        // Sorting both sets makes them comparable as sequences, and a failure then shows which
        // slot was not reached.
        Assert.Equal(slots.Order(), ringed.Order());
    }

    /// <summary>
    /// The smallest rectangle around both, with any gap between them included: spans 0 to 10 and 20
    /// to 30 give 0 to 30. Size is taken from the far edges, not by adding widths.
    /// </summary>
    private static RectF Union(RectF a, RectF b)
    {
        var (x, y) = (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y));
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>
    /// Touching edges count as inside, so a piece flush with its clip passes.
    /// </summary>
    private static bool Within(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    [Fact]
    public void Esc_leads_back_to_the_menu()
    {
        using var game = new GameplayHarness(scene: GameScenes.Character);
        game.Host.Back();
        game.Host.Frames(2);
        Assert.Equal(GameScenes.MainMenu, game.Stage.SceneName);
    }
}
