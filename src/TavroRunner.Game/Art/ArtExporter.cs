/*
 * Renders the generated art into review sheets and icon files on disk. ExportAll drives it: it
 * takes one set of working records from the shipped catalogue, pages them through CharacterSheet,
 * adds the banner and roster sheets, then the icons in three formats. The sheet methods lay
 * sprites and captions out on a fresh texture by fixed pixel offsets, so sizes and offsets must
 * change together. The Write overloads encode and save, and their paths make up the returned list
 * in writing order.
 */
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Roster;

namespace TavroRunner.Game.Art;

/// <summary>
/// Writes the generated cast as PNG contact sheets, so that all 106 characters, their backdrops, obstacles,
/// banners and the roster's own sprites can be reviewed at a glance.
/// </summary>
public static class ArtExporter
{
    /// <summary>The application icon among the exported files, which packaging takes from here.</summary>
    public const string IconFileName = "icon.png";

    /// <summary>The icon for the Windows executable.</summary>
    public const string WindowsIconFileName = "icon.ico";

    /// <summary>The icon for the macOS application bundle.</summary>
    public const string MacIconFileName = "icon.icns";

    /// <summary>Characters per contact sheet.</summary>
    public const int CharactersPerSheet = 12;

    /// <summary>
    /// Holds captions, frames at double size down to row 104, obstacles standing on row 140, and a
    /// rule at row 149; the 144-pixel backdrop preview starts at row 4 and ends just above that
    /// rule.
    /// </summary>
    private const int RowHeight = 152;
    private const int SheetWidth = 1104;
    private const int Zoom = 2;
    /// <summary>
    /// Two 224-pixel skies side by side from here end at 1088, which leaves a 16-pixel margin on
    /// the right of the sheet.
    /// </summary>
    private const int BackdropX = 640;

    private static readonly Rgba s_paper = new(236, 232, 224);
    private static readonly Rgba s_white = new(255, 255, 255);

    /// <summary>What Windows shows, from lists and the taskbar at each display scale up to large icons in Explorer.</summary>
    private static readonly int[] s_windowsIconSizes = [16, 20, 24, 32, 40, 48, 64, 256];

    /// <summary>The Finder's and the Dock's sizes, each also doubled for high-density displays.</summary>
    private static readonly int[] s_macIconSizes = [16, 32, 64, 128, 256, 512, 1024];

    /// <summary>Writes every sheet into <paramref name="directory"/> (created if needed); returns the files written.</summary>
    public static IReadOnlyList<string> ExportAll(string directory)
    {
        // Needed before the first Write, which does not create folders itself.
        Directory.CreateDirectory(directory);
        var catalogue = CharacterCatalogue.Shipped;
        var records = catalogue.CreateWorkingRecords();
        var files = new List<string>();
        for (var first = 0; first < records.Length; first += CharactersPerSheet)
        {
            // The last sheet may be short: 106 records give eight sheets of 12 and a ninth of 10,
            // named characters-096-105.png.
            var sheet = CharacterSheet(records, first, Math.Min(CharactersPerSheet, records.Length - first));
            files.Add(Write(directory, $"characters-{first:000}-{Math.Min(first + CharactersPerSheet, records.Length) - 1:000}.png", sheet));
        }

        files.Add(Write(directory, "banners.png", BannerSheet()));
        files.Add(Write(directory, "roster.png", RosterSheet(records)));
        files.Add(Write(directory, IconFileName, AppIcon.Create()));
        // Each size is drawn separately by AppIcon.Create rather than scaled from one picture.
        files.Add(Write(directory, WindowsIconFileName, IcoEncoder.Encode([.. s_windowsIconSizes.Select(AppIcon.Create)])));
        files.Add(Write(directory, MacIconFileName, IcnsEncoder.Encode([.. s_macIconSizes.Select(AppIcon.Create)])));
        return files;
    }

    private static string Write(string directory, string name, Texture sheet) => Write(directory, name, PngEncoder.Encode(sheet));

    /// <summary>
    /// Replaces a file of the same name, so a repeated export into one directory refreshes it. An
    /// I/O failure is not caught here and ends the export, leaving the files already written.
    /// </summary>
    private static string Write(string directory, string name, byte[] contents)
    {
        var path = Path.Combine(directory, name);
        File.WriteAllBytes(path, contents);
        return path;
    }

