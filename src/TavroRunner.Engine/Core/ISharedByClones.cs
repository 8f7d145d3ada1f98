namespace TavroRunner.Engine.Core;

/// <summary>
/// A type whose instances every clone of a template shares with it on purpose: art, sound and other assets
/// that are the same for every object showing them, or a value that never changes once made.
/// </summary>
public interface ISharedByClones;
