namespace TavroRunner.Engine.Core;

/// <summary>Where a live object belongs: the loaded scene, or the overlay that sits above every scene.</summary>
public enum Layer
{
    /// <summary>Paused with the world; destroyed by a scene load unless it survives scene changes.</summary>
    Scene,

    /// <summary>Keeps its own clock while the world is paused and survives every scene load.</summary>
    Overlay,
}
