using System.Collections.ObjectModel;

namespace TavroRunner.Engine.Core;

/// <summary>
/// What a spawn knows while it copies a template's components into the clone: the template's parts (objects,
/// transforms, components) and their counterparts in the clone, and the collections and plain objects already
/// copied, so that something reached twice is copied once. The copies [Cloneable] writes call it field by field;
/// a value it cannot copy refuses the spawn, naming the field, rather than leave it shared with the template.
/// </summary>
public sealed class TemplateCopy
{
    private readonly Dictionary<object, object> _copies;
    private string _templateName;

    internal TemplateCopy(Dictionary<object, object> parts, string templateName)
    {
        _copies = parts;
        _templateName = templateName;
    }

    /// <summary>The template's parts found so far, and their counterparts; filled while the clone's tree is made.</summary>
    internal Dictionary<object, object> Parts => _copies;

    /// <summary>Starts on another spawn, with no parts known.</summary>
    internal void Begin(string templateName)
    {
        _copies.Clear();
        _templateName = templateName;
        Field = "";
    }

    /// <summary>The field being copied ("Type.field"), named when the spawn is refused.</summary>
    public string Field { get; set; } = "";

    /// <summary>Registers a plain object's copy before its fields are copied, so a cycle back to it ends there.</summary>
    public void Remember(object original, object copy)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(copy);
        _copies[original] = copy;
    }

    /// <summary>
    /// The clone's counterpart of a part of the template; an object outside the template (a live object, an asset)
    /// as it is; a plain object that copies itself, copied. Through a field of interface or object type anything
    /// else (a collection, a plain object) cannot be told apart from what must not be shared, so it is refused.
    /// </summary>
    public T? Part<T>(T? value)
        where T : class
    {
        if (value is null)
        {
            return null;
        }

        if (_copies.TryGetValue(value, out var counterpart))
        {
            return (T)counterpart;
        }

        switch (value)
        {
            case SceneObject or Transform or Component or string or ISharedByClones or Enum:
                return value;
            case ITemplateCloneable cloneable:
                return (T)cloneable.CloneWith(this);
            case Delegate handler:
                Handler(handler);
                return value;
        }

        if (value.GetType().IsPrimitive)
        {
            return value;
        }

        throw Refusal(value, "through a field of this type a clone cannot tell how to copy it; declare the field as what it holds");
    }

    /// <summary>A plain object's own copy (made once however often it is reached).</summary>
    public T? Plain<T>(T? value)
        where T : class, ITemplateCloneable =>
        value is null ? null : _copies.TryGetValue(value, out var done) ? (T)done : (T)value.CloneWith(this);

    /// <summary>
    /// A handler, which delegates never change: shared, unless it calls a part of the template, which a clone
    /// could only point at its own part by looking the method up at run time. Subscribe in a created hook instead.
    /// </summary>
    public T? Handler<T>(T? handler)
        where T : Delegate
    {
        if (handler is null)
        {
            return null;
        }

        foreach (var call in handler.GetInvocationList())
        {
            if (call.Target is { } target && _copies.ContainsKey(target))
            {
                throw Refusal(handler, "it calls a part of the template, which the clone cannot re-bind; subscribe in a created hook instead");
            }
        }

        return handler;
    }

    public T[]? Array<T>(T[]? source, Func<TemplateCopy, T, T>? each) =>
        source is null ? null : Known(source) as T[] ?? Fill(source, (T[])source.Clone(), each);

    public List<T>? List<T>(List<T>? source, Func<TemplateCopy, T, T>? each) =>
        source is null ? null : Known(source) as List<T> ?? AddAll(source, Begin(source, new List<T>(source.Count)), each);

    public HashSet<T>? HashSet<T>(HashSet<T>? source, Func<TemplateCopy, T, T>? each) =>
        source is null ? null : Known(source) as HashSet<T> ?? AddAll(source, Begin(source, new HashSet<T>(source.Count, source.Comparer)), each);

    public SortedSet<T>? SortedSet<T>(SortedSet<T>? source, Func<TemplateCopy, T, T>? each) =>
        source is null ? null : Known(source) as SortedSet<T> ?? AddAll(source, Begin(source, new SortedSet<T>(source.Comparer)), each);

    public LinkedList<T>? LinkedList<T>(LinkedList<T>? source, Func<TemplateCopy, T, T>? each) =>
        source is null ? null : Known(source) as LinkedList<T> ?? AddEach(source, source, new LinkedList<T>(), static (copy, item) => copy.AddLast(item), each);

    public Queue<T>? Queue<T>(Queue<T>? source, Func<TemplateCopy, T, T>? each) =>
        source is null ? null : Known(source) as Queue<T> ?? AddEach(source, source, new Queue<T>(source.Count), static (copy, item) => copy.Enqueue(item), each);

    /// <summary>A stack lists its top first, so its copy is pushed from the bottom up.</summary>
    public Stack<T>? Stack<T>(Stack<T>? source, Func<TemplateCopy, T, T>? each) =>
        source is null ? null : Known(source) as Stack<T> ?? AddEach(source, source.Reverse(), new Stack<T>(source.Count), static (copy, item) => copy.Push(item), each);

    public ReadOnlyCollection<T>? ReadOnlyCollection<T>(ReadOnlyCollection<T>? source, Func<TemplateCopy, T, T>? each)
    {
        if (source is null)
        {
            return null;
        }

        if (Known(source) is ReadOnlyCollection<T> done)
        {
            return done;
        }

        var items = new List<T>(source.Count);
        var copy = Begin(source, items.AsReadOnly());
        AddAll(source, items, each);
        return copy;
    }

    public Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(Dictionary<TKey, TValue>? source, Func<TemplateCopy, TKey, TKey>? keys, Func<TemplateCopy, TValue, TValue>? values)
        where TKey : notnull =>
        source is null ? null : Known(source) as Dictionary<TKey, TValue> ?? AddAll(source, Begin(source, new Dictionary<TKey, TValue>(source.Count, source.Comparer)), keys, values);

    public SortedDictionary<TKey, TValue>? SortedDictionary<TKey, TValue>(SortedDictionary<TKey, TValue>? source, Func<TemplateCopy, TKey, TKey>? keys, Func<TemplateCopy, TValue, TValue>? values)
        where TKey : notnull =>
        source is null ? null : Known(source) as SortedDictionary<TKey, TValue> ?? AddAll(source, Begin(source, new SortedDictionary<TKey, TValue>(source.Comparer)), keys, values);

    public SortedList<TKey, TValue>? SortedList<TKey, TValue>(SortedList<TKey, TValue>? source, Func<TemplateCopy, TKey, TKey>? keys, Func<TemplateCopy, TValue, TValue>? values)
        where TKey : notnull =>
        source is null ? null : Known(source) as SortedList<TKey, TValue> ?? AddAll(source, Begin(source, new SortedList<TKey, TValue>(source.Count, source.Comparer)), keys, values);

    /// <summary>
    /// A sequence held through an interface: copied as the collection it is, or, when it is a read-only one of
    /// another kind (a collection expression's, an immutable one) with no part of the template in it, shared.
    /// </summary>
    public TSequence? Sequence<TSequence, T>(TSequence? source, Func<TemplateCopy, T, T>? each)
        where TSequence : class, IEnumerable<T>
    {
        object? copy = source switch
        {
            null => null,
            T[] array => Array(array, each),
            List<T> list => List(list, each),
            HashSet<T> set => HashSet(set, each),
            SortedSet<T> sorted => SortedSet(sorted, each),
            LinkedList<T> linked => LinkedList(linked, each),
            Queue<T> queue => Queue(queue, each),
            Stack<T> stack => Stack(stack, each),
            ReadOnlyCollection<T> readOnly => ReadOnlyCollection(readOnly, each),
            ICollection<T> { IsReadOnly: true } fixedItems when !AnyChanges(fixedItems, each) => fixedItems,
            _ => throw Refusal(source, "a clone can copy lists, arrays, sets, queues, stacks and read-only collections, not this kind"),
        };
        return (TSequence?)copy;
    }

    /// <summary>A dictionary held through an interface, the same way as <see cref="Sequence"/>.</summary>
    public TMap? Map<TMap, TKey, TValue>(TMap? source, Func<TemplateCopy, TKey, TKey>? keys, Func<TemplateCopy, TValue, TValue>? values)
        where TMap : class, IEnumerable<KeyValuePair<TKey, TValue>>
        where TKey : notnull
    {
        object? copy = source switch
        {
            null => null,
            Dictionary<TKey, TValue> dictionary => Dictionary(dictionary, keys, values),
            SortedDictionary<TKey, TValue> sorted => SortedDictionary(sorted, keys, values),
            SortedList<TKey, TValue> list => SortedList(list, keys, values),
            ICollection<KeyValuePair<TKey, TValue>> { IsReadOnly: true } fixedItems when !AnyChanges(fixedItems, keys, values) => fixedItems,
            _ => throw Refusal(source, "a clone can copy dictionaries, sorted dictionaries and read-only ones, not this kind"),
        };
        return (TMap?)copy;
    }

    private object? Known(object source) => _copies.TryGetValue(source, out var done) ? done : null;

    private TCopy Begin<TCopy>(object source, TCopy copy)
        where TCopy : class
    {
        _copies[source] = copy;
        return copy;
    }

    private T Item<T>(T item, Func<TemplateCopy, T, T>? each) => each is null ? item : each(this, item);

    private T[] Fill<T>(T[] source, T[] copy, Func<TemplateCopy, T, T>? each)
    {
        _copies[source] = copy;
        if (each is not null)
        {
            for (var i = 0; i < copy.Length; i++)
            {
                copy[i] = each(this, copy[i]);
            }
        }

        return copy;
    }

    private TCopy AddEach<T, TCopy>(object source, IEnumerable<T> items, TCopy copy, Action<TCopy, T> add, Func<TemplateCopy, T, T>? each)
        where TCopy : class
    {
        Begin(source, copy);
        foreach (var item in items)
        {
            add(copy, Item(item, each));
        }

        return copy;
    }

    private TCollection AddAll<T, TCollection>(IEnumerable<T> source, TCollection copy, Func<TemplateCopy, T, T>? each)
        where TCollection : ICollection<T>
    {
        foreach (var item in source)
        {
            copy.Add(Item(item, each));
        }

        return copy;
    }

    private TMap AddAll<TKey, TValue, TMap>(IEnumerable<KeyValuePair<TKey, TValue>> source, TMap copy, Func<TemplateCopy, TKey, TKey>? keys, Func<TemplateCopy, TValue, TValue>? values)
        where TMap : IDictionary<TKey, TValue>
    {
        foreach (var (key, value) in source)
        {
            copy.Add(Item(key, keys), Item(value, values));
        }

        return copy;
    }

    private bool AnyChanges<T>(IEnumerable<T> items, Func<TemplateCopy, T, T>? each)
    {
        if (each is null)
        {
            return false;
        }

        foreach (var item in items)
        {
            if (!EqualityComparer<T>.Default.Equals(each(this, item), item))
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyChanges<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> pairs, Func<TemplateCopy, TKey, TKey>? keys, Func<TemplateCopy, TValue, TValue>? values)
    {
        foreach (var (key, value) in pairs)
        {
            if (!EqualityComparer<TKey>.Default.Equals(Item(key, keys), key) || !EqualityComparer<TValue>.Default.Equals(Item(value, values), value))
            {
                return true;
            }
        }

        return false;
    }

    internal InvalidOperationException NotCloneable(Component component) =>
        new($"A clone of '{_templateName}' cannot be made: {component.GetType().Name} says nothing of how it is cloned. " +
            "Mark it [Cloneable] (and partial) to have the build write its copy, or override CopyInto.");

    private InvalidOperationException Refusal(object value, string why) =>
        new($"A clone of '{_templateName}' cannot be made: {Field} holds a {TypeName(value.GetType())}, and {why}.");

    private static string TypeName(Type type) => type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>" : type.Name;
}
