/*
 * Turns a field's type, read from compiler symbols, into the source text that copies the field for
 * a clone. For tries its cases in order and recurses through Mapper, ForGeneric, ForStruct and
 * IsImmutableClass into element, argument and field types. An answer has three forms: an
 * expression, null without a refusal (keep the value), and null with a refusal (the build must
 * fail), so callers test the refusal before reading null as "keep". The _checking set is state
 * shared across that recursion, so one instance serves one thread at a time.
 */
using Microsoft.CodeAnalysis;

namespace TavroRunner.Engine.Generators;

/// <summary>
/// For a field's type, the expression that gives a clone its own value, written against the engine's template
/// copy; or nothing, when the field-for-field copy already is the right value (numbers, text, assets, values that
/// never change); or why no copy can be written.
/// </summary>
internal sealed class CopyExpressions(Compilation compilation)
{
    /// <summary>
    /// Writes names with the global:: prefix, so generated code resolves them whatever usings or
    /// namespaces surround it.
    /// </summary>
    private static readonly SymbolDisplayFormat s_typeFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    /// <summary>
    /// Keys have the form MetadataName builds, with the backtick and type parameter count; values
    /// are the methods the generated code calls on the template copy.
    /// </summary>
    private static readonly Dictionary<string, string> s_sequences = new(StringComparer.Ordinal)
    {
        ["System.Collections.Generic.List`1"] = "List",
        ["System.Collections.Generic.HashSet`1"] = "HashSet",
        ["System.Collections.Generic.SortedSet`1"] = "SortedSet",
        ["System.Collections.Generic.LinkedList`1"] = "LinkedList",
        ["System.Collections.Generic.Queue`1"] = "Queue",
        ["System.Collections.Generic.Stack`1"] = "Stack",
        ["System.Collections.ObjectModel.ReadOnlyCollection`1"] = "ReadOnlyCollection",
    };

    private static readonly Dictionary<string, string> s_maps = new(StringComparer.Ordinal)
    {
        ["System.Collections.Generic.Dictionary`2"] = "Dictionary",
        ["System.Collections.Generic.SortedDictionary`2"] = "SortedDictionary",
        ["System.Collections.Generic.SortedList`2"] = "SortedList",
    };

    private static readonly HashSet<string> s_sequenceInterfaces = new(StringComparer.Ordinal)
    {
        "System.Collections.Generic.IEnumerable`1",
        "System.Collections.Generic.IReadOnlyCollection`1",
        "System.Collections.Generic.IReadOnlyList`1",
        "System.Collections.Generic.ICollection`1",
        "System.Collections.Generic.IList`1",
        "System.Collections.Generic.ISet`1",
        "System.Collections.Generic.IReadOnlySet`1",
    };

    private static readonly HashSet<string> s_mapInterfaces = new(StringComparer.Ordinal)
    {
        "System.Collections.Generic.IDictionary`2",
        "System.Collections.Generic.IReadOnlyDictionary`2",
    };

    /// <summary>Outside types that never change once made.</summary>
    private static readonly HashSet<string> s_immutableOutsideTypes = new(StringComparer.Ordinal) { "System.Uri", "System.Version" };

    /// <summary>
    /// These lookups give null when the compilation lacks the type; DerivesFrom and Implements then
    /// answer false instead of failing.
    /// </summary>
    private readonly INamedTypeSymbol? _component = compilation.GetTypeByMetadataName(EngineNames.Component);
    private readonly INamedTypeSymbol? _sceneObject = compilation.GetTypeByMetadataName(EngineNames.SceneObject);
    private readonly INamedTypeSymbol? _transform = compilation.GetTypeByMetadataName(EngineNames.Transform);
    private readonly INamedTypeSymbol? _shared = compilation.GetTypeByMetadataName(EngineNames.SharedByClones);
    private readonly INamedTypeSymbol? _cloneable = compilation.GetTypeByMetadataName(EngineNames.TemplateCloneable);
    private readonly INamedTypeSymbol? _cloneableAttribute = compilation.GetTypeByMetadataName(EngineNames.CloneableAttribute);
    /// <summary>
    /// Classes IsImmutableClass is still examining further up the call stack; this is what ends the
    /// recursion for types that refer to themselves.
    /// </summary>
    private readonly HashSet<ITypeSymbol> _checking = new(SymbolEqualityComparer.Default);