    private static Texture CharacterSheet(PlayerData[] records, int first, int count)
    {
        var sheet = new Texture(SheetWidth, count * RowHeight + 8, $"characters-{first}");
        sheet.Fill(s_paper);
        var c = new PixelCanvas(sheet);
        for (var i = 0; i < count; i++)
        {
            var n = first + i;
            var r = records[n];
            var y = 4 + i * RowHeight;
            c.Rect(0, y + RowHeight - 3, SheetWidth, 1, new Rgba(190, 185, 175));
            PixelFont.Draw(c, $"{n} {r.playerType}", 6, y + 4, Colours.Ink, 2);
            PixelFont.Draw(c, LockCaption(r), 6, y + 20, new Rgba(90, 80, 90));
            SpriteBlit.Draw(c, r.player, 6, y + 40, Zoom);
            var x = 84;
            foreach (var frame in r.playerForAnim)
            {
                SpriteBlit.Draw(c, frame, x, y + 40, Zoom);
                x += ArtScale.RunnerSize * Zoom + 4;
            }

            // Fixed text, correct only while playerForAnim holds the jump frame first and then
            // four running frames.
            PixelFont.Draw(c, "JUMP   RUN 1-4", 84, y + 30, new Rgba(90, 80, 90));
            x = 84;
            foreach (var obstacle in r.obstacle)
            {
                var (w, h) = ((int)obstacle.Region.Width, (int)obstacle.Region.Height);
                // Aligns obstacles by their bottom edge, so different heights share one floor. The
                // tallest allowed, 14 pixels, is 28 when doubled and starts at row 112, clear of
                // the runner frames above.
                SpriteBlit.Draw(c, obstacle, x, y + 140 - h * Zoom, Zoom);
                x += w * Zoom + 8;
            }

            DrawBackdrop(c, r, BackdropX, y + 4);
        }

        return sheet;
    }

    /// <summary>Two copies of the sky and ground side by side (a seam would show in the middle), the runner and sample text.</summary>
    private static void DrawBackdrop(PixelCanvas c, PlayerData r, int x, int y)
    {
        var sky = r.bgSky;
        var ground = r.bgGround;
        // Equals ArtScale.SkyHeight and must follow it. The preview puts the ground below the
        // whole sky, whereas in the game the ground's top lies at sky row 80.
        const int SkyRows = 112;
        SpriteBlit.Draw(c, sky, x, y);
        SpriteBlit.Draw(c, sky, x + sky.Width, y);
        SpriteBlit.Draw(c, ground, x, y + SkyRows);
        SpriteBlit.Draw(c, ground, x + ground.Width, y + SkyRows);
        // Subtracting the height stands the obstacle on the ground's top edge, as the next line
        // does for the runner. The record needs at least one obstacle, or the index throws.
        SpriteBlit.Draw(c, r.obstacle[0], x + 300, y + SkyRows - (int)r.obstacle[0].Region.Height);
        SpriteBlit.Draw(c, r.player, x + 60, y + SkyRows - ArtScale.RunnerSize);
        // Uses the character's own text colour flag, so the sample shows whether score and prompt
        // stay readable on this sky.
        var text = r.isPlayerTextWhite ? s_white : Colours.Ink;
        PixelFont.Draw(c, "SCORE 128", x + 8, y + 6, text, 2);
        PixelFont.Draw(c, "TAP TO PLAY", x + 300, y + 40, text, 2);
    }

    /// <summary>
    /// The suffixes after the switch are added to whichever arm was chosen. A video lock of 3 with
    /// 50 fixed coins, a background and an effect reads "VIDEOS 3 +50 BG+FX". Lock values not named
    /// fall to the last arm.
    /// </summary>
    private static string LockCaption(PlayerData r) => r.isPlayerLocked switch
    {
        Locked.None => "PLAYABLE",
        Locked.Coins => $"COINS {r.lockedCoins}",
        Locked.Videos => $"VIDEOS {r.lockedVideos}" + (r.isFixedCoins ? $" +{r.coins}" : ""),
        Locked.tikTokLink => "SHORT VIDEO LINK",
        _ => "GAME LINK",
    } + (r.hasplayerBG ? " BG" : "") + (r.hasBGEffect ? "+FX" : "") + (r.hasNewLabel ? " NEW" : "");

