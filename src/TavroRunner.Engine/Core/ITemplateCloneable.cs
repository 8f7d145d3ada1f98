namespace TavroRunner.Engine.Core;

/// <summary>A plain object a template's component holds that makes its own copy for a clone; [Cloneable] writes it.</summary>
public interface ITemplateCloneable
{
    /// <summary>
    /// A copy for the clone being made, registered with <paramref name="copy"/> (<see cref="TemplateCopy.Remember"/>)
    /// before its fields are filled, so an object reached twice is copied once.
    /// </summary>
    object CloneWith(TemplateCopy copy);
}
