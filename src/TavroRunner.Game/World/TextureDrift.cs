using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Preferences;

namespace TavroRunner.Game.World;

/// <summary>Slides the texture of the surface on its object at a steady rate, whatever the world speed: the title screen's backdrop.</summary>
public sealed class TextureDrift : Component
{
    private TexturedSurface? _surface;

    /// <summary>Texture widths (and heights) per second.</summary>
    public Vector2 SpeedPerSecond { get; set; }

    protected override void OnCreated() => _surface = GetComponent<TexturedSurface>();

    protected override void OnFrame()
    {
        // Pure decoration, so reduced motion holds it still.
        if (_surface is not null && !PlayerPreferences.ReducedMotion(Stage.Services.Store))
        {
            _surface.Material.Offset += SpeedPerSecond * DeltaTime;
        }
    }
}