    private static Texture BannerSheet()
    {
        var types = Enum.GetValues<BannerType>();
        // Types plus the second banner fill two columns, and Length / 2 + 1 rounds up for that
        // extra one: 4 types make 5 banners in 3 rows, 5 types make 6 in 3.
        var sheet = new Texture(RosterArt.BannerWidth * 2 * 2 + 24, (types.Length / 2 + 1) * (RosterArt.BannerHeight * 2 + 24) + 8, "banners");
        sheet.Fill(s_paper);
        var c = new PixelCanvas(sheet);
        // Runs one past the last type on purpose; that extra turn draws the second banner.
        for (var i = 0; i <= types.Length; i++)
        {
            var x = 8 + i % 2 * (RosterArt.BannerWidth * 2 + 8);
            var y = 8 + i / 2 * (RosterArt.BannerHeight * 2 + 24);
            var sprite = i < types.Length ? RosterArt.MainBanner(types[i]) : RosterArt.SecondBanner;
            PixelFont.Draw(c, i < types.Length ? $"{i} {types[i]}" : "SECOND BANNER", x, y, Colours.Ink, 2);
            SpriteBlit.Draw(c, sprite, x, y + 14, 2);
        }

        return sheet;
    }

    /// <summary>The roster's sprites, then a mock grid of all 106 slots as the character screen paints them.</summary>
    private static Texture RosterSheet(PlayerData[] records)
    {
        const int Columns = 12;
        const int Cell = 48;
        // Rounds up so a partly filled last row gets space: 106 records in 12 columns need 9 rows.
        var rows = (records.Length + Columns - 1) / Columns;
        var sheet = new Texture(Columns * Cell * 2 + 16, 150 + rows * Cell * 2 + 8, "roster");
        sheet.Fill(s_paper);
        var c = new PixelCanvas(sheet);
        (string, Sprite)[] parts =
        [
            ("SELECTED", RosterArt.PlayerSelectedBG), ("CLICKED CHAR", RosterArt.ClickedBGCharacterScene),
            ("CLICKED PLAY", RosterArt.ClickedBGGameplayScene), ("LOCKED", RosterArt.LockedOverlay),
            ("VIDEO", RosterArt.LockedVideoIcon), ("EFFECT", RosterArt.BGEffect), ("NEW", RosterArt.NewLabel), ("COIN", RosterArt.Coin),
        ];
        var x = 8;
        foreach (var (label, sprite) in parts)
        {
            PixelFont.Draw(c, label, x, 8, Colours.Ink);
            c.Rect(x, 18, 80, 80, new Rgba(90, 90, 110));
            SpriteBlit.Draw(c, sprite, x, 18, 2);
            x += 112;
        }

        for (var n = 0; n < records.Length; n++)
        {
            var r = records[n];
            var cx = 8 + n % Columns * Cell * 2;
            var cy = 140 + n / Columns * Cell * 2;
            c.Rect(cx, cy, Cell * 2 - 8, Cell * 2 - 8, new Rgba(70, 70, 95));
            // Shows the selection highlight on the first slot only, as a sample. It is painted
            // first, so the background and runner go over it.
            if (n == 0)
            {
                SpriteBlit.Draw(c, RosterArt.PlayerSelectedBG, cx, cy, 2);
            }

            if (r.hasplayerBG)
            {
                SpriteBlit.Draw(c, r.playerBG, cx, cy, 2);
                // The effect is drawn only over a background, while LockCaption reports the flag
                // either way.
                if (r.hasBGEffect)
                {
                    SpriteBlit.Draw(c, RosterArt.BGEffect, cx, cy, 2);
                }
            }

            // An 8-pixel inset centres the 64-pixel runner in an 80-pixel slot.
            SpriteBlit.Draw(c, r.player, cx + 8, cy + 8, 2);
            if (r.isPlayerLocked != Locked.None)
            {
                var overlay = r.isPlayerLocked == Locked.Videos ? RosterArt.LockedVideoIcon : RosterArt.LockedOverlay;
                // Drawn at single size in the slot's lower right quarter, so the locked character
                // stays visible for review.
                SpriteBlit.Draw(c, overlay, cx + 40, cy + 40, 1);
            }

            if (r.hasNewLabel)
            {
                SpriteBlit.Draw(c, RosterArt.NewLabel, cx + 2, cy + 2, 2);
            }

            // The number is the record's index, the same one that heads its row on the character
            // sheets.
            PixelFont.Draw(c, n.ToString(), cx + 2, cy + Cell * 2 - 16, s_white);
        }

        return sheet;
    }
}
