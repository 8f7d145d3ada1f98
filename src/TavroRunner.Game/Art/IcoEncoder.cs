using System.Buffers.Binary;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Game.Art;

/// <summary>
/// Writes square textures as one Windows icon file (.ico), each as a PNG-compressed entry, which Windows has
/// read since Vista; Windows picks the entry nearest the size it shows.
/// </summary>
public static class IcoEncoder
{
    /// <summary>The largest side an icon entry can declare.</summary>
    public const int MaxSize = 256;

    private const int HeaderBytes = 6;
    private const int EntryBytes = 16;

    public static byte[] Encode(IReadOnlyList<Texture> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentOutOfRangeException.ThrowIfZero(images.Count);
        var pngs = new byte[images.Count][];
        for (var n = 0; n < images.Count; n++)
        {
            var image = images[n];
            if (image.Width != image.Height || image.Width > MaxSize)
            {
                throw new ArgumentException($"An icon entry must be a square of at most {MaxSize} pixels, not {image.Width}x{image.Height}.", nameof(images));
            }

            pngs[n] = PngEncoder.Encode(image);
        }

        var offset = HeaderBytes + EntryBytes * images.Count;
        var file = new byte[offset + pngs.Sum(p => p.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)images.Count);
        for (var n = 0; n < images.Count; n++)
        {
            var entry = file.AsSpan(HeaderBytes + EntryBytes * n, EntryBytes);

            // A side of 256 does not fit the byte and is written as 0, as the format has it.
            entry[0] = (byte)images[n].Width;
            entry[1] = (byte)images[n].Height;
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pngs[n].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            pngs[n].CopyTo(file, offset);
            offset += pngs[n].Length;
        }

        return file;
    }
}
