/*
 * Turns an arbitrary object into one JSON value on a writer the caller has already placed where a
 * value may go. Write settles nulls, scalars and named engine types in a flat switch, then sends
 * what is left to WriteDictionary, WriteList or WriteMembers, which call Write again one level
 * deeper. The depth and the set of objects now being written travel down as arguments, so the
 * class keeps no state between calls. Members marked with SecretAttribute come out as its Redacted
 * value, without the field or getter being read.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Desktop.Automation;

/// <summary>
/// Writes any value the game holds as JSON for a script's reader. Engine objects are written by name, never
/// walked (a scene object reaches the whole stage), cycles and deep nesting end in a marker, and a property
/// that throws is written as its error, so reading state can never fail or hang a run.
/// </summary>
internal static class JsonValueWriter
{
    /// <summary>
    /// The outermost value is at depth 0, so containers are opened at depths 0 to 5 and one met at
    /// depth 6 becomes a marker. Scalars at depth 6 are still written, because they return before
    /// the depth is tested.
    /// </summary>
    private const int MaxDepth = 6;

    /// <summary>Items written of one list or dictionary; the rest is summed up in a marker.</summary>
    private const int MaxItems = 500;

    /// <summary>
    /// The set compares by identity, so two separate but equal objects are not taken for a cycle
    /// and no Equals or GetHashCode of the written types runs.
    /// </summary>
    public static void Write(Utf8JsonWriter json, object? value) => Write(json, value, 0, new HashSet<object>(ReferenceEqualityComparer.Instance));

    private static void Write(Utf8JsonWriter json, object? value, int depth, HashSet<object> path)
    {
        // Order matters here: a string is also a sequence of characters, and engine objects have
        // members that could be walked, so both must be caught before the general dispatch further
        // down.
        switch (value)
        {
            case null:
                json.WriteNullValue();
                return;
            case string s:
                json.WriteStringValue(s);
                return;
            case char c:
                json.WriteStringValue(c.ToString());
                return;
            case bool b:
                json.WriteBooleanValue(b);
                return;
            case Enum e:
                json.WriteStringValue(e.ToString());
                return;
            case float f:
                WriteNumber(json, f);
                return;
            case double d:
                WriteNumber(json, d);
                return;
            case decimal m:
                json.WriteNumberValue(m);
                return;
            // These types all fit in a long. ulong has its own case because values above
            // long.MaxValue would overflow the conversion.
            case byte or sbyte or short or ushort or int or uint or long:
                json.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                json.WriteNumberValue(u);
                return;
            case Vector2 v:
                json.WriteStartObject();
                json.WritePropertyName("x");
                WriteNumber(json, v.X);
                json.WritePropertyName("y");
                WriteNumber(json, v.Y);
                json.WriteEndObject();
                return;
            case Rgba colour:
                json.WriteStringValue(colour.ToString());
                return;
            case RectF r:
                json.WriteStartObject();
                json.WriteNumber("x", r.X);
                json.WriteNumber("y", r.Y);
                json.WriteNumber("width", r.Width);
                json.WriteNumber("height", r.Height);
                json.WriteEndObject();
                return;
            case SceneObject obj:
                json.WriteStringValue(obj.Name);
                return;
            case Component component:
                json.WriteStringValue(OwnerName(component));
                return;
            case Sprite or Texture or AudioClip:
                json.WriteStringValue(value.ToString());
                return;
            // Only the type name is given, because looking inside can have effects: reading Result
            // on an unfinished Task, for instance, blocks until it completes.
            case Stage or EngineServices or Delegate or MemberInfo or Assembly or IEnumerator or Task or Stream or Thread:
                json.WriteStringValue(value.GetType().Name);
                return;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsPointer || value is IntPtr or UIntPtr)
        {
            json.WriteStringValue(value.ToString());
            return;
        }

        // Depth is tested first, so at the limit nothing is added to the path. Value types are
        // left out of the path because boxing gives them a fresh identity, which could never
        // match; depth alone bounds them. Both exits come before the try, so a repeated object
        // does not remove the entry its ancestor still relies on.
        if (depth >= MaxDepth || (!type.IsValueType && !path.Add(value)))
        {
            json.WriteStringValue(depth >= MaxDepth ? "(nested too deeply)" : "(cycle)");
            return;
        }

        try
        {
            switch (value)
            {
                // Dictionaries are sequences too, so this case has to come before IEnumerable or
                // they would be written as arrays of pairs.
                case IDictionary dictionary:
                    WriteDictionary(json, dictionary, depth, path);
                    break;
                case IEnumerable items:
                    WriteList(json, items, depth, path);
                    break;
                default:
                    WriteMembers(json, value, type, depth, path);
                    break;
            }
        }
        finally
        {
            // Leaving the path here means it holds only the ancestors of the current value. An
            // object that appears twice side by side is therefore written in full both times, and
            // only one inside itself is called a cycle.
            if (!type.IsValueType)
            {
                path.Remove(value);
            }
        }
    }

    /// <summary>A component reads as its object's name; a template's component not yet on an object has none.</summary>
    private static string OwnerName(Component component)
    {
        try
        {
            return component.Owner.Name;
        }
        catch (InvalidOperationException)
        {
            return $"({component.GetType().Name} on no object)";
        }
    }

    private static void WriteNumber(Utf8JsonWriter json, double d)
    {
        // JSON has no number for NaN or the infinities and the writer rejects them, so they go out
        // as strings such as "NaN".
        if (double.IsFinite(d))
        {
            json.WriteNumberValue(d);
        }
        else
        {
            json.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Kept apart from the double overload so that a float prints in its own shortest form: 0.1f
    /// stays 0.1, where widening it first would give 0.10000000149011612.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter json, float f)
    {
        if (float.IsFinite(f))
        {
            json.WriteNumberValue(f);
        }
        else
        {
            json.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static void WriteDictionary(Utf8JsonWriter json, IDictionary dictionary, int depth, HashSet<object> path)
    {
        json.WriteStartObject();
        var written = 0;
        foreach (DictionaryEntry entry in dictionary)
        {
            // The test sees the count before it is raised, so entries 0 to 499 are written and the
            // marker appears on reaching the 501st. A dictionary of 503 ends with "3 more"; one of
            // exactly 500 has no marker.
            if (written++ == MaxItems)
            {
                json.WriteString("...", $"{dictionary.Count - MaxItems} more");
                break;
            }

            json.WritePropertyName(entry.Key.ToString() ?? "");
            Write(json, entry.Value, depth + 1, path);
        }

        json.WriteEndObject();
    }

    private static void WriteList(Utf8JsonWriter json, IEnumerable items, int depth, HashSet<object> path)
    {
        json.WriteStartArray();
        var written = 0;
        foreach (var item in items)
        {
            // A plain sequence offers no count, so the marker cannot say how many remain. Stopping
            // here also ends a sequence that would otherwise yield items without end.
            if (written++ == MaxItems)
            {
                json.WriteStringValue("(more)");
                break;
            }

            Write(json, item, depth + 1, path);
        }

        json.WriteEndArray();
    }

    private static void WriteMembers(Utf8JsonWriter json, object value, Type type, int depth, HashSet<object> path)
    {
        json.WriteStartObject();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            json.WritePropertyName(field.Name);
            Write(json, field.IsDefined(typeof(SecretAttribute), inherit: true) ? SecretAttribute.Redacted : field.GetValue(value), depth + 1, path);
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments that nobody can supply here, and write-only properties have
            // nothing to read.
            if (!property.CanRead || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            json.WritePropertyName(property.Name);
            if (property.IsDefined(typeof(SecretAttribute), inherit: true))
            {
                json.WriteStringValue(SecretAttribute.Redacted);
                continue;
            }

            object? member;
            // The property name is already written, so a failing getter must still produce a value
            // or the JSON would be malformed. Reflection wraps the getter's exception, hence the
            // inner message is preferred.
            try
            {
                member = property.GetValue(value);
            }
            catch (TargetInvocationException e)
            {
                json.WriteStringValue($"(error: {e.InnerException?.Message ?? e.Message})");
                continue;
            }

            Write(json, member, depth + 1, path);
        }

        json.WriteEndObject();
    }
}
