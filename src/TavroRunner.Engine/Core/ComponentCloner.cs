using System.Collections.Concurrent;
using System.Reflection;

namespace TavroRunner.Engine.Core;

/// <summary>
/// After a template is cloned, points the clone's references to objects and components of the template's
/// own tree at their clones, so a spawned obstacle refers to its own parts, not the template's.
/// </summary>
internal static class ComponentCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_referenceFields = new();

    public static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in s_referenceFields.GetOrAdd(clone.GetType(), FindReferenceFields))
        {
            if (field.GetValue(clone) is { } current && map.TryGetValue(current, out var replacement))
            {
                field.SetValue(clone, replacement);
            }
        }
    }

    private static FieldInfo[] FindReferenceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType == typeof(SceneObject) || typeof(Component).IsAssignableFrom(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }
}
