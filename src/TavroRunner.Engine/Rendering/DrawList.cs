using System.Numerics;
using System.Runtime.InteropServices;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Engine.Rendering;

/// <summary>
/// What a frame shows, as plain data for a host to draw: the world seen by the first live camera (textured
/// surfaces and sprites by sorting order), then the UI of the scene, then the overlay's. Built again every
/// frame into the same buffers, so steady play allocates nothing here.
/// </summary>
public sealed class DrawList
{
    private const float HoverShade = 0.2f;
    private const float PressedShade = 0.25f;
    private const float FocusRimWidth = 2;
    private const float FocusRingWidth = 4;
    private static readonly Rgba s_focusRing = new(255, 246, 196);
    private static readonly Rgba s_focusRim = new(14, 16, 28, 230);

    private readonly List<SceneObject> _objects = [];
    private readonly List<WorldEntry> _world = [];
    private readonly List<long> _worldOrder = [];
    private readonly List<DrawItem> _items = [];
    private MotionHistory? _motion;
    private UiFocus? _focus;
    private bool _pointerHeld;
    private float _blend = 1;

    // The placement and clip of the children of the parent met last. Siblings come one after another in drawing
    // order and a slot's images and labels share a parent, so walking the ancestors once serves them all.
    private SceneObject? _placedParent;
    private Vector2 _placedOrigin;
    private bool _placedHasClip;
    private RectF _placedClip;

    /// <summary>The items in drawing order, valid until the next <see cref="Build"/>.</summary>
    public ReadOnlySpan<DrawItem> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>The colour to clear the canvas with: the camera's background, black without a camera.</summary>
    public Rgba Background { get; private set; } = Rgba.Black;

    /// <param name="motion">Where the world's things were before the latest step; null draws them where they are.</param>
    /// <param name="blend">How far, from 0 to 1, to draw them from there towards where they are now.</param>
    public void Build(Stage stage, MotionHistory? motion = null, float blend = 1)
    {
        ArgumentNullException.ThrowIfNull(stage);
        _motion = motion;
        _blend = blend;
        _items.Clear();
        _world.Clear();
        _objects.Clear();
        stage.CollectInDrawOrder(_objects);

        var camera = stage.FindComponent<Camera>();
        Background = camera?.Background ?? Rgba.Black;
        if (camera is not null)
        {
            CollectWorld(camera);
        }

        _placedParent = null;
        _focus = stage.Focus;
        _pointerHeld = stage.Input.PointerHeld;
        CollectUi(Layer.Scene);
        CollectUi(Layer.Overlay);
        if (_focus.Focused is { IsActiveAndEnabled: true } focused)
        {
            AddFocusRing(focused);
        }
    }

