/*
 * Holds the build errors that ClonePlan.Make collects while checking a [Cloneable] type. A single
 * one leaves the plan without source, so no copy is generated for that type. ClonePlan fills the
 * numbered placeholders by position, so a reworded message must keep their meaning.
 */
using Microsoft.CodeAnalysis;

namespace TavroRunner.Engine.Generators;

/// <summary>Why the build cannot write a type's copy; each is an error, since a copy left out would share silently.</summary>
internal static class CloneDiagnostics
{
    private const string Category = "Cloning";

    public static readonly DiagnosticDescriptor NotPartial = new(
        "TRC001", "A [Cloneable] type must be partial", "{0} must be partial, and so must every type it is declared in, for the build to write its copy",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Filled with type, member, member type and reason, as in "Foo.Bar (Baz): reason"; raised once
    /// per refused field, so one build lists them all.
    /// </summary>
    public static readonly DiagnosticDescriptor FieldNotCopyable = new(
        "TRC002", "A clone cannot copy this field", "{0}.{1} ({2}): {3}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotSealedOrAbstract = new(
        "TRC003", "A [Cloneable] type must be sealed or abstract",
        "{0} must be sealed or abstract: a type derived from it would be cloned without its own fields",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// {2} is "Component" for a component and "object" for any other class; a [Cloneable] base that
    /// is not abstract is refused here too.
    /// </summary>
    public static readonly DiagnosticDescriptor BaseNotCloneable = new(
        "TRC004", "A [Cloneable] type's base must be [Cloneable] too",
        "{0} derives from {1}, whose fields the build cannot copy; mark {1} [Cloneable] (abstract, partial) or derive from {2}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor PrimaryConstructor = new(
        "TRC005", "A [Cloneable] type cannot have a primary constructor",
        "{0} has a primary constructor: what its parameters capture is out of the copy's reach; keep them in fields",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Reported alone, since Make returns before its other checks.
    /// </summary>
    public static readonly DiagnosticDescriptor NotAClass = new(
        "TRC006", "Only classes can be [Cloneable]", "{0} is not a class; a struct is copied with its owner, so hold it in a field of a [Cloneable] class",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
