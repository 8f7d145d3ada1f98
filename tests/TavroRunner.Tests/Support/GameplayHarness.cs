using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Boot;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.AdNetwork;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.World;

namespace TavroRunner.Tests.Support;

/// <summary>The real game, booted into "Gameplay" (or another scene) on a headless host with an in-memory store, state of its own (a stage of its own, so tests run side by side) and a seeded dice.</summary>
internal sealed class GameplayHarness : IDisposable
{
    public const int Seed = 7;

    /// <param name="consent">The stored ad-consent answer; declined by default, so no consent form or ad covers the run.</param>
    /// <param name="register">Registers outside services (analytics, remote configuration) before the boot.</param>
    /// <param name="dataDirectory">Where the game services and the online board keep their files; none keeps them in memory.</param>
    /// <param name="scene">The first scene; the boot runs before it, as at launch.</param>
    /// <param name="freeRunning">The stand-ins never wait for their own threads, as in a window a person plays.</param>
    public GameplayHarness(ISettingsStore? store = null, IRandomSource? random = null, int consent = LocalConsentSdk.Declined,
        LocalAdNetworkOptions? ads = null, string scene = GameScenes.Gameplay, ILinkOpener? links = null,
        Action<EngineServices>? register = null, string? dataDirectory = null, bool freeRunning = false)
    {
        Store = store ?? new InMemorySettingsStore();
        if (!Store.HasKey(LocalConsentSdk.ChoiceKey))
        {
            Store.SetInt(LocalConsentSdk.ChoiceKey, consent);
        }

        Services = new EngineServices { Store = Store, Random = random ?? new SeededRandom(Seed), Log = Log, Links = links ?? new RecordingLinkOpener(Log) };
        register?.Invoke(Services);
        Stage = new Stage(Services, GameScenes.CreateRegistry());
        SdkWiring.Register(Stage, new SdkOptions
        {
            Seed = Seed,
            WallClock = TimeProvider.System,
            AdNetwork = ads ?? new LocalAdNetworkOptions(),
            DataDirectory = dataDirectory,
            FreeRunning = freeRunning,
        });
        Host = new HeadlessHost(Stage);
        GameBoot.Start(Stage, scene);
        Host.Step();
    }

    public ISettingsStore Store { get; }

    /// <summary>Shuts the stage down, as quitting would.</summary>
    public void Dispose() => Stage.Shutdown();

    public MemoryLog Log { get; } = new();

    public EngineServices Services { get; }

    public Stage Stage { get; }

    public HeadlessHost Host { get; }

    public RecordingAudioOutput Audio => (RecordingAudioOutput)Services.Audio;

    public GameManager Manager => Stage.FindComponent<GameManager>() ?? throw new InvalidOperationException("No run controller.");

    public Spawner Spawner => Stage.FindComponent<Spawner>() ?? throw new InvalidOperationException("No spawner.");

    public SceneObject Runner => Stage.Find("player")!;

    public Player Player => Runner.GetRequiredComponent<Player>();

    public PlayerManager Roster => Stage.FindComponent<PlayerManager>()!;

    /// <summary>The game services the boot gave the game: a local platform in memory.</summary>
    public LocalGameServices GameServices => Services.Get<LocalGameServices>();

    /// <summary>Keeps the spawner from ever picking an obstacle, for tests of a run's clock alone.</summary>
    public void NoObstacles()
    {
        foreach (var entry in Spawner.objects)
        {
            entry.spawnChance = 0;
        }
    }

    public bool IsShown(string name) => Host.Resolve(name)?.ActiveInHierarchy ?? false;

    /// <summary>The label of an object, by name or by a path of names joined by "/".</summary>
    public string Text(string name) => Host.Resolve(name)!.GetComponent<UiLabel>()!.Text;

    public int Count(string tag)
    {
        var found = new List<SceneObject>();
        Stage.FindAllWithTag(tag, found);
        return found.Count;
    }
}
