/*
 * Checks that a clone removed from a stage is handed out again by a later spawn of its template,
 * and that the reuse shows nowhere except in its identity. Each test builds a coin template while
 * a scene loads, spawns a clone, removes it, steps the host so the removal completes, and spawns
 * again. The components write their hooks to the world's journal, and Take returns the entries
 * gathered since the last Take, so the tests can compare exact hook sequences. The last test
 * covers the conditions under which the stage has to build a second object instead.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Tests.Engine.Core;

public sealed partial class ReusedCloneTests
{
    private readonly TestWorld _world = new();

    /// <summary>A pickup made of plain values and a journal its clones share: a clone of it can be made new again.</summary>
    [Cloneable]
    private sealed partial class Pickup : Component
    {
        /// <summary>
        /// CoinTemplate replaces this default with the world's journal; clones keep that reference,
        /// so their entries reach the list the tests read.
        /// </summary>
        public HookJournal Journal = new();
        public int Value;
        public float Speed { get; set; }

        /// <summary>
        /// Value is part of the entry, so the text shows which value the clone held when the hook
        /// ran, not only what it held after the spawn.
        /// </summary>
        protected override void OnCreated() => Journal.Add($"{Owner.Name}:created {Value}");

        protected override void OnActivated() => Journal.Add($"{Owner.Name}:activated");

        protected override void OnStarted() => Journal.Add($"{Owner.Name}:started");

        protected override void OnDestroyed() => Journal.Add($"{Owner.Name}:destroyed");

        protected override void OnTriggerContact(SceneObject other) => Journal.Add($"{Owner.Name}:contact:{other.Name}");
    }

    /// <summary>Holds a list of its own, which a clone must copy: its clones are never made new again.</summary>
    [Cloneable]
    private sealed partial class Trail : Component
    {
        public List<Vector2> Points = [];
    }

    /// <summary>
    /// The values given here differ from their types' zero defaults, so a clone reset to zero
    /// instead of to its template fails the comparisons.
    /// </summary>
    private SceneObject CoinTemplate(Stage stage, bool reuses = true)
    {
        var template = stage.CreateTemplate("coin");
        template.Tag = "Coin";
        template.ReusesRemovedClones = reuses;
        template.AddComponent(new SpriteRenderer { SortingOrder = 6, Tint = new Rgba(250, 200, 40) });
        template.AddComponent(new CapsuleVolume { IsTrigger = true, Radius = 0.4f });
        template.AddComponent(new Pickup { Journal = _world.Journal, Value = 1, Speed = 3 });
        return template;
    }

    [Fact]
    public void A_removed_clone_comes_back_as_a_fresh_clone_would_carrying_nothing_of_its_last_life()
    {
        SceneObject template = null!;
        _world.Load("Level", stage =>
        {
            stage.CreateObject("ground");
            template = CoinTemplate(stage);
        });
        var first = _world.Stage.Spawn(template, new Vector2(5, 0));
        // Lets the first life get past OnStarted, so that the started entry expected at the end
        // can only come from a hook that runs a second time on the same object.
        _world.Host.Step();

        // Everything a run could have changed in its life.
        first.Name = "taken";
        first.Tag = "Taken";
        first.DrawnOnTop = true;
        first.Transform.LocalScale = new Vector2(2, 2);
        first.Transform.RotationDegrees = 30;
        first.GetRequiredComponent<Pickup>().Value = 99;
        first.GetRequiredComponent<Pickup>().Speed = -1;
        first.GetRequiredComponent<SpriteRenderer>().Tint = Rgba.Black;
        first.GetRequiredComponent<SpriteRenderer>().Enabled = false;
        first.GetRequiredComponent<CapsuleVolume>().Radius = 9;
        first.Remove();
        _world.Host.Step();
        // The template changes after the first clone was made: that clone began with 1 and was
        // then set to 99, so reading 2 later proves that values come from the template as it
        // stands at the second spawn.
        template.GetRequiredComponent<Pickup>().Value = 2;
        // Drops the entries of the first life, its destruction included, so the next Take holds
        // the second life alone.
        _world.Take();

        var second = _world.Stage.Spawn(template, new Vector2(7, 1));

        // Gives the rest of the test its meaning, because a newly built clone would satisfy the
        // checks below as well.
        Assert.Same(first, second);
        // Created and activated run inside Spawn, before any step; started waits for the next step
        // and is checked at the end.
        Assert.Equal(["coin:created 2", "coin:activated"], _world.Take());
        Assert.Equal(("coin", "Coin", true, false), (second.Name, second.Tag, second.IsAlive, second.DrawnOnTop));
        Assert.Equal((new Vector2(7, 1), Vector2.One, 0f), (second.Transform.LocalPosition, second.Transform.LocalScale, second.Transform.RotationDegrees));
        var pickup = second.GetRequiredComponent<Pickup>();
        var sprite = second.GetRequiredComponent<SpriteRenderer>();
        Assert.Equal((2, 3f), (pickup.Value, pickup.Speed));
        Assert.Equal((true, 6, new Rgba(250, 200, 40)), (sprite.Enabled, sprite.SortingOrder, sprite.Tint));
        Assert.Equal(0.4f, second.GetRequiredComponent<CapsuleVolume>().Radius);
        // The old tag must be gone from the tag search as well as from the object, or the coin
        // would still be found as "Taken".
        Assert.Same(second, _world.Stage.FindFirstWithTag("Coin"));
        Assert.Null(_world.Stage.FindFirstWithTag("Taken"));

        // Behind every object made before it, as a new object is, so the next frame walks them in the same order.
        Assert.Same(second, _world.Stage.Objects[^1]);
        _world.Host.Step();
        Assert.Equal(["coin:started"], _world.Take());
    }

    [Fact]
    public void A_clone_made_new_again_meets_what_it_overlaps_as_a_new_clone_would()
    {
        SceneObject template = null!;
        _world.Load("Level", stage =>
        {
            // Runner and coin share the origin, and with the mover's centre only 0.5 above it they
            // overlap from the moment the coin appears, without either moving.
            stage.CreateObject("runner").AddComponent(new KinematicMover { Radius = 0.25f, Height = 1, Center = new Vector2(0, 0.5f) });
            template = CoinTemplate(stage);
        });

        // The first pass gets a new clone and the second has a removed one to draw on; both must
        // give the same entries. Contact state left from the first life would swallow the second
        // contact entry.
        for (var life = 0; life < 2; life++)
        {
            var coin = _world.Stage.Spawn(template, Vector2.Zero);
            _world.Host.Step();
            // The coin still overlaps the runner over both steps, yet the expected list holds one
            // contact entry, so the contact is reported on entering and not per step.
            _world.Host.Step();
            Assert.Equal(["coin:created 1", "coin:activated", "coin:started", "coin:contact:runner"], _world.Take());
            coin.Remove();
            _world.Host.Step();
            _world.Take();
        }
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, which the compiler refuses
    /// for a less accessible type.
    /// </summary>
    public enum Refusal
    {
        TemplateNotAsked,
        ChildAdded,
        ComponentAdded,
        ComponentThatCopiesAList,
        SceneLoadedSince,
    }

    [Theory]
    [InlineData(Refusal.TemplateNotAsked)]
    [InlineData(Refusal.ChildAdded)]
    [InlineData(Refusal.ComponentAdded)]
    [InlineData(Refusal.ComponentThatCopiesAList)]
    [InlineData(Refusal.SceneLoadedSince)]
    public void A_clone_is_made_afresh_when_the_kept_one_could_not_be_as_new(Refusal refusal)
    {
        SceneObject template = null!;
        // A local function because one case loads twice. The second run assigns template again, so
        // the later spawn uses the new scene's template and not the old one.
        void Build(Stage stage)
        {
            template = CoinTemplate(stage, reuses: refusal != Refusal.TemplateNotAsked);
            if (refusal == Refusal.ComponentThatCopiesAList)
            {
                template.AddComponent(new Trail());
            }
        }

        _world.Load("Level", Build);
        var first = _world.Stage.Spawn(template, Vector2.Zero);
        // These two cases alter the living clone and leave its template alone; the others are
        // arranged in Build or after the removal.
        switch (refusal)
        {
            case Refusal.ChildAdded:
                _world.Stage.CreateObject("sparkle", first);
                break;
            case Refusal.ComponentAdded:
                first.AddComponent(new Trail());
                break;
        }

        first.Remove();
        _world.Host.Step();
        if (refusal == Refusal.SceneLoadedSince)
        {
            _world.Load("Level again", Build);
        }

        var second = _world.Stage.Spawn(template, Vector2.Zero);

        Assert.NotSame(first, second);
        // The first clone must stay dead too: a refused reuse may not revive it on the side.
        Assert.False(first.IsAlive);
        // In the ComponentAdded case the first clone had one component more than its template, and
        // the second must not inherit it.
        Assert.Equal(template.Components.Count, second.Components.Count);
    }
}
