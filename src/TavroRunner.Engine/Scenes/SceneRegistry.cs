/*
 * Maps each scene name to the action that builds it on a stage; Register fills the map, and Get
 * looks a builder up without running it.
 */
using TavroRunner.Engine.Core;

namespace TavroRunner.Engine.Scenes;

/// <summary>The scenes the game can load, by name, each with the code that builds it.</summary>
public sealed class SceneRegistry
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "Menu" and "menu" are two scenes.
    /// </summary>
    private readonly Dictionary<string, Action<Stage>> _builders = new(StringComparer.Ordinal);

    public SceneRegistry Register(string name, Action<Stage> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // Assigning through the indexer lets a repeated name replace its earlier builder, where
        // Add would throw.
        _builders[name] = build;
        return this;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Action<Stage> Get(string name) =>
        _builders.TryGetValue(name, out var b)
            ? b
            : throw new ArgumentException($"There is no scene named '{name}'. Known scenes: {string.Join(", ", _builders.Keys)}.", nameof(name));
}
