/*
 * Checks the application icon and the two container formats it is packed into, ICO and ICNS. Each
 * format test draws icons with AppIcon.Create, encodes them, walks the resulting bytes by the
 * offsets and lengths the file itself declares, and hands each embedded image to DecodePng. That
 * helper verifies the PNG structure and returns packed pixels, which must equal those of the icon
 * that went in. The remaining tests cover rejected image sizes and the icon's own placement in its
 * square.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Art;

namespace TavroRunner.Tests.Game.Art;

public class IconFileTests
{
    /// <summary>The pixel side of each macOS icon type, as Apple lists them.</summary>
    private static readonly Dictionary<string, int> s_icnsSides = new()
    {
        ["icp4"] = 16,
        ["icp5"] = 32,
        ["ic11"] = 32,
        ["ic12"] = 64,
        ["ic07"] = 128,
        ["ic08"] = 256,
        ["ic13"] = 256,
        ["ic09"] = 512,
        ["ic14"] = 512,
        ["ic10"] = 1024,
    };

    [Theory]
    [InlineData(new[] { 16 })]
    [InlineData(new[] { 16, 20, 24, 32, 40, 48, 64, 256 })]
    public void Ico_directory_points_at_a_png_of_each_declared_size(int[] sizes)
    {
        var images = sizes.Select(AppIcon.Create).ToArray();

        var file = IcoEncoder.Encode(images);

        var span = file.AsSpan();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(span));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(span[2..]));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(span[4..]));
        // The first image may start only after the 6-byte header and one 16-byte entry per image:
        // byte 22 for one size, byte 134 for eight.
        var end = 6 + 16 * sizes.Length;
        for (var n = 0; n < sizes.Length; n++)
        {
            var entry = span.Slice(6 + 16 * n, 16);
            // The side is stored in one byte, which cannot hold 256, so the format writes 0 for
            // it.
            var side = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(side, entry[1] == 0 ? 256 : entry[1]);
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(entry[4..]));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Moving the end along with each entry demands that images lie in directory order
            // without overlapping.
            Assert.True(offset >= end, $"entry {n} overlaps the directory or the entry before it");
            end = offset + length;
            Assert.Equal(images[n].Pixels, DecodePng(file.AsSpan(offset, length).ToArray(), side, side));
        }

        // The last image has to end exactly where the file does, so no trailing bytes are left
        // over.
        Assert.Equal(file.Length, end);
    }

    [Fact]
    public void Icns_holds_a_png_of_the_size_each_type_declares()
    {
        // One image per distinct side is enough, although several types share a side: icp5 and
        // ic11 both hold the 32-pixel image.
        var sizes = IcnsEncoder.EntryTypes.Keys.ToArray();
        var images = sizes.ToDictionary(s => s, AppIcon.Create);

        var file = IcnsEncoder.Encode([.. images.Values]);

        Assert.Equal("icns", Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
        var types = new List<string>();
        // The loop has no step of its own: each entry's declared length moves it on. That length
        // includes the 8 bytes of type and length, hence the data is length - 8 long.
        for (var at = 8; at < file.Length;)
        {
            var type = Encoding.ASCII.GetString(file, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            Assert.True(s_icnsSides.TryGetValue(type, out var side), $"unknown type {type}");
            Assert.Equal(images[side].Pixels, DecodePng(file.AsSpan(at + 8, length - 8).ToArray(), side, side));
            types.Add(type);
            at += length;
        }

        // Compared as sorted lists, so a missing type and a type written twice both fail.
        Assert.Equal(s_icnsSides.Keys.Order(), types.Order());
    }

    /// <summary>
    /// ICO is refused a side above 256, ICNS a side with no type in the table above, and both an
    /// image that is not square.
    /// </summary>
    [Theory]
    [InlineData("ico", 300, 300)]
    [InlineData("ico", 32, 16)]
    [InlineData("icns", 48, 48)]
    [InlineData("icns", 32, 16)]
    public void Icon_files_refuse_an_image_they_cannot_hold(string format, int width, int height)
    {
        Texture[] images = [new Texture(width, height)];

        // Assert.Throws accepts only ArgumentException itself, so a derived exception type would
        // fail here.
        Assert.Throws<ArgumentException>(() => format == "ico" ? IcoEncoder.Encode(images) : IcnsEncoder.Encode(images));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(256)]
    [InlineData(1024)]
    public void Icon_fills_its_square_at_every_size_centred(int size)
    {
        var icon = AppIcon.Create(size);

        Assert.Equal((size, size), (icon.Width, icon.Height));
        // Counts pixels at least half opaque, taking alpha from the top byte. Soft edges and faint
        // shadows therefore don't widen the measured tile.
        var opaque = Enumerable.Range(0, size * size).Where(i => icon.Pixels[i] >> 24 >= 128).ToArray();
        var (left, right) = (opaque.Min(i => i % size), opaque.Max(i => i % size));
        var (top, bottom) = (opaque.Min(i => i / size), opaque.Max(i => i / size));
        // Integer division rounds the limit down: 13 columns of 16, 853 of 1024.
        Assert.True(right - left + 1 >= size * 5 / 6, $"the tile spans {right - left + 1} of {size} columns");
        Assert.True(bottom - top + 1 >= size * 5 / 6, $"the tile spans {bottom - top + 1} of {size} rows");
        // Left margin minus right margin. One pixel of difference is allowed, as a tile with an
        // odd remainder cannot be centred exactly.
        Assert.InRange(left - (size - 1 - right), -1, 1);
        Assert.InRange(top - (size - 1 - bottom), -1, 1);
    }

    /// <summary>Reads an 8-bit RGBA PNG without filtering, checking every chunk's sum, into packed pixels.</summary>
    private static uint[] DecodePng(byte[] png, int width, int height)
    {
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        using var idat = new MemoryStream();
        var chunks = new List<string>();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The checksum covers the type and the data but not the length field, so both are
            // sliced together.
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            var type = Encoding.ASCII.GetString(typeAndData[..4]);
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), Crc32.HashToUInt32(typeAndData));
            var data = typeAndData[4..];
            if (type == "IHDR")
            {
                Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(data), BinaryPrimitives.ReadInt32BigEndian(data[4..])));
                // Bit depth 8, colour type 6 (RGBA), then standard compression, standard filtering
                // and no interlacing. The row reading below depends on these values.
                Assert.Equal([8, 6, 0, 0, 0], data[8..].ToArray());
            }
            else if (type == "IDAT")
            {
                // The compressed stream may be split over several IDAT chunks, so their data is
                // joined before it is unpacked.
                idat.Write(data);
            }

            chunks.Add(type);
            // Length, type and checksum take 12 bytes around the data.
            at += 12 + length;
        }

        Assert.Equal("IHDR", chunks[0]);
        Assert.Equal("IEND", chunks[^1]);
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        var stride = 1 + width * 4;
        Assert.Equal(height * stride, rows.Length);
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            // Filter type 0 means the row holds plain pixel bytes, which is why no unfiltering
            // follows.
            Assert.Equal(0, rows[y * stride]);
            for (var x = 0; x < width; x++)
            {
                // Reading little-endian puts red in the lowest byte on any machine, matching the
                // texture's packing.
                pixels[y * width + x] = BinaryPrimitives.ReadUInt32LittleEndian(rows.AsSpan(y * stride + 1 + x * 4));
            }
        }

        return pixels;
    }
}
