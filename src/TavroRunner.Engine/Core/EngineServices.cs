using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.Engine.Core;

/// <summary>
/// What the simulation may reach outside itself. Hosts fill it; tests give in-memory stand-ins. Other
/// services (the game's outside SDKs) are registered by type.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _extra = [];

    public ISettingsStore Store { get; init; } = new InMemorySettingsStore();

    public ILog Log { get; init; } = new MemoryLog();

    public IRandomSource Random { get; init; } = new SeededRandom(1);

    public ILinkOpener Links { get; init; } = new RefusingLinkOpener();

    public IHaptics Haptics { get; init; } = new RecordingHaptics();

    public IAudioOutput Audio { get; set; } = new RecordingAudioOutput();

    public AppLifecycle App { get; } = new();

    /// <summary>A development build: debug tools may be shown.</summary>
    public bool IsDevelopmentBuild { get; init; }

    public void Register<T>(T service)
        where T : class => _extra[typeof(T)] = service;

    public T? Find<T>()
        where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>()
        where T : class => Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the engine.");

    /// <summary>Until a host gives a real one, links open nothing.</summary>
    private sealed class RefusingLinkOpener : ILinkOpener
    {
        public event Action<string>? OpenFailed
        {
            add { }
            remove { }
        }

        public bool Open(string url) => false;
    }
}
