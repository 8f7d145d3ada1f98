using TavroRunner.Engine.Core;

namespace TavroRunner.Tests.Engine.Core;

public sealed class RemovalAndSceneTests
{
    private readonly TestWorld _world = new();

    [Fact]
    public void Removing_at_once_takes_the_children_with_it_deactivated_first_then_destroyed()
    {
        Recorder parent = null!;
        _world.Load("Level", _ =>
        {
            parent = _world.Object("parent");
            _world.Object("child", parent.Owner);
            _world.Object("never shown", parent.Owner, active: false);
        });
        _world.Host.Step();
        _world.Take();

        parent.Owner.Remove();

        Assert.Equal(["parent:deactivated", "child:deactivated", "parent:destroyed", "child:destroyed"], _world.Take());
        Assert.Null(_world.Stage.Find("parent"));
        Assert.Null(_world.Stage.Find("child"));
        Assert.True(parent.Owner.IsRemoved);
        _world.Host.Step();
        Assert.Empty(_world.Take());
    }

    [Fact]
    public void Removing_at_the_end_of_the_frame_lets_the_rest_of_the_frame_see_the_object()
    {
        Recorder first = null!;
        SceneObject? seenLater = null;
        _world.Load("Level", _ =>
        {
            first = _world.Object("first");
            first.WhenFrame = r => r.Owner.RemoveAtFrameEnd();
            var later = _world.Object("later");
            later.WhenFrame = _ => seenLater = _world.Stage.Find("first");
        });
        _world.Take();

        _world.Host.Step();

        Assert.Same(first.Owner, seenLater);
        Assert.Equal(["first:frame", "later:frame", "first:deactivated", "first:destroyed"], _world.Take());
        Assert.Null(_world.Stage.Find("first"));
        Assert.DoesNotContain(first.Owner, _world.Stage.Objects);
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_but_keeps_survivors_and_the_overlay()
    {
        Recorder survivor = null!;
        _world.Scenes.Register("Next", _ => _world.Object("next"));
        _world.Load("First", stage =>
        {
            _world.Object("scenery");
            survivor = _world.Object("services");
            survivor.Owner.SurvivesSceneChanges = true;
            _world.Object("service part", survivor.Owner);
            stage.CreateOverlay("pause menu").AddComponent(new Recorder { Journal = _world.Journal, Label = "pause menu", RecordFrames = false });
        });
        _world.Host.Step();
        _world.Take();
        survivor.RecordFrames = false;

        _world.Stage.LoadScene("Next");
        Assert.Equal("First", _world.Stage.SceneName);
        _world.Host.Step();

        Assert.Equal("Next", _world.Stage.SceneName);
        Assert.Equal(
            ["scenery:frame", "service part:frame", "scenery:deactivated", "scenery:destroyed", "next:created", "next:activated", "next:started"],
            _world.Take());
        Assert.NotNull(_world.Stage.Find("services"));
        Assert.NotNull(_world.Stage.Find("service part"));
        Assert.NotNull(_world.Stage.Find("pause menu"));
        Assert.Null(_world.Stage.Find("scenery"));
    }

    [Fact]
    public void A_scene_loaded_at_once_from_a_frame_hook_lets_the_rest_of_the_frame_run()
    {
        _world.Scenes.Register("Empty", _ => { });
        _world.Load("First", stage =>
        {
            stage.CreateOverlay("menu").AddComponent(new Recorder { Journal = _world.Journal, Label = "menu" });
            var loader = _world.Object("loader");
            loader.RecordFrames = false;
            loader.WhenFrame = r => r.Stage.LoadSceneNow("Empty");
            _world.Object("scenery");
            stage.CreateOverlay("toast").AddComponent(new Recorder { Journal = _world.Journal, Label = "toast" });
        });
        _world.Take();

        _world.Host.Step();

        Assert.Equal(
            ["menu:frame", "loader:deactivated", "loader:destroyed", "scenery:deactivated", "scenery:destroyed", "toast:frame"],
            _world.Take());
        Assert.Equal("Empty", _world.Stage.SceneName);
        Assert.Equal(["menu", "toast"], _world.Stage.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Only_a_root_object_of_the_scene_can_survive_scene_changes()
    {
        _world.Load("Level", stage =>
        {
            var root = stage.CreateObject("root");
            var child = stage.CreateObject("child", root);
            Assert.Throws<InvalidOperationException>(() => child.SurvivesSceneChanges = true);
            root.SurvivesSceneChanges = true;
            Assert.Throws<InvalidOperationException>(() => root.SetParent(stage.CreateObject("other")));
        });
    }

    [Fact]
    public void An_unknown_scene_is_refused_at_once_with_the_known_names()
    {
        _world.Scenes.Register("MainMenu", _ => { });

        var error = Assert.Throws<ArgumentException>(() => _world.Stage.LoadScene("Gameplay"));

        Assert.Contains("Gameplay", error.Message);
        Assert.Contains("MainMenu", error.Message);
    }

    [Fact]
    public void A_removal_asked_for_before_a_scene_load_in_the_same_frame_still_happens()
    {
        _world.Scenes.Register("Next", _ => { });
        SceneObject toast = null!;
        _world.Load("First", stage => toast = stage.CreateOverlay("toast"));

        toast.RemoveAtFrameEnd();
        _world.Stage.LoadSceneNow("Next");
        _world.Host.Step();

        Assert.True(toast.IsRemoved);
        Assert.Null(_world.Stage.Find("toast"));
    }

    [Fact]
    public void Shutdown_removes_survivors_and_overlays_then_runs_the_games_hook_once()
    {
        _world.Scenes.AfterShutdown(() => _world.Journal.Add($"after shutdown, {_world.Stage.Objects.Count} live"));
        _world.Load("Level", stage =>
        {
            _world.Object("scene");
            _world.Object("survivor").Owner.SurvivesSceneChanges = true;
            stage.CreateOverlay("toast").AddComponent(new Recorder { Journal = _world.Journal, Label = "toast" });
        });
        _world.Host.Step();
        _world.Take();

        _world.Stage.Shutdown();

        Assert.Equal(
            ["scene:deactivated", "scene:destroyed", "survivor:deactivated", "survivor:destroyed", "toast:deactivated", "toast:destroyed",
                "after shutdown, 0 live"],
            _world.Take());
    }
}