    private void CollectWorld(Camera camera)
    {
        foreach (var obj in _objects)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case TexturedSurface { Enabled: true } surface when surface.Material.MainTexture is { } texture:
                        _world.Add(new WorldEntry(surface.SortingOrder, _world.Count, Surface(camera, surface, texture)));
                        break;
                    case SpriteRenderer { Enabled: true } renderer when renderer.Sprite is { } sprite && renderer.Tint.A > 0:
                        _world.Add(new WorldEntry(renderer.SortingOrder, _world.Count, SpriteItem(camera, renderer, sprite)));
                        break;
                }
            }
        }

        // Each entry's sorting order above its place in the list, so one sort of plain numbers gives the drawing
        // order, ties kept as they came.
        var world = CollectionsMarshal.AsSpan(_world);
        CollectionsMarshal.SetCount(_worldOrder, world.Length);
        var order = CollectionsMarshal.AsSpan(_worldOrder);
        for (var i = 0; i < world.Length; i++)
        {
            order[i] = ((long)world[i].SortingOrder << 32) | (uint)world[i].Sequence;
        }

        InsertionSort(order);
        foreach (var key in order)
        {
            _items.Add(world[(int)(uint)key].Item);
        }
    }

    private DrawItem Surface(Camera camera, TexturedSurface surface, Texture texture)
    {
        var transform = surface.Owner.Transform;
        var scale = transform.WorldScale;
        var ppu = camera.PixelsPerUnit;
        var size = new Vector2(MathF.Abs(surface.Size.X * scale.X), MathF.Abs(surface.Size.Y * scale.Y)) * ppu;
        var centre = camera.WorldToScreen(Blended(surface, transform.WorldPosition));
        var material = surface.Material;
        var offset = _motion?.Offset(surface, material.Offset, _blend) ?? material.Offset;

        // Texture rows run downwards while the offset's y runs up the world, hence the sign.
        var source = new RectF(
            Wrap(offset.X) * texture.Width,
            Wrap(-offset.Y) * texture.Height,
            material.Tiling.X * texture.Width,
            material.Tiling.Y * texture.Height);
        return new DrawItem
        {
            Kind = DrawItemKind.Textured,
            Texture = texture,
            Source = source,
            Destination = new RectF(centre.X, centre.Y, size.X, size.Y),
            Origin = size / 2,
            RotationDegrees = -transform.WorldRotationDegrees,
            Color = Rgba.White,
        };
    }

    /// <summary>
    /// The fractional part of an offset that only ever grows: taken in double and before scaling to pixels,
    /// so a long run's large offset does not leave the sampler coordinates too coarse to scroll smoothly.
    /// </summary>
    internal static float Wrap(float offset)
    {
        double value = offset;
        return (float)(value - Math.Floor(value));
    }

    private Vector2 Blended(Component drawn, Vector2 now) => _motion?.Position(drawn, now, _blend) ?? now;

    private DrawItem SpriteItem(Camera camera, SpriteRenderer renderer, Sprite sprite)
    {
        var transform = renderer.Owner.Transform;
        var scale = transform.WorldScale;
        var ppu = camera.PixelsPerUnit;
        var worldSize = sprite.WorldSize;
        var size = new Vector2(MathF.Abs(worldSize.X * scale.X), MathF.Abs(worldSize.Y * scale.Y)) * ppu;
        var mirrorX = renderer.FlipX ^ (scale.X < 0);
        var mirrorY = scale.Y < 0;
        var pivot = camera.WorldToScreen(Blended(renderer, transform.WorldPosition));
        var region = sprite.Region;
        return new DrawItem
        {
            Kind = DrawItemKind.Textured,
            Texture = sprite.Texture,
            Source = new RectF(region.X, region.Y, mirrorX ? -region.Width : region.Width, mirrorY ? -region.Height : region.Height),
            Destination = new RectF(pivot.X, pivot.Y, size.X, size.Y),
            Origin = new Vector2(
                (mirrorX ? 1 - sprite.Pivot.X : sprite.Pivot.X) * size.X,
                (mirrorY ? sprite.Pivot.Y : 1 - sprite.Pivot.Y) * size.Y),
            RotationDegrees = -transform.WorldRotationDegrees,
            Color = renderer.Tint,
        };
    }

    /// <summary>
    /// The world holds a few dozen sprites, mostly already in order: an insertion sort is quick at that, and being
    /// the engine's own it is compiled ahead, where the runtime's sorts of these numbers are compiled at every start.
    /// </summary>
    private static void InsertionSort(Span<long> keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }

    private void CollectUi(Layer layer)
    {
        foreach (var obj in _objects)
        {
            if (obj.Layer != layer)
            {
                continue;
            }

            // Indexed: enumerating the read-only list would box an enumerator per object per frame.
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiElement { Enabled: true } element)
                {
                    continue;
                }

                switch (element)
                {
                    case UiImage image when image.Color.A > 0:
                        var imageRect = PlacedRect(image);
                        AddClipped(obj, image.Sprite is { } sprite
                            ? new DrawItem
                            {
                                Kind = DrawItemKind.Textured,
                                Texture = sprite.Texture,
                                Source = sprite.Region,
                                Destination = imageRect,
                                Color = Shaded(obj, image.Color),
                            }
                            : new DrawItem { Kind = DrawItemKind.Filled, Destination = imageRect, Color = Shaded(obj, image.Color) });
                        break;
                    case UiLabel label when label.Text.Length > 0 && label.Color.A > 0:
                        AddClipped(obj, new DrawItem
                        {
                            Kind = DrawItemKind.Text,
                            Destination = PlacedRect(label),
                            Color = label.Color,
                            Text = label.Text,
                            FontSize = label.FontSize,
                            Alignment = label.Alignment,
                        });
                        break;
                }
            }
        }
    }

    /// <summary>A button's own image, lighter under the pointer and darker while the pointer holds it down.</summary>
    private Rgba Shaded(SceneObject obj, Rgba colour)
    {
        if (_focus?.Hovered?.Owner != obj)
        {
            return colour;
        }

        var shade = _pointerHeld ? Rgba.Lerp(colour, Rgba.Black, PressedShade) : Rgba.Lerp(colour, Rgba.White, HoverShade);
        return shade.WithAlpha(colour.A);
    }

    /// <summary>
    /// A light ring with a dark rim around the focused button, drawn above everything so it reads on any
    /// backdrop; the button is reachable, so nothing it would hide can be pressed there anyway.
    /// </summary>
    private void AddFocusRing(UiButton focused)
    {
        var rect = focused.CanvasRect;
        AddFrame(focused.Owner, rect, UiFocus.RingReach, FocusRimWidth, s_focusRim);
        AddFrame(focused.Owner, rect, UiFocus.RingReach - FocusRimWidth, FocusRingWidth, s_focusRing);
    }

    private void AddFrame(SceneObject owner, RectF inner, float reach, float width, Rgba colour)
    {
        var outer = new RectF(inner.X - reach, inner.Y - reach, inner.Width + 2 * reach, inner.Height + 2 * reach);
        ReadOnlySpan<RectF> sides =
        [
            new(outer.X, outer.Y, outer.Width, width),
            new(outer.X, outer.Bottom - width, outer.Width, width),
            new(outer.X, outer.Y + width, width, outer.Height - 2 * width),
            new(outer.Right - width, outer.Y + width, width, outer.Height - 2 * width),
        ];
        foreach (var side in sides)
        {
            AddClipped(owner, new DrawItem { Kind = DrawItemKind.Filled, Destination = side, Color = colour });
        }
    }

    /// <summary>Adds a UI item clipped to every scroll area it sits in; one scrolled wholly out of view is dropped.</summary>
    private void AddClipped(SceneObject owner, DrawItem item)
    {
        Place(owner.Parent);
        var clip = _placedClip;
        if (_placedHasClip && (clip.Width <= 0 || clip.Height <= 0 || !clip.Overlaps(item.Destination)))
        {
            return;
        }

        _items.Add(item with { HasClip = _placedHasClip, Clip = clip });
    }

    private RectF PlacedRect(UiElement element)
    {
        Place(element.Owner.Parent);
        return element.RectIn(_placedOrigin);
    }

    private void Place(SceneObject? parent)
    {
        if (parent == _placedParent && parent is not null)
        {
            return;
        }

        _placedParent = parent;
        _placedOrigin = UiElement.ContentOrigin(parent);
        _placedHasClip = false;
        _placedClip = default;
        for (var o = parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollArea>() is not { } area)
            {
                continue;
            }

            _placedClip = _placedHasClip ? Intersect(_placedClip, area.CanvasRect) : area.CanvasRect;
            _placedHasClip = true;
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new RectF(x, y, Math.Max(0, Math.Min(a.Right, b.Right) - x), Math.Max(0, Math.Min(a.Bottom, b.Bottom) - y));
    }

    private readonly record struct WorldEntry(int SortingOrder, int Sequence, DrawItem Item);
}
