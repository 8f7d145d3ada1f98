using System.Buffers.Binary;
using System.Text;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Game.Art;

/// <summary>
/// Writes square textures as one macOS icon file (.icns), each as a PNG entry under every type macOS reads
/// for its size (macOS 10.7 and later): a side can serve as one size and as the double-density form of
/// half that size, which macOS looks up under a type of its own.
/// </summary>
public static class IcnsEncoder
{
    private const int HeaderBytes = 8;

    /// <summary>The sides an image may have, each with the types that hold a PNG of that many pixels.</summary>
    public static IReadOnlyDictionary<int, IReadOnlyList<string>> EntryTypes { get; } = new Dictionary<int, IReadOnlyList<string>>
    {
        [16] = ["icp4"],
        [32] = ["icp5", "ic11"],
        [64] = ["ic12"],
        [128] = ["ic07"],
        [256] = ["ic08", "ic13"],
        [512] = ["ic09", "ic14"],
        [1024] = ["ic10"],
    };

    public static byte[] Encode(IReadOnlyList<Texture> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentOutOfRangeException.ThrowIfZero(images.Count);
        using var output = new MemoryStream();
        output.Write("icns"u8);
        output.Write(new byte[4]); // the file's length, written once known
        var entryHeader = new byte[HeaderBytes];
        foreach (var image in images)
        {
            if (image.Width != image.Height || !EntryTypes.TryGetValue(image.Width, out var types))
            {
                throw new ArgumentException(
                    $"A macOS icon entry must be a square of {string.Join(", ", EntryTypes.Keys)} pixels, not {image.Width}x{image.Height}.", nameof(images));
            }

            var png = PngEncoder.Encode(image);
            foreach (var type in types)
            {
                Encoding.ASCII.GetBytes(type, entryHeader);
                BinaryPrimitives.WriteInt32BigEndian(entryHeader.AsSpan(4), HeaderBytes + png.Length);
                output.Write(entryHeader);
                output.Write(png);
            }
        }

        var file = output.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        return file;
    }
}
