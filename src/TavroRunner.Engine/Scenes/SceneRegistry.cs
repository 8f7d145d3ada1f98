using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Engine.Scenes;

/// <summary>
/// The scenes the game can load, by name, each with the code that builds it, and what the game does once the
/// stage has shut down.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Stage>> _builders = new(StringComparer.Ordinal);
    private readonly List<Action> _afterShutdown = [];

    public SceneRegistry Register(string name, Action<Stage> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
        return this;
    }

    /// <summary>
    /// Runs <paramref name="hook"/> at the end of <see cref="Stage.Shutdown"/>, once every object's destroyed hook
    /// has run: the game lets go there of the state it keeps for the whole process.
    /// </summary>
    public SceneRegistry AfterShutdown(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _afterShutdown.Add(hook);
        return this;
    }

    /// <summary>Runs every hook, even after one throws: each lets go of state of its own, logged if it fails.</summary>
    internal void RunAfterShutdown(ILog log)
    {
        foreach (var hook in _afterShutdown)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                log.Error($"A hook run after the stage shut down threw; the others ran all the same. {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Action<Stage> Get(string name) =>
        _builders.TryGetValue(name, out var b)
            ? b
            : throw new ArgumentException($"There is no scene named '{name}'. Known scenes: {string.Join(", ", _builders.Keys)}.", nameof(name));
}
