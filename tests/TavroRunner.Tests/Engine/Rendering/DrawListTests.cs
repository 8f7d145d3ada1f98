/*
 * Checks how a scene becomes an ordered list of draw items with canvas destinations, texture
 * sources, origins and clips. Most tests pass a scene callback to Build, which loads it on a fresh
 * stage, builds the list once and returns the items for comparison. The helpers create objects of
 * known size, so the expected pixels can be worked out by hand from a canvas centre of (640, 360)
 * and 100 pixels per unit. Tests that need motion blending or the background colour keep the stage
 * and the list themselves.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.UI;

namespace TavroRunner.Tests.Engine.Rendering;

public class DrawListTests
{
    private static readonly Texture s_texture = new(16, 8, "tile");

    private static DrawItem[] Build(Action<Stage> scene)
    {
        // The scene has to be registered under its name before it can be loaded by that name.
        var stage = new Stage(new EngineServices(), new SceneRegistry().Register("s", scene));
        stage.LoadSceneNow("s");
        var list = new DrawList();
        list.Build(stage);
        return list.Items.ToArray();
    }

    private static SceneObject Camera(Stage stage, Vector2 at)
    {
        var camera = stage.CreateObject("camera");
        camera.Transform.LocalPosition = at;
        camera.AddComponent(new Camera { HalfHeight = 3.6f }); // 100 canvas pixels per unit
        return camera;
    }

    /// <summary>A list at (100, 100), 200 by 100 canvas pixels.</summary>
    private static SceneObject ScrollList(Stage stage)
    {
        var area = stage.CreateObject("list");
        area.AddComponent(new UiScrollArea { Position = new Vector2(100, 100), Size = new Vector2(200, 100) });
        return area;
    }

    private static SpriteRenderer Sprite(Stage stage, string name, int order, Vector2 at)
    {
        var obj = stage.CreateObject(name);
        obj.Transform.LocalPosition = at;
        // At 16 texture pixels to the unit the sprite covers 1 by 0.5 units, which is 100 by 50
        // canvas pixels, and the pivot (0.5, 0) is its bottom centre.
        return obj.AddComponent(new SpriteRenderer { Sprite = new Sprite(s_texture, new RectF(0, 0, 16, 8), 16, new Vector2(0.5f, 0), name), SortingOrder = order });
    }

    [Fact]
    public void World_items_are_sorted_by_order_keeping_creation_order_among_equals_then_ui_scene_then_overlay()
    {
        var items = Build(stage =>
        {
            // Created first but expected last, which shows that creation order does not decide
            // where the overlay goes.
            stage.CreateOverlay("overlayLabel").AddComponent<UiLabel>().Text = "overlay";
            Camera(stage, Vector2.Zero);
            Sprite(stage, "b1", 1, new Vector2(1, 0));
            Sprite(stage, "a", 0, new Vector2(2, 0));
            Sprite(stage, "b2", 1, new Vector2(3, 0));
            // Created after the sprites, yet its order of -5 puts it ahead of them; it stands at
            // the centre, hence the leading 640.
            var surface = stage.CreateObject("sky").AddComponent(new TexturedSurface { SortingOrder = -5 });
            surface.Material.MainTexture = s_texture;
            stage.CreateObject("sceneLabel").AddComponent<UiLabel>().Text = "scene";
            // With order 9 this sprite and the inactive one would come last among the world items,
            // at 1040 and 1140, if they were drawn.
            Sprite(stage, "hidden", 9, new Vector2(4, 0)).Enabled = false;
            var off = Sprite(stage, "inactive", 9, new Vector2(5, 0));
            off.Owner.SetActive(false);
        });

        // Sprites are told apart by where they stand: x = 1, 2, 3 units right of the centre.
        Assert.Equal(
            ["640", "840", "740", "940", "scene", "overlay"],
            items.Select(i => i.Text ?? MathF.Round(i.Destination.X).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_sprite_is_placed_by_its_pivot_through_the_camera_and_mirrored_by_a_negative_source()
    {
        var items = Build(stage =>
        {
            Camera(stage, new Vector2(1, 0));
            var sprite = Sprite(stage, "runner", 0, new Vector2(2, -1));
            sprite.FlipX = true;
            // The scale doubles the width only: 1 unit × 2 × 100 pixels gives 200, while the
            // height stays 50.
            sprite.Owner.Transform.LocalScale = new Vector2(2, 1);
        });

        var item = Assert.Single(items);
        Assert.Equal(new RectF(740, 460, 200, 50), item.Destination); // one unit right of centre, one below
        // Mirroring shows only in the sign of the source width; the destination keeps its positive
        // 200.
        Assert.Equal(-16, item.Source.Width);
        Assert.Equal(new Vector2(100, 50), item.Origin); // the bottom centre stays the pivot when mirrored
    }

    [Fact]
    public void Between_two_steps_things_are_drawn_part_of_the_way_unless_they_jumped_far()
    {
        var stage = new Stage(new EngineServices(), new SceneRegistry().Register("s", s => Camera(s, Vector2.Zero)));
        stage.LoadSceneNow("s");
        var runner = Sprite(stage, "runner", 0, Vector2.Zero);
        var recycled = Sprite(stage, "recycled", 0, Vector2.Zero);
        var sky = stage.CreateObject("sky").AddComponent(new TexturedSurface());
        sky.Material.MainTexture = s_texture;
        var motion = new MotionHistory();
        // The capture has to come before the moves below, because it supplies the positions and
        // offsets that the blend starts from.
        motion.Capture(stage);
        runner.Owner.Transform.LocalPosition = new Vector2(0.4f, 0.2f);
        // A jump of 5 units is not blended: the sprite is expected at its new place, 640 + 500 =
        // 1140, and not halfway at 890.
        recycled.Owner.Transform.LocalPosition = new Vector2(5, 0);
        sky.Material.Offset = new Vector2(0.125f, 0);

        var list = new DrawList();
        list.Build(stage, motion, blend: 0.5f);
        var items = list.Items.ToArray();
        // Half of the move (0.4, 0.2) is 20 pixels right and 10 up, so (640, 360) becomes (660,
        // 350).
        Assert.Equal(660, items[0].Destination.X, 3);
        Assert.Equal(350, items[0].Destination.Y, 3);
        Assert.Equal(1140, items[1].Destination.X, 3);
        // The texture offset is blended as well: half of 0.125 is 0.0625, which is 1 pixel of a
        // texture 16 wide.
        Assert.Equal(s_texture.Width * 0.0625f, items[2].Source.X, 3);

        // A full blend gives the current position, 640 + 40. Building into the same list replaces
        // its items, so index 0 is the runner again.
        list.Build(stage, motion, blend: 1);
        Assert.Equal(680, list.Items[0].Destination.X, 3);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3.75f, 0.75f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(100000.5f, 0.5f)]
    public void Material_offset_is_wrapped_into_one_texture_width_before_scaling(float offset, float wrapped)
    {
        var items = Build(stage =>
        {
            Camera(stage, Vector2.Zero);
            var surface = stage.CreateObject("ground").AddComponent(new TexturedSurface { Size = new Vector2(4, 1) });
            surface.Material.MainTexture = s_texture;
            surface.Material.Offset = new Vector2(offset, 0);
            surface.Material.Tiling = new Vector2(4, 1);
        });

        var item = Assert.Single(items);
        // Wrapping keeps the fraction above the floor, so -0.25 becomes 0.75 and the source starts
        // at pixel 12, not at -4.
        Assert.Equal(wrapped * s_texture.Width, item.Source.X, 3);
        // Tiling is not wrapped: four repeats give a source 64 pixels wide, beyond the texture's
        // own 16.
        Assert.Equal(4 * s_texture.Width, item.Source.Width);
        Assert.Equal(new RectF(640, 360, 400, 100), item.Destination);
        Assert.Equal(new Vector2(200, 50), item.Origin);
    }

    [Fact]
    public void Children_of_a_scroll_area_are_clipped_to_it_and_those_scrolled_out_of_view_are_dropped()
    {
        var items = Build(stage =>
        {
            var area = ScrollList(stage);
            for (var i = 0; i < 4; i++)
            {
                stage.CreateObject($"row{i}", area).AddComponent(new UiLabel { Position = new Vector2(0, i * 60), Size = new Vector2(200, 50) }).Text = $"row {i}";
            }

            // Scrolling by 60 moves the rows to -60, 0, 60 and 120 within a list 100 high. Row 0
            // ends at -10 and row 3 starts at 120, so both are dropped, while row 2 is cut at the
            // bottom and stays.
            area.GetComponent<UiScrollArea>()!.ScrollOffset = 60;
            stage.CreateObject("footer").AddComponent<UiLabel>().Text = "footer";
        });

        Assert.Equal(["row 1", "row 2", "footer"], items.Select(i => i.Text));
        Assert.All(items[..2], i => Assert.Equal(new RectF(100, 100, 200, 100), i.Clip));
        Assert.Equal(new RectF(100, 100, 200, 50), items[0].Destination);
        // The footer is no child of the list, so the list's clip must not carry over to it.
        Assert.False(items[2].HasClip);
    }

    [Fact]
    public void Nested_items_of_a_scrolled_list_are_placed_by_their_own_parents_whatever_was_drawn_before_them()
    {
        var items = Build(stage =>
        {
            var area = ScrollList(stage);
            for (var i = 0; i < 2; i++)
            {
                var slot = stage.CreateObject($"slot{i}", area);
                slot.AddComponent(new UiImage { Position = new Vector2(0, i * 60), Size = new Vector2(200, 50) });
                stage.CreateObject($"icon{i}", slot).AddComponent(new UiImage { Position = new Vector2(10, 5), Size = new Vector2(20, 20) });
                stage.CreateObject($"name{i}", slot).AddComponent(new UiLabel { Position = new Vector2(40, 5), Size = new Vector2(100, 20) }).Text = $"name {i}";
            }

            // A direct child of the list that follows deeper ones: its expected top of 100 + 140 -
            // 60 = 180 holds only if no slot's position leaks into it.
            stage.CreateObject("note", area).AddComponent(new UiLabel { Position = new Vector2(0, 140), Size = new Vector2(200, 30) }).Text = "note";
            // The second slot moves from 60 to 0, so its icon lands at (100 + 10, 100 + 5).
            area.GetComponent<UiScrollArea>()!.ScrollOffset = 60;
            stage.CreateObject("footer").AddComponent(new UiLabel { Position = new Vector2(5, 5), Size = new Vector2(50, 20) }).Text = "footer";
        });

        // The first slot and its children are scrolled out above the list.
        Assert.Equal(
            [new RectF(100, 100, 200, 50), new RectF(110, 105, 20, 20), new RectF(140, 105, 100, 20), new RectF(100, 180, 200, 30), new RectF(5, 5, 50, 20)],
            items.Select(i => i.Destination));
        Assert.Equal([true, true, true, true, false], items.Select(i => i.HasClip));
        Assert.All(items[..4], i => Assert.Equal(new RectF(100, 100, 200, 100), i.Clip));
    }

    [Fact]
    public void Without_a_camera_only_the_ui_is_drawn_on_black()
    {
        var stage = new Stage(new EngineServices(), new SceneRegistry().Register("s", s =>
        {
            // With no camera to view it, this sprite must leave no item, so the single item
            // asserted below comes from the image.
            Sprite(s, "orphan", 0, Vector2.Zero);
            s.CreateObject("plain").AddComponent(new UiImage { Color = new Rgba(1, 2, 3) });
        }));
        stage.LoadSceneNow("s");
        var list = new DrawList();
        list.Build(stage);

        Assert.Equal(Rgba.Black, list.Background);
        Assert.Equal(DrawItemKind.Filled, Assert.Single(list.Items.ToArray()).Kind);
    }
}
