using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Game.Art;

/// <summary>
/// One character's art, generated from its theme piece by piece on first use and kept. A scene that shows
/// a hundred icons generates a hundred standing sprites and nothing else; the run generates one full set.
/// Sprites of the runner and the obstacles are pivoted at their bottom centre. The catalogue, and so the art,
/// is shared by every stage of the process, which may ask for a piece from threads of their own at once: the
/// first piece painted is the one every caller gets.
/// </summary>
public sealed class CharacterArt(int number, string identifier, CharacterTheme theme)
{
    private Sprite? _player;
    private Sprite[]? _frames;
    private Texture? _sky;
    private Texture? _ground;
    private Sprite[]? _obstacles;
    private Sprite? _slotBackground;
    private Sprite? _celestial;
    private bool _celestialPainted;
    private object? _celestialGate;

    public int Number { get; } = number;

    public string Identifier { get; } = identifier;

    public CharacterTheme Theme { get; } = theme;

    /// <summary>The standing sprite, used on the runner and as the slot icon.</summary>
    public Sprite Player => LazyInitializer.EnsureInitialized(ref _player, () => RunnerSprite(RunnerPainter.StandPose, "player"));

    /// <summary>Running frames: the jump pose first, then the four steps of the stride.</summary>
    public IReadOnlyList<Sprite> PlayerForAnim => LazyInitializer.EnsureInitialized(ref _frames, PaintRunFrames);

    public Texture BgSky => LazyInitializer.EnsureInitialized(ref _sky, () => BackdropPainter.PaintSky(Number, Theme, $"{Identifier}.sky"));

    /// <summary>The backdrop's sun, moon or planet, drawn still in front of the scrolling sky; null when it has none.</summary>
    public Sprite? Celestial
    {
        get
        {
            // A theme may have none, so "painted" is kept apart from the sprite.
            return LazyInitializer.EnsureInitialized(ref _celestial, ref _celestialPainted, ref _celestialGate, () => BackdropPainter.PaintCelestial(Theme, $"{Identifier}.celestial"));
        }
    }

    /// <summary>Where <see cref="Celestial"/> stands in the world.</summary>
    public Vector2 CelestialPosition => BackdropPainter.CelestialPosition(Theme);

    public Texture BgGround => LazyInitializer.EnsureInitialized(ref _ground, () => BackdropPainter.PaintGround(Number, Theme, $"{Identifier}.ground"));

    /// <summary>The sprites of obstacle kinds 0 to 5, cropped to their shapes.</summary>
    public IReadOnlyList<Sprite> Obstacles => LazyInitializer.EnsureInitialized(ref _obstacles, PaintObstacles);

    public Sprite PlayerBG => LazyInitializer.EnsureInitialized(ref _slotBackground, SlotBackground);

    /// <summary>Generates every piece now (benchmarks, contact sheets).</summary>
    public void GenerateAll()
    {
        _ = Player;
        _ = PlayerForAnim;
        _ = BgSky;
        _ = Celestial;
        _ = BgGround;
        _ = Obstacles;
        _ = PlayerBG;
    }

    /// <summary>Texture memory held by the pieces generated so far, in bytes.</summary>
    public long GeneratedBytes
    {
        get
        {
            long total = 0;
            total += _player is null ? 0 : Bytes(_player.Texture);
            total += _frames?.Sum(s => Bytes(s.Texture)) ?? 0;
            total += _sky is null ? 0 : Bytes(_sky);
            total += _ground is null ? 0 : Bytes(_ground);
            total += _celestial is null ? 0 : Bytes(_celestial.Texture);
            total += _obstacles?.Sum(s => Bytes(s.Texture)) ?? 0;
            total += _slotBackground is null ? 0 : Bytes(_slotBackground.Texture);
            return total;
        }
    }

    // The art painted on the way to a run's first frame is made in plain loops: the query library would be loaded
    // for these alone.
    private Sprite[] PaintRunFrames()
    {
        var frames = new Sprite[RunnerPainter.RunFrames + 1];
        for (var pose = 0; pose < frames.Length; pose++)
        {
            frames[pose] = RunnerSprite(pose, $"frame{pose}");
        }

        return frames;
    }

    /// <summary>The six obstacles, each shaded where it would otherwise melt into the sky behind it.</summary>
    private Sprite[] PaintObstacles()
    {
        var band = Contrast.ObstacleBandLuminance(BgSky);
        var sprites = new Sprite[Theme.Obstacles.Count];
        for (var i = 0; i < sprites.Length; i++)
        {
            sprites[i] = ObstaclePainter.Paint(Theme.Obstacles[i], Theme, $"{Identifier}.obstacle{i}");
            Contrast.StandOut(sprites[i].Texture, band);
        }

        return sprites;
    }

    private static long Bytes(Texture t) => (long)t.Pixels.Length * sizeof(uint);

    private Sprite RunnerSprite(int pose, string part)
    {
        var texture = RunnerPainter.Paint(Theme, pose, $"{Identifier}.{part}");
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), ArtScale.PixelsPerUnit, new Vector2(0.5f, 0f), texture.Name);
    }

    /// <summary>A rounded tile in the character's colours with rays from the centre, behind its icon.</summary>
    private Sprite SlotBackground()
    {
        var size = ArtScale.SlotSize;
        var texture = new Texture(size, size, $"{Identifier}.playerBG");
        var c = new PixelCanvas(texture);
        var inner = Rgba.Lerp(Theme.Accent, Rgba.White, 0.35f);
        var outer = Colours.Shade(Theme.Primary, 0.8f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - size / 2f;
                var dy = y + 0.5f - size / 2f;
                var ray = ((int)((MathF.Atan2(dy, dx) + MathF.PI) / MathF.Tau * 12)) % 2 == 0;
                var d = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                c.Set(x, y, Rgba.Lerp(ray ? inner : Rgba.Lerp(inner, outer, 0.3f), outer, Math.Clamp(d, 0, 1)));
            }
        }

        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
        {
            c.Set(x, y, Rgba.Transparent);
        }

        texture.MarkChanged();
        return new Sprite(texture, new RectF(0, 0, size, size), ArtScale.PixelsPerUnit, new Vector2(0.5f, 0.5f), texture.Name);
    }
}
