using System.Buffers;
using System.IO.Hashing;
using System.Text;

namespace TavroRunner.Scores.Limits;

/// <summary>
/// How request counts are kept in a fixed amount of memory whatever the traffic: a count-min sketch per budget and
/// window. Each key raises <see cref="Depth"/> cells, one per row, and its count is the smallest of them, so a key is
/// never counted low (a burst of made-up keys can only push an estimate up, and only where all its rows collide);
/// only the cells at that smallest value are raised, which keeps the estimates of everyone else close to exact.
/// Windows are fixed and aligned to the clock, so every process sharing the cells agrees on them.
/// </summary>
internal static class BudgetSketch
{
    public const int Depth = 4;

    /// <summary>Cells per row: with a million keys in one window, the others a key collides with in every row add
    /// up to a few counts, far below any budget.</summary>
    public const int Width = 1 << 17;

    /// <summary>The cell a key uses in each row, from one keyed 128-bit hash (the seed is random, so nobody can
    /// aim keys at a cell).</summary>
    public static void Cells(ulong seed, string key, Span<int> cells)
    {
        var length = Encoding.UTF8.GetMaxByteCount(key.Length);
        var rented = length <= 256 ? null : ArrayPool<byte>.Shared.Rent(length);
        Span<byte> bytes = rented ?? stackalloc byte[256];
        var written = Encoding.UTF8.GetBytes(key, bytes);
        var hash = XxHash128.HashToUInt128(bytes[..written], (long)seed);
        if (rented is not null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
        var first = (ulong)hash;
        var step = (ulong)(hash >> 64) | 1;
        for (var row = 0; row < Depth; row++)
        {
            cells[row] = row * Width + (int)((first + (ulong)row * step) % Width);
        }
    }

    /// <summary>The window a moment falls in, and when that window ends.</summary>
    public static (long Index, DateTimeOffset End) Window(DateTimeOffset now, TimeSpan window)
    {
        var index = now.ToUnixTimeMilliseconds() / (long)window.TotalMilliseconds;
        return (index, DateTimeOffset.FromUnixTimeMilliseconds((index + 1) * (long)window.TotalMilliseconds));
    }
}