    public static string Name(ITypeSymbol type) => type.ToDisplayString(s_typeFormat);

    public bool IsComponent(ITypeSymbol type) => DerivesFrom(type, _component);

    /// <summary>
    /// Looks at the type's own attributes, not those of its bases, so a derived class needs its own
    /// mark.
    /// </summary>
    public bool IsCloneable(ITypeSymbol type) => type.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, _cloneableAttribute));

    /// <summary>The copy of <paramref name="value"/>, of type <paramref name="type"/>; null when the value may stay as it is.</summary>
    /// <param name="copy">The expression for the template copy in scope.</param>
    /// <param name="refusal">Set when no copy can be written: why, in words for the build's error.</param>
    public string? For(ITypeSymbol type, string value, string copy, int depth, out string? refusal)
    {
        refusal = null;
        switch (type)
        {
            // Has to precede the value type cases: a parameter constrained to struct would match
            // there, and the cast to INamedTypeSymbol would fail.
            case ITypeParameterSymbol:
                refusal = "a type parameter could hold anything; the copy cannot tell how to copy it";
                return null;
            // Without this case a string would fall through to the refusal, since it is a sealed
            // class from outside the source.
            case { SpecialType: SpecialType.System_String }:
                return null;
            // Takes numbers, enums and structs without references at any depth; ForStruct sees
            // only what remains.
            case { IsUnmanagedType: true }:
                return null;
            case { IsValueType: true }:
                return ForStruct((INamedTypeSymbol)type, value, copy, depth, out refusal);
            case { TypeKind: TypeKind.Delegate }:
                return $"{copy}.Handler({value})";
            case IArrayTypeSymbol array:
                if (array.Rank != 1)
                {
                    refusal = "an array of more than one dimension cannot be copied; use one of arrays";
                    return null;
                }

                // A null from Mapper means a refusal here, because entries that need no copying
                // give the text "null". The array itself is still copied: int[][] at depth 0
                // becomes copy.Array(value, static (c0, v0) => c0.Array(v0, null)).
                return Mapper(array.ElementType, copy, depth, out refusal) is { } each ? $"{copy}.Array({value}, {each})" : null;
        }

        if (Implements(type, _shared))
        {
            return null;
        }

        // Tested before the generic case, so a generic component is treated as a part of the
        // template and not looked up as a collection.
        if (DerivesFrom(type, _sceneObject) || DerivesFrom(type, _transform) || DerivesFrom(type, _component))
        {
            return $"{copy}.Part({value})";
        }

        if (type is INamedTypeSymbol { IsGenericType: true } generic)
        {
            var expression = ForGeneric(generic, value, copy, depth, out refusal, out var handled);
            // The flag is needed because a null expression may mean "keep the value" as well as
            // "not a collection known here"; only the latter goes on to the cases below.
            if (handled || refusal is not null)
            {
                return expression;
            }
        }

        // Comes after ForGeneric so that a field declared as IList of T gets a Sequence call, not
        // Part.
        if (type.TypeKind == TypeKind.Interface || type.SpecialType == SpecialType.System_Object)
        {
            return $"{copy}.Part({value})";
        }

        if (type.TypeKind == TypeKind.Class)
        {
            if (Implements(type, _cloneable) || (IsCloneable(type) && type.IsSealed))
            {
                return $"{copy}.Plain({value})";
            }

            // A marked class that is not sealed may hold an instance of a derived class, so the
            // declared type does not settle what is copied and Plain is not used.
            if (IsCloneable(type))
            {
                return $"{copy}.Part({value})";
            }

            if (IsImmutableClass((INamedTypeSymbol)type))
            {
                return null;
            }
        }

        // Reached, for example, by a StringBuilder field: a class from outside the source with no
        // mark and no entry among the immutable types.
        refusal = $"a clone would share this {type.Name} with its template; mark {type.Name} [Cloneable] (partial), " +
            "or ISharedByClones if every clone may share one, or make it a sealed class of readonly fields";
        return null;
    }

    /// <summary>A lambda copying one entry of a collection, or "null" when entries stay as they are.</summary>
    private string? Mapper(ITypeSymbol item, string copy, int depth, out string? refusal)
    {
        // The depth in the names keeps a nested lambda's parameters apart from those of the lambda
        // around it.
        var c = $"c{depth}";
        var v = $"v{depth}";
        // The body uses the lambda's own copy parameter, not the outer expression, because a
        // static lambda cannot capture anything.
        var body = For(item, v, c, depth + 1, out refusal);
        return refusal is not null ? null : body is null ? "null" : $"static ({c}, {v}) => {body}";
    }

    private string? ForGeneric(INamedTypeSymbol type, string value, string copy, int depth, out string? refusal, out bool handled)
    {
        refusal = null;
        handled = true;
        // The name is that of the open definition, so lists of any element type share one table
        // entry.
        var definition = MetadataName(type);
        var args = type.TypeArguments;
        if (s_sequences.TryGetValue(definition, out var method))
        {
            return Mapper(args[0], copy, depth, out refusal) is { } each ? $"{copy}.{method}({value}, {each})" : null;
        }

        if (s_maps.TryGetValue(definition, out method))
        {
            var keys = Mapper(args[0], copy, depth, out refusal);
            // Runs only if the keys were accepted, since a second call would overwrite their
            // refusal. A Dictionary of string to int ends as copy.Dictionary(value, null, null).
            var values = refusal is null ? Mapper(args[1], copy, depth, out refusal) : null;
            return refusal is null ? $"{copy}.{method}({value}, {keys}, {values})" : null;
        }

        if (s_sequenceInterfaces.Contains(definition))
        {
            return Mapper(args[0], copy, depth, out refusal) is { } each ? $"{copy}.Sequence<{Name(type)}, {Name(args[0])}>({value}, {each})" : null;
        }

        if (s_mapInterfaces.Contains(definition))
        {
            var keys = Mapper(args[0], copy, depth, out refusal);
            var values = refusal is null ? Mapper(args[1], copy, depth, out refusal) : null;
            return refusal is null ? $"{copy}.Map<{Name(type)}, {Name(args[0])}, {Name(args[1])}>({value}, {keys}, {values})" : null;
        }

        if (definition.StartsWith("System.Collections.Immutable.", StringComparison.Ordinal) || definition.StartsWith("System.Collections.Frozen.", StringComparison.Ordinal))
        {
            foreach (var arg in args)
            {
                // Only a probe: "x" stands for a value and the expression is discarded. An
                // ImmutableList of string is kept, while one of components is refused.
                if (For(arg, "x", copy, depth + 1, out refusal) is not null || refusal is not null)
                {
                    refusal = "an immutable collection cannot be given the clone's own parts; use a list";
                    return null;
                }
            }

            return null;
        }

        handled = false;
        return null;
    }

    private string? ForStruct(INamedTypeSymbol type, string value, string copy, int depth, out string? refusal)
    {
        refusal = null;
        if (type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            // The expression is discarded and only its presence counts: a nullable (string, int)
            // stays as it is, a nullable tuple holding a list is refused.
            if (For(type.TypeArguments[0], value, copy, depth, out refusal) is not null)
            {
                refusal = "a nullable struct holding references cannot be copied; use a class marked [Cloneable]";
            }

            return null;
        }

        if (type.IsTupleType)
        {
            var items = new List<string>();
            var changed = false;
            foreach (var element in type.TupleElements)
            {
                // Uses the ItemN name even when the element has a name of its own. A (int, List of
                // int) field becomes (value.Item1, copy.List(value.Item2, null)).
                var item = $"{value}.{element.CorrespondingTupleField?.Name ?? element.Name}";
                var copied = For(element.Type, item, copy, depth, out refusal);
                if (refusal is not null)
                {
                    return null;
                }

                changed |= copied is not null;
                items.Add(copied ?? item);
            }

            return changed ? $"({string.Join(", ", items)})" : null;
        }

        if (MetadataName(type) == "System.Collections.Generic.KeyValuePair`2")
        {
            var key = For(type.TypeArguments[0], $"{value}.Key", copy, depth, out refusal);
            var item = refusal is null ? For(type.TypeArguments[1], $"{value}.Value", copy, depth, out refusal) : null;
            // The pair is rebuilt when either half needs a copy; the other half is then passed
            // through as read from the original.
            return refusal is not null || (key is null && item is null)
                ? null
                : $"new {Name(type)}({key ?? $"{value}.Key"}, {item ?? $"{value}.Value"})";
        }

        // Copied with its owner, a struct only needs care for the references inside it.
        var fields = InstanceFields(type).ToList();
        // Seeing no fields in a struct from a referenced assembly does not prove it holds no
        // references, so it is refused rather than kept.
        if (type.Locations.All(l => !l.IsInSource) && fields.Count == 0)
        {
            refusal = $"the copy cannot see inside {type.Name}";
            return null;
        }

        foreach (var field in fields)
        {
            // No expression here rebuilds an arbitrary struct, so one field that needs a copy
            // refuses the whole: a string and an int pass, a list does not.
            if (For(field.Type, "x", copy, depth + 1, out refusal) is not null || refusal is not null)
            {
                refusal = $"{type.Name} holds references a clone would share; hold a class marked [Cloneable] instead";
                return null;
            }
        }

        return null;
    }

    /// <summary>A sealed class of this program's own whose fields are all readonly and need no copy: shared safely.</summary>
    private bool IsImmutableClass(INamedTypeSymbol type)
    {
        if (s_immutableOutsideTypes.Contains(type.ToDisplayString()))
        {
            return true;
        }

        // An unsealed class could hold a mutable derived instance.
        if (!type.IsSealed || type.Locations.All(l => !l.IsInSource))
        {
            return false;
        }

        // A type that refers back to itself is immutable if the rest of it is.
        if (!_checking.Add(type))
        {
            return true;
        }

        try
        {
            // Base classes are walked too, as InstanceFields lists only what a type declares
            // itself.
            for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
            {
                foreach (var field in InstanceFields(t))
                {
                    // A get-only property passes through its readonly backing field, a settable
                    // one fails. A readonly list fails as well, because For returns an expression
                    // for it.
                    if (!field.IsReadOnly || For(field.Type, "x", "c", 1, out var refusal) is not null || refusal is not null)
                    {
                        return false;
                    }
                }
            }

            return true;
        }
        finally
        {
            // Runs on the early return too; an entry left behind would make the next check of this
            // type answer true unexamined.
            _checking.Remove(type);
        }
    }

    private static string MetadataName(INamedTypeSymbol type) => $"{type.ContainingNamespace.ToDisplayString()}.{type.MetadataName}";

    public static IEnumerable<IFieldSymbol> InstanceFields(INamedTypeSymbol type) =>
        type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst);

    private static bool DerivesFrom(ITypeSymbol type, INamedTypeSymbol? baseType)
    {
        for (var t = type; t is not null && baseType is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, baseType))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// AllInterfaces leaves out the type itself, so a field declared as the contract needs the
    /// separate equality test.
    /// </summary>
    private static bool Implements(ITypeSymbol type, INamedTypeSymbol? contract) =>
        contract is not null && (SymbolEqualityComparer.Default.Equals(type, contract) || type.AllInterfaces.Contains(contract, SymbolEqualityComparer.Default));
}
