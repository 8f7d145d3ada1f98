/*
 * Resolves a dotted path from a script to a value by reflection. Read finds the type by simple
 * name through FindType, takes the first member either statically or from the component FirstLive
 * picks, then follows the remaining names from value to value. FindMember and GetValue serve both
 * stages, and a path that cannot be followed ends in a ScriptException saying which part failed.
 * Type lookups are cached per instance, while the stage is searched afresh on each read.
 */
using System.Reflection;
using TavroRunner.Engine.Core;

namespace TavroRunner.Desktop.Automation;

/// <summary>
/// Reads <c>TYPE.MEMBER[.MEMBER...]</c> for a script (a number after a list picks its entry): a field or property, public or not, of the first live
/// component of TYPE (active ones first), or a static member of TYPE. Later names read from the value before.
/// </summary>
internal sealed class MemberReader
{
    /// <summary>
    /// DeclaredOnly goes with the walk up the base types in FindMember: reflection does not return
    /// a base class's private members when asked about the derived type, so each level is asked for
    /// its own.
    /// </summary>
    private const BindingFlags AnyMember = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly IReadOnlyList<Assembly> _assemblies;
    /// <summary>
    /// Holds every match for a simple name, including none or several, so a failed or ambiguous
    /// lookup is not scanned for again.
    /// </summary>
    private readonly Dictionary<string, Type[]> _typesByName = new(StringComparer.Ordinal);

    public MemberReader(IReadOnlyList<Assembly> assemblies) => _assemblies = assemblies;

    public object? Read(Stage stage, string path)
    {
        var names = path.Split('.');
        // At least a type and a member are needed; "Runner" is refused, and so is "Runner..X",
        // whose split leaves an empty name.
        if (names.Length < 2 || names.Any(string.IsNullOrEmpty))
        {
            throw new ScriptException($"'{path}' is not of the form TYPE.MEMBER.");
        }

        var type = FindType(names[0]);
        // The first member is looked up on the named type, not on the component found later, so a
        // member declared only in a subclass needs that subclass's name in the path.
        var member = FindMember(type, names[1]) ?? throw new ScriptException($"{type.Name} has no field or property named '{names[1]}'.");
        object? value;
        if (IsStatic(member))
        {
            value = GetValue(member, null);
        }
        else
        {
            if (!typeof(Component).IsAssignableFrom(type))
            {
                throw new ScriptException($"{type.Name} is not a component and its '{names[1]}' is not static.");
            }

            var owner = FirstLive(stage, type) ?? throw new ScriptException($"There is no live {type.Name}.");
            value = GetValue(member, owner);
        }

        // Names 0 and 1 are spent, so the walk starts at 2. A null is an error only when another
        // name follows it; a null at the end of the path is returned as the result.
        for (var i = 2; i < names.Length; i++)
        {
            if (value is null)
            {
                throw new ScriptException($"'{string.Join('.', names[..i])}' is null, so it has no '{names[i]}'.");
            }

            // NumberStyles.None accepts digits alone, so the index cannot be negative and only the
            // upper bound needs checking: with 3 entries, 2 is the last and 3 throws. Text such as
            // "-1" falls through and is treated as a member name.
            if (value is System.Collections.IList list && int.TryParse(names[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
            {
                value = index < list.Count
                    ? list[index]
                    : throw new ScriptException($"'{string.Join('.', names[..i])}' holds {list.Count} entries; there is no entry {index}.");
                continue;
            }

            // From here on the value's runtime type is searched, so members of a subclass are
            // reachable even if the member that held it was declared with a base type.
            var next = FindMember(value.GetType(), names[i]) ?? throw new ScriptException($"{value.GetType().Name} has no field or property named '{names[i]}'.");
            value = GetValue(next, IsStatic(next) ? null : value);
        }

        return value;
    }

    private Type FindType(string name)
    {
        if (!_typesByName.TryGetValue(name, out var matches))
        {
            matches = [.. _assemblies.SelectMany(LoadableTypes).Where(t => t.Name == name && !t.IsGenericTypeDefinition)];
            _typesByName[name] = matches;
        }

        return matches.Length switch
        {
            0 => throw new ScriptException($"There is no type named '{name}' in the game or the engine."),
            1 => matches[0],
            _ => throw new ScriptException($"'{name}' names more than one type: {string.Join(", ", matches.Select(t => t.FullName))}."),
        };
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, the exception still carries those that did, with nulls
            // in place of the rest; OfType drops the nulls.
            return e.Types.OfType<Type>();
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        // The most derived declaration wins, and at one level a field wins over a property. An
        // indexer or write-only property does not end the search, which goes on to the base type.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, AnyMember) is { } field)
            {
                return field;
            }

            if (t.GetProperty(name, AnyMember) is { } property && property.GetIndexParameters().Length == 0 && property.CanRead)
            {
                return property;
            }
        }

        return null;
    }

    private static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => p.GetMethod?.IsStatic == true,
        _ => false,
    };

    /// <summary>The member's value; a secret's (a token) is never read, only its place shown, so no path reads through it.</summary>
    private static object? GetValue(MemberInfo member, object? target)
    {
        if (member.IsDefined(typeof(SecretAttribute), inherit: true))
        {
            return SecretAttribute.Redacted;
        }

        try
        {
            return member switch
            {
                FieldInfo f => f.GetValue(target),
                PropertyInfo p => p.GetValue(target),
                _ => null,
            };
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what a getter throws, so the inner exception is unwrapped to show
            // the script the real reason.
            var cause = e.InnerException ?? e;
            throw new ScriptException($"Reading {member.DeclaringType?.Name}.{member.Name} failed: {cause.Message}", cause);
        }
    }

    private static Component? FirstLive(Stage stage, Type type)
    {
        // Remembers the first match on an inactive object, used only if the whole stage holds no
        // match on an active one. Subclasses of the type count as matches.
        Component? inactive = null;
        foreach (var obj in stage.Objects)
        {
            if (obj.IsRemoved)
            {
                continue;
            }

            foreach (var component in obj.Components)
            {
                if (!type.IsInstanceOfType(component))
                {
                    continue;
                }

                if (obj.ActiveInHierarchy)
                {
                    return component;
                }

                inactive ??= component;
            }
        }

        return inactive;
    }
}
