/*
 * Checks how spawning copies a component's fields: references into the template must point at the
 * matching parts of the clone, outside references stay as they are, and collections and plain
 * objects are copied. The constructor builds a template with one child carrying a Lamp, plus a
 * ground object outside it, and each test adds the component it studies before spawning. Holder
 * gathers the field shapes that can be copied, while Unsaid and Uncopyable supply those that make
 * Spawn throw. Since the copies follow the object graph, the tests also cover cycles, shared
 * references and what a failed spawn leaves behind.
 */
using System.Numerics;
using TavroRunner.Engine.Core;

namespace TavroRunner.Tests.Engine.Core;

public sealed partial class TemplateRemapTests
{
    private readonly TestWorld _world = new();
    private SceneObject _template = null!;
    private SceneObject _top = null!;
    private Lamp _lamp = null!;
    /// <summary>
    /// Lies outside the template, so every reference to it must come through a spawn unchanged.
    /// </summary>
    private SceneObject _ground = null!;

    /// <summary>
    /// The test framework creates a new instance for each test, so each one gets its own world and
    /// template and may add components freely.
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

    [Cloneable]
    private sealed partial class Lamp : Component, ILight
    {
        public int Toggles;

        public void Toggle() => Toggles++;
    }

    /// <summary>A plain object a component keeps: it must be copied with everything in it.</summary>
    [Cloneable]
    private sealed partial class Route
    {
        public List<SceneObject> Stops = [];
        public int Laps;
        /// <summary>
        /// Lets a route point back at itself, which makes the copied graph a cycle.
        /// </summary>
        public Route? Next;
    }

    /// <summary>References into its own template held every way a component might hold them, beside outside ones.</summary>
    [Cloneable]
    private sealed partial class Holder : Component
    {
        /// <summary>
        /// The declared type says nothing about the content, so the copy has to decide from the
        /// value it finds at run time.
        /// </summary>
        public object? AsObject;
        public ILight? AsInterface;
        public Transform? AsTransform;
        public Lamp? AsComponent;
        public SceneObject? AsSceneObject;
        public object[] Array = [];
        public List<Component> List = [];
        public IReadOnlyList<SceneObject> ReadOnlyList = [];
        /// <summary>
        /// Given a read-only wrapper in the test, while ReadOnlyList gets a plain list under the
        /// same declared type; both must come out as separate collections.
        /// </summary>
        public IReadOnlyList<SceneObject> Wrapped = [];
        public Dictionary<string, SceneObject> ByName = [];
        public HashSet<Transform> Set = [];
        /// <summary>
        /// A value type with a reference inside: copying the tuple as it stands would leave Part
        /// pointing into the template.
        /// </summary>
        public (SceneObject Part, int Weight) Tuple;
        public List<KeyValuePair<string, Lamp>> Nested = [];
        public Queue<SceneObject> Waiting = new();
        public Stack<Lamp> Stacked = new();
        public LinkedList<Transform> Chain = new();
        public SortedDictionary<string, SceneObject> Sorted = [];
        /// <summary>
        /// The inner lists need copies of their own, or a new dictionary would still share them.
        /// </summary>
        public Dictionary<string, List<int>> Tables = [];
        public Route? Route;
        /// <summary>
        /// Set to the same object as Route, to show that one object reached by two fields becomes
        /// one copy and not two.
        /// </summary>
        public Route? SameRoute;
        public Action? OnHit;
        /// <summary>
        /// The exception among the collections: the test expects template and clone to hold the
        /// same instance.
        /// </summary>
        public IEnumerable<string> SharedTable = ["plain"];
        /// <summary>
        /// Private and readonly, so the copy cannot be made by assigning the field from outside the
        /// class; Steps exposes it for the checks.
        /// </summary>
        private readonly List<int> _steps = [1, 2];

        public List<int> Steps => _steps;
    }

