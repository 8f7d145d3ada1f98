using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Engine.Rendering;

/// <summary>
/// A CPU-side image, RGBA with R in the lowest byte, rows from the top. The desktop host uploads it once
/// and again whenever <see cref="Version"/> changes. Textures repeat when sampled past their edges.
/// </summary>
public sealed class Texture : ISharedByClones
{
    private static int s_nextId;

    public Texture(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new uint[width * height];
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per texture for the life of the process; hosts key their uploads on it.</summary>
    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public uint[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited.</summary>
    public int Version { get; private set; }

    public Rgba this[int x, int y]
    {
        get => Rgba.FromPacked(Pixels[y * Width + x]);
        set => Pixels[y * Width + x] = value.Packed;
    }

    public void MarkChanged() => Version++;

    public void Fill(Rgba colour) => Array.Fill(Pixels, colour.Packed);
}
