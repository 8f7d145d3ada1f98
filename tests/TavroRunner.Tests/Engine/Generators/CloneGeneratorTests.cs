/*
 * Runs the clone generator in memory on small pieces of source and inspects what it reports and
 * produces. Generate wraps the code in a namespace, compiles it against the running platform's
 * assemblies and the engine, and returns the generator's diagnostics apart from the resulting
 * compilation. One test expects a particular error for each kind of type that cannot be copied,
 * and the other expects supported fields to give code that compiles.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Generators;

namespace TavroRunner.Tests.Engine.Generators;

/// <summary>The build itself refuses a [Cloneable] type whose copy would share something with its template.</summary>
public sealed class CloneGeneratorTests
{
    /// <summary>
    /// The host lists the platform's assemblies as one string joined by the path separator. The
    /// engine's assembly is added so that the samples can use Component and the other engine types.
    /// Being static, the list is built once for all cases.
    /// </summary>
    private static readonly MetadataReference[] s_references =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(Component).Assembly.Location),
    ];

    /// <summary>
    /// Each case gives the source, the expected diagnostic id and a fragment naming the type or
    /// member at fault. Several refusals depend on a detail: the list in Thing.Items is refused as
    /// a get-only property, and again when its elements are a mutable class without [Cloneable].
    /// </summary>
    [Theory]
    [InlineData("[Cloneable] public sealed class Thing : Component { }", "TRC001", "Thing must be partial")]
    [InlineData("[Cloneable] public partial class Thing : Component { }", "TRC003", "Thing must be sealed or abstract")]
    [InlineData("[Cloneable] public sealed partial class Thing(int speed) : Component { public int Speed => speed; }", "TRC005", "Thing has a primary constructor")]
    [InlineData("public abstract class Base : Component { public List<int> Items = []; } [Cloneable] public sealed partial class Thing : Base { }", "TRC004", "Thing derives from Base")]
    [InlineData("[Cloneable] public sealed partial class Thing : Component { public System.Text.StringBuilder Text = new(); }", "TRC002", "Thing.Text")]
    [InlineData("[Cloneable] public sealed partial class Thing : Component { public List<int> Items { get; } = []; }", "TRC002", "Thing.Items")]
    [InlineData("public struct Pair { public List<int> Items; } [Cloneable] public sealed partial class Thing : Component { public Pair Pair; }", "TRC002", "Thing.Pair")]
    [InlineData("[Cloneable] public sealed partial class Thing : Component { public int[,] Grid = new int[2, 2]; }", "TRC002", "Thing.Grid")]
    [InlineData("public sealed class Mutable { public int Count; } [Cloneable] public sealed partial class Thing : Component { public List<Mutable> Items = []; }", "TRC002", "Thing.Items")]
    public void A_copy_that_cannot_be_written_fails_the_build_saying_why(string code, string id, string message)
    {
        var (diagnostics, _) = Generate(code);

        // Demands exactly one diagnostic with this id but tolerates others with different ids.
        var error = Assert.Single(diagnostics, d => d.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        // The invariant culture keeps the text independent of the language of the machine running
        // the test.
        Assert.Contains(message, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts the accepted forms next to those refused above: a base class that is itself
    /// [Cloneable], a private readonly collection, a property with a private setter, a plain class
    /// marked [Cloneable], an immutable record and an event.
    /// </summary>
    [Fact]
    public void A_copy_of_every_supported_kind_of_field_compiles()
    {
        var (diagnostics, compiled) = Generate("""
            public sealed record Tuning(float Speed, string Name);
            [Cloneable] public abstract partial class Part : Component { protected List<SceneObject> Pieces = []; }
            [Cloneable] public sealed partial class Plan { public Dictionary<string, List<Transform>> Routes = []; public Plan? Next; }
            [Cloneable]
            public sealed partial class Thing : Part
            {
                private readonly Queue<(SceneObject Part, int Weight)> _queue = new();
                public IReadOnlyDictionary<string, Component> ByName = new Dictionary<string, Component>();
                public SortedSet<int> Levels = [];
                public Tuning Tuning = new(1, "a");
                public Plan Plan { get; private set; } = new();
                public int? Limit;
                public event Action? Hit;
                public void Raise() => Hit?.Invoke();
            }
            """);

        Assert.Empty(diagnostics);
        // One tree is the parsed source and the generator adds three, which matches the three
        // [Cloneable] types Part, Plan and Thing; Tuning is not marked.
        Assert.Equal(4, compiled.SyntaxTrees.Count());
        // An empty report does not prove that the generated code is valid, so the updated
        // compilation is checked as well. Only errors count; warnings pass.
        Assert.Empty(compiled.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    private static (IReadOnlyList<Diagnostic> Generator, Compilation Compiled) Generate(string code)
    {
        // The usings and the namespace come first, so a sample needs only its type declarations.
        var source = $"using System; using System.Collections.Generic; using TavroRunner.Engine.Core; namespace Sample; {code}";
        // A library needs no entry point, and nullable annotations are enabled because samples use
        // types such as Action?.
        var compilation = CSharpCompilation.Create(
            "Sample",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Preview))],
            s_references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Generated trees are parsed with the driver's options, and a compilation rejects trees of
        // differing language versions, so this version must equal the one used for the source
        // above.
        CSharpGeneratorDriver.Create(new CloneGenerator())
            .WithUpdatedParseOptions(new CSharpParseOptions(LanguageVersion.Preview))
            .RunGeneratorsAndUpdateCompilation(compilation, out var compiled, out var diagnostics);
        return (diagnostics, compiled);
    }
}
