namespace TavroRunner.Engine.Core;

/// <summary>
/// Has the build write this type's copy for spawns from templates: every field, the base types' included, is
/// copied so that the clone shares nothing mutable with its template, and a reference to a part of the
/// template (an object, its transform, a component) points at the clone's own part. A field the copy cannot
/// handle fails the build, naming it. The type must be partial, and sealed or abstract. Components that sit on
/// templates carry it (or write <see cref="Component.CopyInto"/> themselves); so do plain classes they hold.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CloneableAttribute : Attribute;
