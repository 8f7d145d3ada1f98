using System.Numerics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Roster;

namespace TavroRunner.Game.Art;

/// <summary>
/// The character screens' own sprites (highlights, overlays, badges, banners) and the run's coin. Each is
/// generated on first use and kept for the life of the process.
/// </summary>
public static class RosterArt
{
    public const int BannerWidth = 160;

    public const int BannerHeight = 48;

    /// <summary>Share of a lock overlay's height, at its bottom, darkened for the caption of what unlocks it.</summary>
    public const float LockCaptionShare = 0.26f;

    // Shared by every stage of the process, which may paint from threads of their own (a window's start-up, tests
    // side by side): the first sprite painted for a key is the one every caller gets.
    private static readonly Dictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);

    private static readonly Rgba s_white = new(255, 255, 255);

    /// <summary>Where a lock overlay's symbol is centred, in texture pixels from its top-left corner.</summary>
    private const int SymbolCorner = 11;

    /// <summary>Highlight of the selected, playable character.</summary>
    public static Sprite PlayerSelectedBG => Cached("playerSelectedBG", () => Highlight("playerSelectedBG", new Rgba(70, 200, 90)));

    /// <summary>Highlight of a chosen locked character in the character scene.</summary>
    public static Sprite ClickedBGCharacterScene => Cached("ClickedBGCharacterScene", () => Highlight("ClickedBGCharacterScene", new Rgba(250, 180, 40)));

    /// <summary>Highlight of a chosen locked character in the gameplay scene.</summary>
    public static Sprite ClickedBGGameplayScene => Cached("ClickedBGGameplayScene", () => Highlight("ClickedBGGameplayScene", new Rgba(60, 170, 250)));

    public static Sprite LockedOverlay => Cached("lockedOverlay", () => Overlay("lockedOverlay", Padlock));

    /// <summary>The lock overlay of a character unlocked by watching videos.</summary>
    public static Sprite LockedVideoIcon => Cached("lockedVideoIcon", () => Overlay("lockedVideoIcon", PlayButton));

    public static Sprite NewLabel => Cached("newLabel", NewBadge);

    /// <summary>A play button, beside the count of videos on the video unlock's button.</summary>
    public static Sprite VideoIcon => Cached("videoIcon", VideoIconSprite);

    /// <summary>Sparkles drawn over a custom slot background.</summary>
    public static Sprite BGEffect => Cached("bgEffect", Sparkles);

    /// <summary>The coin collected in runs: 12 px, about 0.4 units, pivoted at its centre.</summary>
    public static Sprite Coin => Cached("coin", CoinSprite);

    /// <summary>The main banner's variant <paramref name="type"/>, featuring the character of the same name.</summary>
    public static Sprite MainBanner(BannerType type) => Cached($"banner.{type}", () => FeatureBanner(type));

    public static Sprite SecondBanner => Cached("secondBanner", RosterBanner);

    /// <summary>The character each main banner variant features.</summary>
    public static PlayerType FeaturedCharacter(BannerType type) => type switch
    {
        BannerType.plumber => PlayerType.plumber,
        BannerType.sanPatrick => PlayerType.sanPatrick,
        BannerType.quillo => PlayerType.quillo,
        BannerType.superBowlFootball => PlayerType.football,
        BannerType.nuggets => PlayerType.nuggets,
        _ => PlayerType.lakers,
    };

    // Painted outside the lock, so two keys paint side by side; the first sprite stored for a key is kept.
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var cached))
            {
                return cached;
            }
        }

        var painted = make();
        lock (s_cache)
        {
            return s_cache.TryAdd(key, painted) ? painted : s_cache[key];
        }
    }

    private static Sprite Whole(Texture t, Vector2 pivot)
    {
        t.MarkChanged();
        return new Sprite(t, new RectF(0, 0, t.Width, t.Height), ArtScale.PixelsPerUnit, pivot, t.Name);
    }

    private static Sprite Highlight(string name, Rgba colour)
    {
        var size = ArtScale.SlotSize;
        var t = new Texture(size, size, name);
        var c = new PixelCanvas(t);
        c.Rect(1, 1, size - 2, size - 2, colour);
        c.Rect(4, 4, size - 8, size - 8, Rgba.Lerp(colour, s_white, 0.55f));
        c.Rect(4, 4, size - 8, 2, Rgba.Lerp(colour, s_white, 0.8f));
        return Whole(t, new Vector2(0.5f, 0.5f));
    }

    private static Sprite Overlay(string name, Action<PixelCanvas, int, int> symbol)
    {
        // Twice the slot's pixels, so the symbol takes a corner of the slot rather than half of it.
        var size = ArtScale.SlotSize * 2;
        var t = new Texture(size, size, name);
        var c = new PixelCanvas(t);
        // A light veil and the symbol in the top corner, so the locked character still shows who it is.
        c.Rect(0, 0, size, size, new Rgba(10, 10, 20, 80));
        var band = (int)MathF.Round(size * LockCaptionShare);
        c.Rect(0, size - band, size, band, new Rgba(0, 0, 0, 200));
        symbol(c, SymbolCorner, SymbolCorner + 1);
        return Whole(t, new Vector2(0.5f, 0.5f));
    }

    private static void Padlock(PixelCanvas c, int cx, int cy)
    {
        var gold = new Rgba(250, 200, 50);
        c.Rect(cx - 6, cy - 9, 2, 8, new Rgba(200, 200, 210));
        c.Rect(cx + 4, cy - 9, 2, 8, new Rgba(200, 200, 210));
        c.Rect(cx - 5, cy - 11, 10, 2, new Rgba(200, 200, 210));
        c.Rect(cx - 8, cy - 2, 16, 12, gold);
        c.Rect(cx - 8, cy - 2, 16, 2, new Rgba(255, 230, 120));
        c.Rect(cx - 1, cy + 2, 2, 4, Colours.Ink);
    }

    private static void PlayButton(PixelCanvas c, int cx, int cy)
    {
        c.Rect(cx - 10, cy - 7, 20, 14, new Rgba(230, 50, 60));
        for (var i = 0; i < 7; i++)
        {
            c.Rect(cx - 3, cy - 3 + i / 2, 1 + i, 1, s_white);
            c.Rect(cx - 3, cy + 3 - i / 2, 1 + i, 1, s_white);
        }
    }

    private static Sprite VideoIconSprite()
    {
        var t = new Texture(22, 16, "videoIcon");
        PlayButton(new PixelCanvas(t), 11, 8);
        return Whole(t, new Vector2(0.5f, 0.5f));
    }

    private static Sprite NewBadge()
    {
        var t = new Texture(17, 9, "newLabel");
        var c = new PixelCanvas(t);
        c.Rect(1, 0, 15, 9, new Rgba(230, 40, 60));
        c.Rect(0, 1, 17, 7, new Rgba(230, 40, 60));
        PixelFont.Draw(c, "NEW", 3, 2, s_white);
        return Whole(t, new Vector2(0.5f, 0.5f));
    }

    private static Sprite Sparkles()
    {
        var size = ArtScale.SlotSize;
        var t = new Texture(size, size, "bgEffect");
        var c = new PixelCanvas(t);
        var gold = new Rgba(255, 240, 150);
        foreach (var (x, y) in new[] { (5, 6), (33, 4), (35, 30), (6, 33), (20, 2), (2, 20), (37, 18) })
        {
            c.Set(x, y, s_white);
            c.Set(x - 1, y, gold);
            c.Set(x + 1, y, gold);
            c.Set(x, y - 1, gold);
            c.Set(x, y + 1, gold);
        }

        return Whole(t, new Vector2(0.5f, 0.5f));
    }

    private static Sprite CoinSprite()
    {
        var t = new Texture(12, 12, "coin");
        var c = new PixelCanvas(t);
        c.Disc(6, 6, 6, new Rgba(200, 140, 20));
        c.Disc(6, 6, 4.8f, new Rgba(255, 205, 40));
        c.Rect(5, 3, 2, 6, new Rgba(200, 140, 20));
        c.Rect(3, 3, 2, 1, new Rgba(255, 250, 200));
        return Whole(t, new Vector2(0.5f, 0.5f));
    }

    private static Sprite FeatureBanner(BannerType type)
    {
        var (title, top, bottom) = type switch
        {
            BannerType.plumber => ("PIPE WEEK", new Rgba(220, 50, 40), new Rgba(140, 20, 20)),
            BannerType.sanPatrick => ("LUCKY DAY", new Rgba(40, 170, 80), new Rgba(20, 100, 50)),
            BannerType.quillo => ("PLAY QUILLO", new Rgba(240, 150, 60), new Rgba(160, 80, 30)),
            BannerType.superBowlFootball => ("BIG GAME", new Rgba(30, 60, 140), new Rgba(15, 30, 80)),
            BannerType.nuggets => ("NUGGETS", new Rgba(20, 40, 80), new Rgba(250, 190, 40)),
            _ => ("LAKERS", new Rgba(90, 40, 140), new Rgba(250, 185, 40)),
        };
        var t = new Texture(BannerWidth, BannerHeight, $"banner.{type}");
        var c = new PixelCanvas(t);
        BannerBackground(c, top, bottom);
        var art = CharacterCatalogue.Shipped.ArtOf((int)FeaturedCharacter(type));
        SpriteBlit.Draw(c, art.Player, 8, 8, 1);
        PixelFont.Draw(c, title, 48, 12, Colours.Ink, 2);
        PixelFont.Draw(c, title, 47, 11, s_white, 2);
        PixelFont.Draw(c, "NEW RUNNER", 48, 30, new Rgba(255, 230, 120));
        return Whole(t, new Vector2(0.5f, 0.5f));
    }

    private static Sprite RosterBanner()
    {
        var t = new Texture(BannerWidth, BannerHeight, "secondBanner");
        var c = new PixelCanvas(t);
        BannerBackground(c, new Rgba(60, 60, 90), new Rgba(30, 30, 50));
        var catalogue = CharacterCatalogue.Shipped;
        for (var i = 0; i < 4; i++)
        {
            SpriteBlit.Draw(c, catalogue.ArtOf(5 + i * 23).Player, 6 + i * 22, 14, 1);
        }

        PixelFont.Draw(c, "106", 98, 12, s_white, 2);
        PixelFont.Draw(c, "RUNNERS", 98, 26, new Rgba(255, 230, 120));
        return Whole(t, new Vector2(0.5f, 0.5f));
    }

    private static void BannerBackground(PixelCanvas c, Rgba top, Rgba bottom)
    {
        for (var y = 0; y < c.Height; y++)
        {
            c.Rect(1, y, c.Width - 2, 1, Rgba.Lerp(top, bottom, MathF.Floor(y / (float)c.Height * 6) / 5f));
        }

        c.Rect(1, 0, c.Width - 2, 2, Rgba.Lerp(top, s_white, 0.4f));
        for (var x = -c.Height; x < c.Width; x += 24)
        {
            c.Line(x, c.Height - 1, x + c.Height, 0, Rgba.Lerp(top, s_white, 0.12f));
        }
    }
}
