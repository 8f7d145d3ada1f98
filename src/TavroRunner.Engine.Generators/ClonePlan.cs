using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace TavroRunner.Engine.Generators;

/// <summary>
/// The copy written for one [Cloneable] type. A component overrides its copy hook; a plain class copies itself
/// for the template copy; an abstract one gives the types derived from it a method that copies its own fields.
/// </summary>
internal sealed class ClonePlan
{
    private const string CopyName = "__copy";
    private const string CloneName = "__clone";
    private const string TemplateName = "__template";

    private ClonePlan(string hintName, string? source, IReadOnlyList<Diagnostic> diagnostics)
    {
        HintName = hintName;
        Source = source;
        Diagnostics = diagnostics;
    }

    public string HintName { get; }

    /// <summary>The generated source, or null when a diagnostic stops it.</summary>
    public string? Source { get; }

    public IReadOnlyList<Diagnostic> Diagnostics { get; }

    public static ClonePlan Make(INamedTypeSymbol type, Compilation compilation, CancellationToken cancel)
    {
        var hint = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").Replace('<', '{').Replace('>', '}') + ".Cloning.g.cs";
        var diagnostics = new List<Diagnostic>();
        var location = type.Locations.FirstOrDefault();
        var expressions = new CopyExpressions(compilation);
        if (type.TypeKind != TypeKind.Class)
        {
            diagnostics.Add(Diagnostic.Create(CloneDiagnostics.NotAClass, location, type.Name));
            return new ClonePlan(hint, null, diagnostics);
        }

        for (var t = type; t is not null; t = t.ContainingType)
        {
            if (!t.DeclaringSyntaxReferences.Any(r => r.GetSyntax(cancel) is TypeDeclarationSyntax d && d.Modifiers.Any(SyntaxKind.PartialKeyword)))
            {
                diagnostics.Add(Diagnostic.Create(CloneDiagnostics.NotPartial, location, t.Name));
            }
        }

        if (!type.IsSealed && !type.IsAbstract)
        {
            diagnostics.Add(Diagnostic.Create(CloneDiagnostics.NotSealedOrAbstract, location, type.Name));
        }

        if (type.DeclaringSyntaxReferences.Any(r => r.GetSyntax(cancel) is TypeDeclarationSyntax { ParameterList: not null }))
        {
            diagnostics.Add(Diagnostic.Create(CloneDiagnostics.PrimaryConstructor, location, type.Name));
        }

        var isComponent = expressions.IsComponent(type);
        var baseType = type.BaseType!;
        var baseIsRoot = isComponent ? baseType.ToDisplayString() == EngineNames.Component : baseType.SpecialType == SpecialType.System_Object;
        if (!baseIsRoot && !(expressions.IsCloneable(baseType) && baseType.IsAbstract))
        {
            diagnostics.Add(Diagnostic.Create(CloneDiagnostics.BaseNotCloneable, location, type.Name, baseType.Name, isComponent ? "Component" : "object"));
        }

        var body = new StringBuilder();
        if (!baseIsRoot)
        {
            body.AppendLine($"        {FieldsCopierName(baseType)}({CloneName}, {CopyName});");
        }

        AddFieldCopies(type, expressions, body, diagnostics);
        var restore = isComponent && baseIsRoot && type.IsSealed ? Restore(type, expressions) : null;
        return diagnostics.Count > 0
            ? new ClonePlan(hint, null, diagnostics)
            : new ClonePlan(hint, Write(type, isComponent, body.ToString(), restore), diagnostics);
    }

    /// <summary>
    /// The body that gives a kept clone every field of the template again, when each of them is a plain value or
    /// something clones share (a number, a sprite, a colour) and can be assigned; null when one is not, and then
    /// removed clones of the type are never reused.
    /// </summary>
    private static string? Restore(INamedTypeSymbol type, CopyExpressions expressions)
    {
        var body = new StringBuilder();
        foreach (var member in type.GetMembers())
        {
            switch (member)
            {
                case IFieldSymbol { IsStatic: false, IsConst: false } field when field.AssociatedSymbol is not IEventSymbol:
                    var property = field.AssociatedSymbol as IPropertySymbol;
                    if (expressions.For(field.Type, "", CopyName, 0, out var refusal) is not null || refusal is not null
                        || (property is not null && property.SetMethod is not { IsInitOnly: false }))
                    {
                        return null;
                    }

                    var name = property?.Name ?? field.Name;
                    body.AppendLine(field.IsReadOnly && property is null
                        ? $"        global::System.Runtime.CompilerServices.Unsafe.AsRef(in this.{name}) = {TemplateName}.{name};"
                        : $"        this.{name} = {TemplateName}.{name};");
                    break;
                case IEventSymbol { IsStatic: false }:
                    return null;
            }
        }

        return body.ToString();
    }

