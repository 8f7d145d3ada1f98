/*
 * Checks what a template is to its stage and what its clones take from it. A template is built
 * while a scene loads, gets no hooks and is not found by name or tag, whereas a spawned clone is
 * live at once and starts on the next step. Clones copy the template as it stands when they are
 * spawned, so later changes to either do not reach the other. The last two tests turn to the tag
 * search itself: which objects it returns, and in what order.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Tests.Engine.Core;

public sealed partial class TemplateTests
{
    private readonly TestWorld _world = new();

    /// <summary>An obstacle-like part list: references to its own parts, an outside object and plain data.</summary>
    [Cloneable]
    private sealed partial class Parts : Component
    {
        /// <summary>
        /// In BuildTemplate, Top and Body point inside the template and Outside does not, while
        /// Pieces mixes both kinds in one array.
        /// </summary>
        public SceneObject? Top;
        public SpriteRenderer? Body;
        public SceneObject? Outside;
        public List<int> Steps = [];
        public SceneObject[] Pieces = [];
        public float Speed;
    }

    /// <summary>
    /// The outside object is passed in so that each test can create it in the scene being loaded.
    /// The method is called from inside the load callback and uses the world's Stage, which must
    /// already be the new one by then.
    /// </summary>
    private SceneObject BuildTemplate(SceneObject outside)
    {
        var template = _world.Stage.CreateTemplate("obstacle");
        template.Tag = "Obstacle";
        var top = _world.Stage.CreateTemplate("top", template);
        var body = template.AddComponent<SpriteRenderer>();
        template.AddComponent(new Parts { Top = top, Body = body, Outside = outside, Steps = [1, 2], Pieces = [top, outside], Speed = 2 });
        // With RecordFrames off, a step adds nothing beyond the started entry, so the tests can
        // compare complete lists.
        template.AddComponent(new Recorder { Journal = _world.Journal, Label = "obstacle", RecordFrames = false });
        return template;
    }

    [Fact]
    public void A_template_gets_no_hooks_and_is_never_found_a_spawned_clone_is()
    {
        SceneObject template = null!;
        _world.Load("Level", stage => template = BuildTemplate(stage.CreateObject("ground")));
        // Gives the template a full step in which hooks could have run, so the empty journal means
        // more than that nothing has happened yet.
        _world.Host.Step();
        Assert.Empty(_world.Take());
        Assert.Null(_world.Stage.FindFirstWithTag("Obstacle"));
        Assert.Null(_world.Stage.Find("obstacle"));

        var clone = _world.Stage.Spawn(template, new Vector2(5, 0));

        // Read before the step to separate the hooks Spawn runs itself from the started hook,
        // which the step brings.
        Assert.Equal(["obstacle:created", "obstacle:activated"], _world.Take());
        _world.Host.Step();
        Assert.Equal(["obstacle:started"], _world.Take());
        Assert.Same(clone, _world.Stage.FindFirstWithTag("Obstacle"));
        Assert.Equal(new Vector2(5, 0), clone.Transform.LocalPosition);
    }

    [Fact]
    public void A_clone_refers_to_its_own_parts_keeps_outside_references_and_owns_its_lists()
    {
        SceneObject template = null!;
        SceneObject ground = null!;
        _world.Load("Level", stage =>
        {
            ground = stage.CreateObject("ground");
            template = BuildTemplate(ground);
        });

        var clone = _world.Stage.Spawn(template, Vector2.Zero);
        var parts = clone.GetRequiredComponent<Parts>();
        var templateParts = template.GetRequiredComponent<Parts>();

        Assert.Same(clone.Children[0], parts.Top);
        Assert.Same(clone.GetComponent<SpriteRenderer>(), parts.Body);
        Assert.Same(ground, parts.Outside);
        Assert.Equal([clone.Children[0], ground], parts.Pieces);
        // Guards against remapping in place: the clone's array must be a new one, with the
        // template's still pointing at its own child.
        Assert.Equal([template.Children[0], ground], templateParts.Pieces);

        // Adding to the clone's list must leave the template's at two entries, which a shared list
        // would not.
        parts.Steps.Add(3);
        Assert.Equal([1, 2], templateParts.Steps);
    }

    [Fact]
    public void Changing_a_template_in_place_affects_later_spawns_only()
    {
        SceneObject template = null!;
        _world.Load("Level", stage => template = BuildTemplate(stage.CreateObject("ground")));
        // Spawned before the changes and compared after them, so anything it still shared with the
        // template would show.
        var earlier = _world.Stage.Spawn(template, Vector2.Zero);

        var templateParts = template.GetRequiredComponent<Parts>();
        templateParts.Speed = 9;
        // Changes an element inside the existing list instead of assigning a new list, which would
        // reach the earlier clone if the two shared it.
        templateParts.Steps[0] = 100;
        template.Tag = "Coin";
        template.Transform.LocalScale = new Vector2(2, 2);
        // Switches off a child of the template, to show that the active state of parts below the
        // root is copied as well.
        template.Children[0].SetActive(false);
        var later = _world.Stage.Spawn(template, Vector2.Zero);

        var before = earlier.GetRequiredComponent<Parts>();
        // The earlier clone keeps speed 2, first step 1, the old tag, unit scale and an active
        // child; the later one below has the new value in all five places.
        Assert.Equal((2f, 1, "Obstacle", Vector2.One, true), (before.Speed, before.Steps[0], earlier.Tag, earlier.Transform.LocalScale, earlier.Children[0].ActiveSelf));
        var after = later.GetRequiredComponent<Parts>();
        Assert.Equal((9f, 100, "Coin", new Vector2(2, 2), false), (after.Speed, after.Steps[0], later.Tag, later.Transform.LocalScale, later.Children[0].ActiveSelf));
    }

    [Fact]
    public void Each_textured_surface_clone_owns_its_material()
    {
        SceneObject template = null!;
        _world.Load("Level", stage =>
        {
            template = stage.CreateTemplate("sky");
            template.AddComponent<TexturedSurface>();
        });
        var a = _world.Stage.Spawn(template, Vector2.Zero).GetRequiredComponent<TexturedSurface>();
        var b = _world.Stage.Spawn(template, Vector2.Zero).GetRequiredComponent<TexturedSurface>();

        // Changes the material through one clone only. A shared material would move the offset to
        // 0.5 for the other clone and the template too.
        a.Material.Offset = new Vector2(0.5f, 0);

        Assert.Equal(Vector2.Zero, b.Material.Offset);
        Assert.Equal(Vector2.Zero, template.GetRequiredComponent<TexturedSurface>().Material.Offset);
    }

    /// <summary>
    /// Five objects carry the same tag and differ only in being plain, inactive, removed, a
    /// template or an overlay; just the plain one may be returned.
    /// </summary>
    [Fact]
    public void Find_by_tag_sees_live_active_objects_of_the_scene_only()
    {
        var found = new List<SceneObject>();
        SceneObject first = null!;
        SceneObject hidden = null!;
        SceneObject removed = null!;
        _world.Load("Level", stage =>
        {
            first = stage.CreateObject("first");
            first.Tag = "Coin";
            hidden = stage.CreateObject("hidden");
            hidden.Tag = "Coin";
            hidden.SetActive(false);
            removed = stage.CreateObject("removed");
            removed.Tag = "Coin";
            stage.CreateTemplate("template").Tag = "Coin";
            stage.CreateOverlay("overlay").Tag = "Coin";
        });
        // No step follows, so the search has to leave out a removed object at once, before the
        // host has run again.
        removed.Remove();

        _world.Stage.FindAllWithTag("Coin", found);

        Assert.Equal([first], found);
    }

    /// <summary>
    /// Tags are given in the order retagged, late, early, while creation ran early, retagged, late.
    /// The search must follow creation, so a list kept in order of tagging would fail.
    /// </summary>
    [Fact]
    public void Find_by_tag_lists_in_creation_order_whenever_the_tags_were_given_and_follows_a_change_of_tag()
    {
        SceneObject early = null!, late = null!, retagged = null!;
        _world.Load("Level", stage =>
        {
            early = stage.CreateObject("early");
            retagged = stage.CreateObject("retagged");
            retagged.Tag = "Coin";
            late = stage.CreateObject("late");
            late.Tag = "Coin";
            early.Tag = "Coin";
        });
        var found = new List<SceneObject>();
        _world.Stage.FindAllWithTag("Coin", found);
        Assert.Equal([early, retagged, late], found);

        retagged.Tag = "Obstacle";
        // The list is used again, so it is emptied to keep results of the first search out of the
        // second comparison.
        found.Clear();
        _world.Stage.FindAllWithTag("Coin", found);

        Assert.Equal([early, late], found);
        // The object must turn up under its new tag as well as vanish from the old one.
        Assert.Same(retagged, _world.Stage.FindFirstWithTag("Obstacle"));
    }
}
