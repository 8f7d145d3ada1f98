/*
 * Turns each type carrying the cloneable attribute into a ClonePlan, then reports the plan's
 * diagnostics and adds its source to the compilation.
 */
using Microsoft.CodeAnalysis;

namespace TavroRunner.Engine.Generators;

/// <summary>Writes the copy of every type marked [Cloneable], or says at build time why it cannot.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class CloneGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The attribute lookup already narrows the nodes, so the predicate accepts all of them and
        // ClonePlan.Make judges the type.
        var plans = context.SyntaxProvider.ForAttributeWithMetadataName(
            EngineNames.CloneableAttribute,
            static (_, _) => true,
            static (target, cancel) => ClonePlan.Make((INamedTypeSymbol)target.TargetSymbol, target.SemanticModel.Compilation, cancel));
        context.RegisterSourceOutput(plans, static (output, plan) =>
        {
            foreach (var diagnostic in plan.Diagnostics)
            {
                output.ReportDiagnostic(diagnostic);
            }

            // Source is null once any diagnostic was collected.
            if (plan.Source is { } source)
            {
                output.AddSource(plan.HintName, source);
            }
        });
    }
}
