using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TavroRunner.Engine.Core;

/// <summary>
/// After a template is cloned, points the clone's references to objects and components of the template's
/// own tree at their clones, so a spawned obstacle refers to its own parts, not the template's. Arrays and
/// lists are copied too (their entries remapped the same way): a clone that shared its template's list would
/// change with every later change to the template, and change the template and its siblings in turn.
/// </summary>
internal static class ComponentCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fieldsToRemap = new();

    public static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in s_fieldsToRemap.GetOrAdd(clone.GetType(), FindFieldsToRemap))
        {
            switch (field.GetValue(clone))
            {
                case null:
                    break;
                case IList list when IsCopiedCollection(list.GetType()):
                    field.SetValue(clone, CopyRemapped(list, map));
                    break;
                case var current when map.TryGetValue(current, out var replacement):
                    field.SetValue(clone, replacement);
                    break;
            }
        }
    }

    private static IList CopyRemapped(IList source, Dictionary<object, object> map)
    {
        var copy = source is Array array ? (IList)array.Clone() : (IList)Activator.CreateInstance(source.GetType(), source)!;
        for (var i = 0; i < copy.Count; i++)
        {
            if (copy[i] is { } item && map.TryGetValue(item, out var replacement))
            {
                copy[i] = replacement;
            }
        }

        return copy;
    }

    private static bool IsCopiedCollection(Type type) =>
        type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    private static FieldInfo[] FindFieldsToRemap(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType == typeof(SceneObject)
                    || typeof(Component).IsAssignableFrom(f.FieldType)
                    || (typeof(IEnumerable).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(string)))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }
}
