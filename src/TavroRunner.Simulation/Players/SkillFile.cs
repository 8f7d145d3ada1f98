using TavroRunner.Simulation.Files;

namespace TavroRunner.Simulation.Players;

/// <summary>
/// A designer's skill levels: <c>{"levels": [{"name": "skilled", "base": "skilled", "missChance": 0}, ...]}</c>,
/// read with the built-in levels as bases, so a file can change one value of a level and leave the rest.
/// </summary>
public static class SkillFile
{
    /// <summary>The levels of the file at <paramref name="path"/>, in its order; a mistake is a <see cref="FormatException"/>.</summary>
    public static IReadOnlyList<SkillLevel> Read(string path) => Levels(DesignerFile.Read<SkillFileShape>(path), path);

    internal static IReadOnlyList<SkillLevel> Levels(SkillFileShape file, string source)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Levels is not { Count: > 0 } entries)
        {
            throw new FormatException($"{source}: the file names no level (\"levels\": [...]).");
        }

        var levels = new List<SkillLevel>();
        foreach (var entry in entries)
        {
            if (SkillLevel.Named(levels, entry.Name) is not null)
            {
                throw new FormatException($"{source}: there are two levels named '{entry.Name}'.");
            }

            var from = entry.Base is { } name
                ? SkillLevel.Named(levels, name) ?? SkillLevel.Named(name) ?? throw new FormatException($"{source}: level '{entry.Name}' is based on '{name}', which is neither a built-in level ({string.Join(", ", SkillLevel.All.Select(s => s.Name))}) nor one earlier in the file.")
                : null;
            levels.Add(entry.ToLevel(from, source));
        }

        return levels;
    }
}
