using Raylib_cs;
using EngineTexture = TavroRunner.Engine.Rendering.Texture;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// The GPU copies of the game's textures: uploaded on first use, uploaded again when the game bumps a
/// texture's version, and unloaded once nothing has drawn them for a while (a scene's art after it is gone).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is unloaded: about ten seconds.</summary>
    private const int UnusedFramesBeforeUnload = 600;

    /// <summary>Frames between sweeps for unused textures.</summary>
    private const int SweepIntervalFrames = 120;

    private readonly Dictionary<int, Entry> _entries = [];
    private readonly List<int> _unused = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>
    /// The GPU texture for a game texture, current with its pixels, and whether every one of its pixels is
    /// opaque (drawn untinted, it then hides what lies beneath it).
    /// </summary>
    public (Texture2D Gpu, bool Opaque) Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
                entry.Opaque = IsOpaque(texture.Pixels);
                entry.Version = texture.Version;
            }
        }
        else
        {
            entry = new Entry(Upload(texture), texture.Version) { Opaque = IsOpaque(texture.Pixels) };
            _entries.Add(texture.Id, entry);
        }

        entry.LastUsedFrame = _frame;
        return (entry.Gpu, entry.Opaque);
    }

    /// <summary>Alpha is a pixel's highest byte, so any pixel below 0xFF000000 lets something through.</summary>
    internal static bool IsOpaque(ReadOnlySpan<uint> pixels) => pixels.IndexOfAnyInRange(0u, 0xFEFF_FFFFu) < 0;

    /// <summary>Called once per drawn frame.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepIntervalFrames != 0)
        {
            return;
        }

        _unused.Clear();
        foreach (var (id, entry) in _entries)
        {
            if (_frame - entry.LastUsedFrame > UnusedFramesBeforeUnload)
            {
                _unused.Add(id);
            }
        }

        foreach (var id in _unused)
        {
            Raylib.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        _entries.Clear();
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (uint* pixels = texture.Pixels)
        {
            // The engine packs R in the lowest byte, which on a little-endian machine is RGBA byte order.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    private sealed class Entry(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;

        public int Version { get; set; } = version;

        public bool Opaque { get; set; }

        public long LastUsedFrame { get; set; }
    }
}
