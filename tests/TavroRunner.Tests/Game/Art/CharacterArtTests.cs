/*
 * Checks the generated art of the shipped roster: that it is repeatable, complete, seamless and
 * matched by a readable text colour, and that it survives being written to PNG and to exported
 * sheets. AllCharacters feeds one theory case per roster index, while the other tests pick a few
 * characters or walk all the records. Textures are compared through Bytes and Base64, and judged
 * by eye-like brightness through Luminance and ColumnDifference.
 */
using System.IO.Compression;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Art;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Tests.Game.Art;

public class CharacterArtTests
{
    private static readonly CharacterCatalogue s_catalogue = CharacterCatalogue.Shipped;

    public static TheoryData<int> AllCharacters()
    {
        var data = new TheoryData<int>();
        for (var n = 0; n < CharacterCatalogue.CharacterCount; n++)
        {
            data.Add(n);
        }

        return data;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(86)]
    [InlineData(105)]
    public void Same_theme_gives_the_same_pixels(int n)
    {
        var shipped = s_catalogue.ArtOf(n);
        // Builds the art a second time from the same three inputs, so any hidden randomness in the
        // drawing shows up as a pixel difference.
        var again = new CharacterArt(n, shipped.Identifier, shipped.Theme);

        Assert.Equal(Pixels(shipped), Pixels(again));
    }

    [Theory]
    [MemberData(nameof(AllCharacters))]
    public void Character_set_is_complete_and_animates(int n)
    {
        var art = s_catalogue.ArtOf(n);

        Assert.True(art.PlayerForAnim.Count >= 5);
        Assert.Equal(6, art.Obstacles.Count);
        Assert.All(art.PlayerForAnim.Append(art.Player), s => Assert.Equal(1f, s.WorldSize.Y));
        // Arrays compare by reference, so the frames become Base64 strings for Distinct to compare
        // their content. Two identical frames would make the count fall short.
        var distinctFrames = art.PlayerForAnim.Select(s => Convert.ToBase64String(Bytes(s.Texture))).Distinct().Count();
        Assert.Equal(art.PlayerForAnim.Count, distinctFrames);
        Assert.All(art.Obstacles, o =>
        {
            Assert.Equal(0f, o.Pivot.Y);
            Assert.InRange(o.Region.Width, 1, ArtScale.ObstacleMaxWidth);
            Assert.InRange(o.Region.Height, 1, ArtScale.ObstacleMaxHeight);
        });
    }

    [Theory]
    [MemberData(nameof(AllCharacters))]
    public void Backdrops_repeat_without_a_seam(int n)
    {
        var art = s_catalogue.ArtOf(n);

        foreach (var texture in new[] { art.BgSky, art.BgGround })
        {
            // Across the wrap the last column must follow on to the first no more abruptly than the
            // roughest pair of neighbouring columns inside the texture.
            var roughest = Enumerable.Range(0, texture.Width - 1).Max(x => ColumnDifference(texture, x, x + 1));
            Assert.True(ColumnDifference(texture, texture.Width - 1, 0) <= roughest, $"{texture.Name} shows a seam");
        }
    }

    [Fact]
    public void Text_shade_suits_the_sky()
    {
        var faults = new List<string>();
        foreach (var record in s_catalogue.CreateWorkingRecords())
        {
            var sky = record.bgSky;
            var brightness = sky.Pixels.Average(p => Luminance(p));
            var dark = brightness < 0.45;
            // Fails on a wrong text shade and also on a sky too close to the threshold to call.
            // Brightness 0.30 with white text passes, while 0.40 with white text is a fault
            // because it lies within 0.1 of 0.45.
            if (record.isPlayerTextWhite != dark || Math.Abs(brightness - 0.45) < 0.1)
            {
                faults.Add($"{record.playerType}: sky brightness {brightness:0.00}, white text {record.isPlayerTextWhite}");
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void Png_holds_the_texture_pixels()
    {
        var texture = s_catalogue.ArtOf(3).Player.Texture;

        var png = PngEncoder.Encode(texture);

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG chunk stores its big-endian length in the four bytes before its type, and its data
        // starts right after the type. Only the first IDAT is read, so the row count below holds
        // only if the whole image is in it.
        var idatAt = png.AsSpan().IndexOf("IDAT"u8);
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idatAt - 4));
        using var zlib = new ZLibStream(new MemoryStream(png, idatAt + 4, length), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        // Each PNG row starts with one filter byte, followed by four bytes per pixel.
        var stride = 1 + texture.Width * 4;
        Assert.Equal(texture.Height * stride, rows.Length);
        var (x, y) = (16, 20);
        // For a texture 64 pixels wide the stride is 257, so pixel (16, 20) starts at 20 * 257 + 1
        // + 64 = 5205.
        var at = y * stride + 1 + x * 4;
        Assert.Equal(texture.Pixels[y * texture.Width + x], BitConverter.ToUInt32(rows, at));
    }

    [Fact]
    public void Exporter_writes_every_sheet()
    {
        // A fresh GUID keeps runs at the same time from writing into, or deleting, each other's
        // folder.
        var directory = Path.Combine(Path.GetTempPath(), "tavro-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = ArtExporter.ExportAll(directory);

            Assert.Equal(14, files.Count);
            Assert.All(files, f => Assert.True(new FileInfo(f).Length > 1000));
            Assert.All(
                [ArtExporter.IconFileName, ArtExporter.WindowsIconFileName, ArtExporter.MacIconFileName],
                name => Assert.Contains(Path.Combine(directory, name), files));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Mean absolute brightness difference between two columns, from 0 to 1. Dividing by the height
    /// keeps textures of different heights on the same scale.
    /// </summary>
    private static double ColumnDifference(Texture t, int a, int b)
    {
        double total = 0;
        for (var y = 0; y < t.Height; y++)
        {
            total += Math.Abs(Luminance(t.Pixels[y * t.Width + a]) - Luminance(t.Pixels[y * t.Width + b]));
        }

        return total / t.Height;
    }

    /// <summary>
    /// Weighted brightness from 0 to 1 with red in the lowest byte, and alpha ignored. Opaque red,
    /// 0xFF0000FF, gives 0.299.
    /// </summary>
    private static double Luminance(uint p) => (0.299 * (p & 0xFF) + 0.587 * ((p >> 8) & 0xFF) + 0.114 * ((p >> 16) & 0xFF)) / 255;

    private static byte[] Bytes(Texture t) => t.Pixels.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Lists the textures in a fixed order, so two lists can be compared position by position.
    /// </summary>
    private static List<string> Pixels(CharacterArt art) =>
        art.PlayerForAnim.Append(art.Player).Concat(art.Obstacles).Append(art.PlayerBG).Select(s => s.Texture)
            .Append(art.BgSky).Append(art.BgGround)
            .Select(t => Convert.ToBase64String(Bytes(t)))
            .ToList();
}
