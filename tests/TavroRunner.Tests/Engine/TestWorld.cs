using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Scenes;

namespace TavroRunner.Tests.Engine;

/// <summary>A stage on the headless host with a journal that recording components write their hooks into.</summary>
internal sealed class TestWorld
{
    public TestWorld(EngineServices? services = null)
    {
        Stage = new Stage(services ?? new EngineServices(), Scenes);
        Host = new HeadlessHost(Stage);
    }

    public SceneRegistry Scenes { get; } = new();

    public Stage Stage { get; }

    public HeadlessHost Host { get; }

    public HookJournal Journal { get; } = new();

    /// <summary>Registers a scene and loads it now.</summary>
    public void Load(string name, Action<Stage> build)
    {
        Scenes.Register(name, build);
        Stage.LoadSceneNow(name);
    }

    /// <summary>A live object carrying a recorder that writes "label:hook" lines into the journal.</summary>
    public Recorder Object(string name, SceneObject? parent = null, bool active = true, string? label = null)
    {
        var obj = Stage.CreateObject(name, parent);
        obj.SetActive(active);
        return obj.AddComponent(new Recorder { Journal = Journal, Label = label ?? name });
    }

    /// <summary>The journal since the last call.</summary>
    public List<string> Take() => Journal.Take();
}
