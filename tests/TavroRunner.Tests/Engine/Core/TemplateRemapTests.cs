/*
 * Tests how spawning a template rewrites the references its components hold. A reference to a part
 * of the template must become the matching part of the clone, whatever field or collection holds
 * it, while references to outside objects stay as they are. Where a collection holding template
 * parts cannot be copied, the spawn must fail and leave nothing behind. The constructor builds the
 * template tree that all the tests share; each test adds its own component before it spawns.
 */
using System.Numerics;
using TavroRunner.Engine.Core;

namespace TavroRunner.Tests.Engine.Core;

public sealed class TemplateRemapTests
{
    private readonly TestWorld _world = new();
    private SceneObject _template = null!;
    private SceneObject _top = null!;
    private Lamp _lamp = null!;
    private SceneObject _ground = null!;

    /// <summary>
    /// Gives each test a root "obstacle" with one child, "top", that carries the lamp. "ground" is
    /// an ordinary object outside the template and serves as the reference that must not be
    /// rewritten.
    /// </summary>
    public TemplateRemapTests() => _world.Load("Level", stage =>
    {
        _ground = stage.CreateObject("ground");
        _template = stage.CreateTemplate("obstacle");
        _top = stage.CreateTemplate("top", _template);
        _lamp = _top.AddComponent<Lamp>();
    });

    private interface ILight
    {
        void Toggle();
    }

    private sealed class Lamp : Component, ILight
    {
        /// <summary>
        /// Counted per instance, so a call through a copied delegate reveals which lamp it is bound
        /// to.
        /// </summary>
        public int Toggles;

        public void Toggle() => Toggles++;
    }

    /// <summary>References into its own template held every way a component might hold them, beside outside ones.</summary>
    private sealed class Holder : Component
    {
        public object? AsObject;
        public ILight? AsInterface;
        public Transform? AsTransform;
        public Lamp? AsComponent;
        public SceneObject? AsSceneObject;
        public object[] Array = [];
        public List<Component> List = [];
        public IReadOnlyList<SceneObject> ReadOnlyList = [];
        public IReadOnlyList<SceneObject> Wrapped = [];
        public Dictionary<string, SceneObject> ByName = [];
        public HashSet<Transform> Set = [];
        public (SceneObject Part, int Weight) Tuple;
        public List<KeyValuePair<string, Lamp>> Nested = [];
        public Action? OnHit;
        public IEnumerable<string> SharedTable = ["plain"];
    }

    [Fact]
    public void A_clone_refers_to_its_own_parts_whatever_the_field_and_collection_type()
    {
        // Several collections hold _ground beside a template part, so a copy that swaps
        // everything, or nothing, fails. SharedTable keeps its default and holds no part, so the
        // clone is expected to share that same object.
        var holder = _template.AddComponent(new Holder
        {
            AsObject = _top,
            AsInterface = _lamp,
            AsTransform = _top.Transform,
            AsComponent = _lamp,
            AsSceneObject = _ground,
            Array = [_top, _ground, 3],
            List = [_lamp],
            ReadOnlyList = new List<SceneObject> { _top, _ground },
            Wrapped = new List<SceneObject> { _top }.AsReadOnly(),
            ByName = new(StringComparer.OrdinalIgnoreCase) { ["top"] = _top, ["ground"] = _ground },
            Set = [_top.Transform, _ground.Transform],
            Tuple = (_top, 2),
            Nested = [new("lamp", _lamp)],
            OnHit = _lamp.Toggle,
        });

        var clone = _world.Stage.Spawn(_template, Vector2.Zero);
        var copy = clone.GetRequiredComponent<Holder>();
        // The template has a single child, so the clone's first child is the counterpart of _top.
        var top = clone.Children[0];
        var lamp = top.GetRequiredComponent<Lamp>();

        Assert.Same(top, copy.AsObject);
        Assert.Same(lamp, copy.AsInterface);
        Assert.Same(top.Transform, copy.AsTransform);
        Assert.Same(lamp, copy.AsComponent);
        Assert.Same(_ground, copy.AsSceneObject);
        Assert.Equal([top, _ground, 3], copy.Array);
        Assert.Equal([lamp], copy.List);
        Assert.Equal([top, _ground], copy.ReadOnlyList);
        Assert.Equal([top], copy.Wrapped);
        // The entry was stored as "top"; finding it as "TOP" shows that the rebuilt dictionary
        // kept the case-insensitive comparer.
        Assert.Same(top, copy.ByName["TOP"]);
        Assert.Same(_ground, copy.ByName["ground"]);
        Assert.Equal(new HashSet<Transform> { top.Transform, _ground.Transform }, copy.Set);
        Assert.Equal((top, 2), copy.Tuple);
        Assert.Same(lamp, copy.Nested[0].Value);
        Assert.Same(holder.SharedTable, copy.SharedTable);

        copy.OnHit!();
        // One call through the clone's delegate gives 1 on the clone's lamp and 0 on the
        // template's, so the delegate's target was replaced as well.
        Assert.Equal((1, 0), (lamp.Toggles, _lamp.Toggles));

        // The template keeps its own parts and collections.
        Assert.Same(_top, holder.ByName["top"]);
        Assert.Equal([_top, _ground], holder.ReadOnlyList);
        Assert.Equal((_top, 2), holder.Tuple);
    }

