/*
 * Holds the names CopyExpressions looks up in the compilation; they must match the engine's
 * namespaces and type names exactly, because a failed lookup gives null, not an error.
 */
namespace TavroRunner.Engine.Generators;

/// <summary>The engine's types the copies are written against, by metadata name.</summary>
internal static class EngineNames
{
    public const string CloneableAttribute = "TavroRunner.Engine.Core.CloneableAttribute";
    public const string Component = "TavroRunner.Engine.Core.Component";
    public const string SceneObject = "TavroRunner.Engine.Core.SceneObject";
    public const string Transform = "TavroRunner.Engine.Core.Transform";
    public const string SharedByClones = "TavroRunner.Engine.Core.ISharedByClones";
    public const string TemplateCloneable = "TavroRunner.Engine.Core.ITemplateCloneable";
    /// <summary>
    /// Carries the global:: prefix of source text, which a metadata lookup would not find.
    /// </summary>
    public const string TemplateCopy = "global::TavroRunner.Engine.Core.TemplateCopy";
}