    [Fact]
    public void A_clone_refers_to_its_own_parts_and_owns_every_collection_and_plain_object_it_holds()
    {
        var outsideLamp = _ground.AddComponent<Lamp>();
        var route = new Route { Stops = [_top, _ground], Laps = 3 };
        // Following Next without remembering what was already copied would go on for ever.
        route.Next = route;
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
            Waiting = new([_top, _ground]),
            Stacked = new([_lamp, outsideLamp]),
            Chain = new([_top.Transform, _ground.Transform]),
            Sorted = new(StringComparer.OrdinalIgnoreCase) { ["b"] = _ground, ["A"] = _top },
            Tables = new() { ["speeds"] = [1, 2] },
            Route = route,
            SameRoute = route,
            OnHit = outsideLamp.Toggle,
        });

        var clone = _world.Stage.Spawn(_template, Vector2.Zero);
        var copy = clone.GetRequiredComponent<Holder>();
        // The clone's counterparts of _top and _lamp, found through its own hierarchy, are what
        // the remapped references are compared with.
        var top = clone.Children[0];
        var lamp = top.GetRequiredComponent<Lamp>();

        Assert.Same(top, copy.AsObject);
        Assert.Same(lamp, copy.AsInterface);
        Assert.Same(top.Transform, copy.AsTransform);
        Assert.Same(lamp, copy.AsComponent);
        Assert.Same(_ground, copy.AsSceneObject);
        // The array mixes an inside part, an outside object and a boxed number, so each element
        // has to be treated on its own.
        Assert.Equal([top, _ground, 3], copy.Array);
        Assert.Equal([lamp], copy.List);
        Assert.Equal([top, _ground], copy.ReadOnlyList);
        Assert.Equal([top], copy.Wrapped);
        // The key was stored as "top", so finding it as "TOP" proves that the copy kept the
        // case-insensitive comparer.
        Assert.Same(top, copy.ByName["TOP"]);
        Assert.Same(_ground, copy.ByName["ground"]);
        Assert.Equal(new HashSet<Transform> { top.Transform, _ground.Transform }, copy.Set);
        Assert.Equal((top, 2), copy.Tuple);
        Assert.Same(lamp, copy.Nested[0].Value);
        Assert.Equal([top, _ground], copy.Waiting);
        // A stack enumerates from its top, here outsideLamp and then _lamp. Reversing gives the
        // order of pushing; a copy filled straight from the enumeration would come out upside down
        // and fail here.
        Assert.Equal([lamp, outsideLamp], copy.Stacked.Reverse());
        Assert.Equal([top.Transform, _ground.Transform], copy.Chain);
        Assert.Equal([top, _ground], copy.Sorted.Values);
        // The stored key is "A", so this lookup succeeds only if the sorted copy kept its comparer
        // too.
        Assert.Same(top, copy.Sorted["a"]);
        Assert.Equal([1, 2], copy.Tables["speeds"]);
        Assert.Equal([top, _ground], copy.Route!.Stops);
        Assert.Equal(3, copy.Route.Laps);
        // The cycle has to close on the copy; a Next that still led to the template's route would
        // fail this.
        Assert.Same(copy.Route, copy.Route.Next);
        Assert.Same(copy.Route, copy.SameRoute);
        Assert.Same(holder.SharedTable, copy.SharedTable);
        // The handler is bound to a lamp outside the template, so both may hold the same delegate.
        // One bound to a part is refused, as a later test shows.
        Assert.Same(holder.OnHit, copy.OnHit);

        // Nothing that can change is shared: changing the clone's leaves the template's as it was.
        object[] mutable = [holder.Array, holder.List, holder.ReadOnlyList, holder.Wrapped, holder.ByName, holder.Set, holder.Nested, holder.Waiting,
            holder.Stacked, holder.Chain, holder.Sorted, holder.Tables, holder.Tables["speeds"], holder.Route!, holder.Route!.Stops, holder.Steps];
        // Must list the same members in the same order as the array above, because Zip pairs them
        // by position and silently drops whatever one side has in excess.
        object[] copied = [copy.Array, copy.List, copy.ReadOnlyList, copy.Wrapped, copy.ByName, copy.Set, copy.Nested, copy.Waiting,
            copy.Stacked, copy.Chain, copy.Sorted, copy.Tables, copy.Tables["speeds"], copy.Route, copy.Route.Stops, copy.Steps];
        Assert.All(mutable.Zip(copied), pair => Assert.NotSame(pair.First, pair.Second));
        // Distinct references alone would not show that the contents are separate, so three of the
        // copies are changed and the template's own are read back.
        copy.Steps.Add(3);
        copy.Route.Stops.Clear();
        copy.Waiting.Clear();
        Assert.Equal([1, 2], holder.Steps);
        Assert.Equal([_top, _ground], holder.Route.Stops);
        Assert.Equal([_top, _ground], holder.Waiting);
        Assert.Same(_top, holder.ByName["top"]);
        Assert.Equal((_top, 2), holder.Tuple);
    }

    /// <summary>
    /// Runs three spawns, of which the middle one throws partway. A record of copies kept from one
    /// spawn to the next, or left behind by the failure, would make the last clone reuse an earlier
    /// route or point at the wrong parts.
    /// </summary>
    [Fact]
    public void Spawns_one_after_another_share_nothing_even_with_a_refused_spawn_between_them()
    {
        var route = new Route { Stops = [_top], Laps = 1 };
        _template.AddComponent(new Holder { AsComponent = _lamp, Route = route, SameRoute = route });
        var refusing = _world.Stage.CreateTemplate("refusing");
        var ownLamp = _world.Stage.CreateTemplate("lamp", refusing).AddComponent<Lamp>();
        // Bound to a lamp inside the refusing template, which is what makes its spawn fail.
        refusing.AddComponent(new Uncopyable { Handler = ownLamp.Toggle });

        var first = _world.Stage.Spawn(_template, Vector2.Zero).GetRequiredComponent<Holder>();
        Assert.Throws<InvalidOperationException>(() => _world.Stage.Spawn(refusing, Vector2.Zero));
        var secondObject = _world.Stage.Spawn(_template, Vector2.Zero);
        var second = secondObject.GetRequiredComponent<Holder>();

        Assert.NotSame(first.Route, second.Route);
        // Within one clone the two fields still share a route, although separate clones do not.
        Assert.Same(second.Route, second.SameRoute);
        Assert.Equal([secondObject.Children[0]], second.Route!.Stops);
        Assert.Same(secondObject.Children[0].GetRequiredComponent<Lamp>(), second.AsComponent);
    }

    /// <summary>A component that says nothing of how it is cloned.</summary>
    private sealed class Unsaid : Component
    {
        public List<SceneObject> Parts = [];
    }

    /// <summary>What a clone cannot copy, each holding a part of the template or something it cannot tell how to copy.</summary>
    [Cloneable]
    private sealed partial class Uncopyable : Component
    {
        public Action? Handler;
        public object? Anything;
        /// <summary>
        /// Elements are declared as object, so a part that can be remapped and a value that cannot
        /// be copied may sit side by side; the second is enough to refuse the spawn.
        /// </summary>
        public List<object> Mixed = [];
    }

    /// <summary>
    /// The first argument picks the case in the switch below and must match its label exactly,
    /// since an unknown text falls through to the Mixed case. The second is the piece of the error
    /// that names the component, and where a field is at fault, the field and the type found in it.
    /// </summary>
    [Theory]
    [InlineData("a component that says nothing of its copy", "Unsaid says nothing of how it is cloned")]
    [InlineData("a handler bound to a part", "Uncopyable.Handler holds a Action")]
    [InlineData("several handlers, one bound to a part", "Uncopyable.Handler holds a Action")]
    [InlineData("a list behind an object field", "Uncopyable.Anything holds a List<SceneObject>")]
    [InlineData("a plain object in a list of objects", "Uncopyable.Mixed holds a Version")]
    public void A_spawn_that_would_share_something_with_its_template_is_refused_naming_it(string what, string message)
    {
        // The list behind Anything holds only the outside ground object, so it is refused for
        // being a list in an object field and not for what it contains. Of the two combined
        // handlers only one is bound to a part, and that suffices.
        Component refused = what switch
        {
            "a component that says nothing of its copy" => new Unsaid { Parts = [_top] },
            "a handler bound to a part" => new Uncopyable { Handler = _lamp.Toggle },
            "several handlers, one bound to a part" => new Uncopyable { Handler = (Action)(() => { }) + _lamp.Toggle },
            "a list behind an object field" => new Uncopyable { Anything = new List<SceneObject> { _ground } },
            _ => new Uncopyable { Mixed = [_top, new Version(1, 2)] },
        };
        _template.AddComponent(refused);
        // Records the hooks of any clone that gets that far, so the empty journal at the end shows
        // that the refusal came before the first hook.
        _template.AddComponent(new Recorder { Journal = _world.Journal, Label = "obstacle" });

        var error = Assert.Throws<InvalidOperationException>(() => _world.Stage.Spawn(_template, Vector2.Zero));

        Assert.Contains("'obstacle'", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // No half-built clone may stay in the scene. The template has the same name, but the
        // search does not see templates.
        Assert.Null(_world.Stage.Find("obstacle"));
        Assert.Empty(_world.Take());
    }
}