    /// <summary>Collections the clone cannot copy, each holding a part of the template.</summary>
    private sealed class Unclonable : Component
    {
        public Queue<SceneObject>? Waiting;
        public Stack<Lamp>? Stacked;
        public Action? BothLamps;
    }

    /// <summary>
    /// Queue`1 and Stack`1 are the runtime names of generic types with one type parameter, and the
    /// message is expected to contain them in that form.
    /// </summary>
    [Theory]
    [InlineData(nameof(Unclonable.Waiting), "Queue`1")]
    [InlineData(nameof(Unclonable.Stacked), "Stack`1")]
    [InlineData(nameof(Unclonable.BothLamps), "Action")]
    public void A_spawn_that_cannot_copy_a_reference_into_the_template_is_refused_naming_the_field(string field, string type)
    {
        var unclonable = new Unclonable();
        // Only the chosen field is filled, so the error can name no other. The delegate case joins
        // two calls, unlike the single-target OnHit above, which can be copied.
        object _ = field switch
        {
            nameof(Unclonable.Waiting) => unclonable.Waiting = new Queue<SceneObject>([_top]),
            nameof(Unclonable.Stacked) => unclonable.Stacked = new Stack<Lamp>([_lamp]),
            _ => unclonable.BothLamps = (Action)_lamp.Toggle + _lamp.Toggle,
        };
        _template.AddComponent(unclonable);
        // The recorder would write to the journal if any hook of a half-made clone ran; the empty
        // journal and the failed lookup together show that the refusal left no trace.
        _template.AddComponent(new Recorder { Journal = _world.Journal, Label = "obstacle" });

        var error = Assert.Throws<InvalidOperationException>(() => _world.Stage.Spawn(_template, Vector2.Zero));

        Assert.Contains($"{nameof(Unclonable)}.{field}", error.Message, StringComparison.Ordinal);
        Assert.Contains(type, error.Message, StringComparison.Ordinal);
        Assert.Null(_world.Stage.Find("obstacle"));
        Assert.Empty(_world.Take());
    }

    [Fact]
    public void Collections_without_template_parts_outside_the_copied_kinds_stay_shared()
    {
        // This is a collection type that is refused when it holds a template part. Here it holds
        // only an outside object, so the spawn succeeds and the clone points at the very same
        // queue.
        var queue = new Queue<SceneObject>([_ground]);
        _template.AddComponent(new Unclonable { Waiting = queue });

        var clone = _world.Stage.Spawn(_template, Vector2.Zero);

        Assert.Same(queue, clone.GetRequiredComponent<Unclonable>().Waiting);
    }
}
