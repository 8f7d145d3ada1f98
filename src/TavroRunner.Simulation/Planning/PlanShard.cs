using System.Globalization;

namespace TavroRunner.Simulation.Planning;

/// <summary>Shard <see cref="Index"/> of <see cref="Count"/>: the share of a plan one machine plays.</summary>
public sealed record PlanShard(int Index, int Count)
{
    /// <summary>"3/8" as shard 3 of 8 (numbered from 0); a mistake is a <see cref="FormatException"/>.</summary>
    public static PlanShard Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('/');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            && count >= 1 && index < count
            ? new PlanShard(index, count)
            : throw new FormatException($"--shard takes I/N, shard I of N counted from 0 (0/4 to 3/4 for four machines), not '{text}'.");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Index}/{Count}");
}
