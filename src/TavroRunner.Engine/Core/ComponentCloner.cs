using System.Collections;
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TavroRunner.Engine.Core;

/// <summary>
/// After a template is cloned, points every reference the clone holds into the template's own tree (its
/// objects, their transforms and components, whatever the field's declared type) at the clone's counterpart,
/// so a spawned obstacle refers to its own parts, not the template's. Arrays, lists, dictionaries, sets and
/// read-only collections are copied too, their entries remapped the same way: a clone that shared its
/// template's collection would change with every later change to the template, and change the template and
/// its siblings in turn. A reference into the template that cannot be copied refuses the spawn, naming the field.
/// </summary>
internal static class ComponentCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fieldsToRemap = new();
    private static readonly ConcurrentDictionary<Type, bool> s_holdsReferences = new();
    private static readonly MethodInfo s_copyList = Copier(nameof(CopyList));
    private static readonly MethodInfo s_copySet = Copier(nameof(CopySet));
    private static readonly MethodInfo s_copyReadOnly = Copier(nameof(CopyReadOnly));

    public static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in s_fieldsToRemap.GetOrAdd(clone.GetType(), FindFieldsToRemap))
        {
            var current = field.GetValue(clone);
            if (current is null)
            {
                continue;
            }

            var remapped = RemapValue(current, map)
                ?? throw new InvalidOperationException(
                    $"A clone of '{clone.Owner.Name}' cannot be made: {field.DeclaringType!.Name}.{field.Name} ({field.FieldType.Name}) " +
                    $"holds a {current.GetType().Name} with a reference into the template that a clone cannot copy.");
            if (!ReferenceEquals(remapped, current))
            {
                field.SetValue(clone, remapped);
            }
        }
    }

    /// <summary>The value for the clone: its counterpart, a remapped copy, itself when nothing refers into the template, or null when it cannot be copied.</summary>
    private static object? RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var replacement))
        {
            return replacement;
        }

        return value switch
        {
            string => value,
            ValueType => HoldsReferences(value.GetType()) ? RemapStruct(value, map) : value,
            Delegate d => RemapDelegate(d, map),
            Array array => CopyArray(array, map),
            _ when IsGeneric(value, typeof(List<>)) => CopyGeneric(s_copyList, value, map),
            IDictionary dictionary when IsGeneric(value, typeof(Dictionary<,>)) => CopyDictionary(dictionary, map),
            _ when IsGeneric(value, typeof(HashSet<>)) => CopyGeneric(s_copySet, value, map),
            _ when IsGeneric(value, typeof(ReadOnlyCollection<>)) => CopyGeneric(s_copyReadOnly, value, map),
            IEnumerable items => RefersInto(items, map) ? null : value,
            _ => value,
        };
    }

    private static object? RemapItem(object? item, Dictionary<object, object> map) => item is null ? null : RemapValue(item, map);

    /// <summary>A struct (a tuple, a pair) with references into the template becomes a new box with them remapped.</summary>
    private static object? RemapStruct(object boxed, Dictionary<object, object> map)
    {
        var fields = FieldsOf(boxed.GetType());
        object? copy = null;
        foreach (var f in fields)
        {
            if (f.GetValue(boxed) is not { } current)
            {
                continue;
            }

            var remapped = RemapValue(current, map);
            if (remapped is null)
            {
                return null;
            }

            if (!ReferenceEquals(remapped, current))
            {
                copy ??= CopyBox(boxed, fields);
                f.SetValue(copy, remapped);
            }
        }

        return copy ?? boxed;
    }

    private static object CopyBox(object boxed, FieldInfo[] fields)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(boxed.GetType());
        foreach (var f in fields)
        {
            f.SetValue(copy, f.GetValue(boxed));
        }

        return copy;
    }

    private static object? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        if (d.Target is null || !map.TryGetValue(d.Target, out var target))
        {
            return d;
        }

        // A handler bound to one of the template's own components must call the clone's instead.
        return d.GetInvocationList().Length == 1 ? Delegate.CreateDelegate(d.GetType(), target, d.Method) : null;
    }

    private static Array? CopyArray(Array source, Dictionary<object, object> map)
    {
        if (source.Rank != 1)
        {
            return RefersInto(source, map) ? null : (Array)source.Clone();
        }

        var copy = (Array)source.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            if (copy.GetValue(i) is { } item)
            {
                var remapped = RemapValue(item, map);
                if (remapped is null)
                {
                    return null;
                }

                copy.SetValue(remapped, i);
            }
        }

        return copy;
    }

    private static IDictionary? CopyDictionary(IDictionary source, Dictionary<object, object> map)
    {
        var comparer = source.GetType().GetProperty(nameof(Dictionary<,>.Comparer))!.GetValue(source);
        var copy = (IDictionary)Activator.CreateInstance(source.GetType(), comparer)!;
        foreach (DictionaryEntry entry in source)
        {
            var key = RemapValue(entry.Key, map);
            var value = RemapItem(entry.Value, map);
            if (key is null || (entry.Value is not null && value is null))
            {
                return null;
            }

            copy.Add(key, value);
        }

        return copy;
    }

    private static MethodInfo Copier(string name) => typeof(ComponentCloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static object? CopyGeneric(MethodInfo copy, object source, Dictionary<object, object> map) =>
        copy.MakeGenericMethod(source.GetType().GetGenericArguments()).Invoke(null, [source, map]);

    private static List<T>? CopyList<T>(List<T> source, Dictionary<object, object> map) => RemapAll(source, map);

    private static HashSet<T>? CopySet<T>(HashSet<T> source, Dictionary<object, object> map) =>
        RemapAll(source, map) is { } items ? new HashSet<T>(items, source.Comparer) : null;

    private static ReadOnlyCollection<T>? CopyReadOnly<T>(ReadOnlyCollection<T> source, Dictionary<object, object> map) =>
        RemapAll(source, map)?.AsReadOnly();

    /// <summary>The items remapped, in order, or null when one of them cannot be copied.</summary>
    private static List<T>? RemapAll<T>(IEnumerable<T> source, Dictionary<object, object> map)
    {
        var items = new List<T>();
        foreach (var item in source)
        {
            if (!TryRemap(item, map, out var remapped))
            {
                return null;
            }

            items.Add(remapped);
        }

        return items;
    }

    private static bool TryRemap<T>(T item, Dictionary<object, object> map, out T remapped)
    {
        if (item is null)
        {
            remapped = item;
            return true;
        }

        var value = RemapValue(item, map);
        remapped = value is T typed ? typed : default!;
        return value is T;
    }

    /// <summary>Whether anything in the collection (or in collections inside it) is part of the template.</summary>
    private static bool RefersInto(IEnumerable items, Dictionary<object, object> map)
    {
        if (items is IDictionary dictionary)
        {
            var entries = dictionary.GetEnumerator();
            while (entries.MoveNext())
            {
                if (Changes(entries.Key, map) || Changes(entries.Value, map))
                {
                    return true;
                }
            }

            return false;
        }

        foreach (var item in items)
        {
            if (Changes(item, map))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Changes(object? item, Dictionary<object, object> map) =>
        item is not null && !ReferenceEquals(RemapValue(item, map), item);

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == definition;

    private static FieldInfo[] FindFieldsToRemap(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType != typeof(string) && HoldsReferences(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }

    private static FieldInfo[] FieldsOf(Type type) => type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    /// <summary>A reference type, or a struct with a reference somewhere inside; plain values (numbers, vectors, colours) are skipped.</summary>
    private static bool HoldsReferences(Type type) => s_holdsReferences.GetOrAdd(type, static t =>
        !t.IsValueType || (!t.IsPrimitive && !t.IsEnum && FieldsOf(t).Any(f => f.FieldType != t && HoldsReferences(f.FieldType))));
}