    private static void AddFieldCopies(INamedTypeSymbol type, CopyExpressions expressions, StringBuilder body, List<Diagnostic> diagnostics)
    {
        foreach (var member in type.GetMembers())
        {
            switch (member)
            {
                case IFieldSymbol { IsStatic: false, IsConst: false } field when field.AssociatedSymbol is not IEventSymbol:
                    var property = field.AssociatedSymbol as IPropertySymbol;
                    var name = property?.Name ?? field.Name;
                    var location = (property ?? (ISymbol)field).Locations.FirstOrDefault();
                    var copied = expressions.For(field.Type, $"this.{name}", CopyName, 0, out var refusal);
                    if (refusal is null && copied is not null && property is not null && property.SetMethod is not { IsInitOnly: false })
                    {
                        refusal = "a property without a setter the copy can use; give it a private set";
                    }

                    if (refusal is not null)
                    {
                        diagnostics.Add(Diagnostic.Create(CloneDiagnostics.FieldNotCopyable, location, type.Name, name, field.Type.ToDisplayString(), refusal));
                    }
                    else if (copied is not null)
                    {
                        body.AppendLine($"        {CopyName}.Field = \"{type.Name}.{name}\";");
                        body.AppendLine(field.IsReadOnly && property is null
                            ? $"        global::System.Runtime.CompilerServices.Unsafe.AsRef(in {CloneName}.{name}) = {copied};"
                            : $"        {CloneName}.{name} = {copied};");
                    }

                    break;
                case IEventSymbol { IsStatic: false } handler when handler.AddMethod is { IsImplicitlyDeclared: true }:
                    body.AppendLine($"        {CopyName}.Field = \"{type.Name}.{handler.Name}\";");
                    body.AppendLine($"        {CloneName}.{handler.Name} = {CopyName}.Handler(this.{handler.Name});");
                    break;
            }
        }
    }

    private static string FieldsCopierName(INamedTypeSymbol type) => $"CopyClonedFieldsOf{type.Name}";

    private static string Write(INamedTypeSymbol type, bool isComponent, string body, string? restore)
    {
        var text = new StringBuilder();
        text.AppendLine("// <auto-generated/>");
        text.AppendLine("#nullable disable");
        if (!type.ContainingNamespace.IsGlobalNamespace)
        {
            text.AppendLine($"namespace {type.ContainingNamespace.ToDisplayString()};");
        }

        var outer = new Stack<INamedTypeSymbol>();
        for (var t = type.ContainingType; t is not null; t = t.ContainingType)
        {
            outer.Push(t);
        }

        foreach (var t in outer)
        {
            text.AppendLine($"partial {Keyword(t)} {Declared(t)}");
            text.AppendLine("{");
        }

        var self = Declared(type);
        var selfType = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var plainSealed = !isComponent && !type.IsAbstract;
        text.AppendLine($"partial {Keyword(type)} {self}{(plainSealed ? " : global::" + EngineNames.TemplateCloneable : "")}");
        text.AppendLine("{");
        if (type.IsAbstract)
        {
            text.AppendLine($"    /// <summary>Copies the fields declared here into a clone; the copy of each type derived from this one calls it.</summary>");
            text.AppendLine($"    protected void {FieldsCopierName(type)}({selfType} {CloneName}, {EngineNames.TemplateCopy} {CopyName})");
            text.AppendLine("    {");
            text.Append(body);
            text.AppendLine("    }");
        }
        else if (isComponent)
        {
            text.AppendLine($"    protected override void CopyInto(global::{EngineNames.Component} into, {EngineNames.TemplateCopy} {CopyName})");
            text.AppendLine("    {");
            text.AppendLine($"        var {CloneName} = ({selfType})into;");
            text.Append(body);
            text.AppendLine("    }");
            if (restore is not null)
            {
                text.AppendLine();
                text.AppendLine($"    protected override bool RestoreFrom(global::{EngineNames.Component} original)");
                text.AppendLine("    {");
                text.AppendLine($"        var {TemplateName} = ({selfType})original;");
                text.Append(restore);
                text.AppendLine("        return true;");
                text.AppendLine("    }");
            }
        }
        else
        {
            text.AppendLine($"    object global::{EngineNames.TemplateCloneable}.CloneWith({EngineNames.TemplateCopy} {CopyName})");
            text.AppendLine("    {");
            text.AppendLine($"        var {CloneName} = ({selfType})MemberwiseClone();");
            text.AppendLine($"        {CopyName}.Remember(this, {CloneName});");
            text.Append(body);
            text.AppendLine($"        return {CloneName};");
            text.AppendLine("    }");
        }

        text.AppendLine("}");
        foreach (var _ in outer)
        {
            text.AppendLine("}");
        }

        return text.ToString();
    }

    private static string Keyword(INamedTypeSymbol type) => type.IsRecord ? "record" : type.TypeKind == TypeKind.Struct ? "struct" : "class";

    private static string Declared(INamedTypeSymbol type) =>
        type.TypeParameters.Length == 0 ? type.Name : $"{type.Name}<{string.Join(", ", type.TypeParameters.Select(p => p.Name))}>";
}
