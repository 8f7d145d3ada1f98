/*
 * Runs the real LocalAdNetwork on a headless stage with one empty scene, and turns the network's
 * events into text entries that tests can compare. The constructor builds services, stage, host
 * and network, attaches the network to the stage and then subscribes its recorders. Tests call
 * Initialize first, then Load, and read Events or EventNames; simulated time moves through the
 * host. The two static layout helpers need no rig and work on whatever overlay object a test
 * passes in.
 */
using System.Collections.Concurrent;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Sdks.AdNetwork;

namespace TavroRunner.Tests.Game.Sdks.AdNetwork;

/// <summary>The real local ad network on an empty stage; every event it raises is recorded with the thread it came on.</summary>
internal sealed class NetworkRig
{
    public NetworkRig(LocalAdNetworkOptions? options = null)
    {
        // The initialisers of Log and Events run before this constructor body, so the engine
        // services and the network share one MemoryLog.
        Services = new EngineServices { Log = Log };
        Stage = new Stage(Services, new SceneRegistry().Register("Empty", _ => { }));
        Host = new HeadlessHost(Stage);
        Network = new LocalAdNetwork(options ?? new LocalAdNetworkOptions(), Log);
        Stage.LoadSceneNow("Empty");
        Network.Attach(Stage);
        Network.Initialized += _ => Record("init");
        Watch("interstitial", Network.Interstitial);
        Watch("rewarded", Network.Rewarded);
        Watch("appopen", Network.AppOpen);
        // Watch covers the events that the full-screen formats share. The reward exists on the
        // rewarded format alone, and the banner is no IFullScreenAds, so these are hooked up by
        // hand.
        Network.Rewarded.ReceivedReward += (unit, _, _) => Record($"rewarded.reward {unit}");
        Network.Banner.Loaded += (unit, _) => Record($"banner.loaded {unit}");
        Network.Banner.LoadFailed += (unit, _) => Record($"banner.failed {unit}");
        Network.Banner.Clicked += (unit, _) => Record($"banner.clicked {unit}");
        // The thread that builds the rig counts as the main thread; tests compare it with the
        // ThreadId of a recorded event.
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public MemoryLog Log { get; } = new();

    public EngineServices Services { get; }

    public Stage Stage { get; }

    public HeadlessHost Host { get; }

    public LocalAdNetwork Network { get; }

    public int MainThreadId { get; }

    /// <summary>
    /// Concurrent because a handler runs on whichever thread raises the event, which need not be
    /// the one that steps the host.
    /// </summary>
    public ConcurrentQueue<(string Event, int ThreadId)> Events { get; } = new();

    public IReadOnlyList<string> EventNames => [.. Events.Select(e => e.Event)];

    /// <summary>Initialises the network and steps until it says so.</summary>
    public void Initialize()
    {
        Network.Initialize();
        // The extra 0.05 s carries the clock past the configured delay instead of stopping exactly
        // on it.
        Host.WaitSeconds(Network.Options.InitializationSeconds + 0.05);
        Assert.Contains("init", EventNames);
    }

    /// <summary>Loads a full-screen unit and steps past the load latency.</summary>
    public void Load(IFullScreenAds format, string unit)
    {
        format.Load(unit);
        // Success is not asserted, so a test can use this for a failing load too and look for the
        // loaded or failed entry itself.
        Host.WaitSeconds(Network.Options.LoadSeconds + 0.05);
    }

    /// <summary>Every element of the overlay object and its children, with its rectangle on the canvas.</summary>
    public static List<(string Name, RectF Rect)> Elements(SceneObject root)
    {
        var elements = new List<UiElement>();
        root.GetComponentsInChildren(elements);
        return [.. elements.Select(e => (e.Owner.Name, e.CanvasRect))];
    }

    /// <summary>Asserts that every element of an overlay lies on the canvas and inside its parent's element.</summary>
    public static void AssertLaidOutOnCanvas(SceneObject root)
    {
        var canvas = new RectF(0, 0, UiCanvas.Width, UiCanvas.Height);
        var elements = new List<UiElement>();
        root.GetComponentsInChildren(elements);
        // Without this an overlay with no elements would pass, as the loop would check nothing.
        Assert.NotEmpty(elements);
        foreach (var element in elements)
        {
            var rect = element.CanvasRect;
            Assert.True(Inside(rect, canvas), $"'{element.Owner.Name}' at {rect} leaves the canvas.");
            // An element with no parent, or whose direct parent carries no UiElement, is checked
            // against the canvas only.
            if (element.Owner.Parent?.GetComponent<UiElement>() is { } parent)
            {
                Assert.True(Inside(rect, parent.CanvasRect), $"'{element.Owner.Name}' at {rect} leaves '{parent.Owner.Name}' at {parent.CanvasRect}.");
            }
        }
    }

    /// <summary>
    /// Shared edges count as inside, and 0.01 of slack absorbs float rounding: against an outer X
    /// of 0, an inner X of -0.005 passes and -0.02 fails.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    private void Watch(string name, IFullScreenAds format)
    {
        format.Loaded += (unit, _) => Record($"{name}.loaded {unit}");
        format.LoadFailed += (unit, error) => Record($"{name}.failed {unit} {error.Code}");
        format.Displayed += (unit, _) => Record($"{name}.displayed {unit}");
        format.DisplayFailed += (unit, error, _) => Record($"{name}.displayfailed {unit} {error.Code}");
        format.Hidden += (unit, _) => Record($"{name}.hidden {unit}");
        format.Clicked += (unit, _) => Record($"{name}.clicked {unit}");
    }

    private void Record(string name) => Events.Enqueue((name, Environment.CurrentManagedThreadId));
}
