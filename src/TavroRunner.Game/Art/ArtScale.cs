namespace TavroRunner.Game.Art;

/// <summary>
/// Pixel sizes of the generated art. The camera shows 7 units over 720 px (about 103 screen px per unit),
/// so a 32 px runner is one unit tall and each art pixel is about three screen pixels, drawn point filtered.
/// </summary>
public static class ArtScale
{
    /// <summary>Texture pixels per world unit of the runner, its frames and the obstacles.</summary>
    public const float PixelsPerUnit = 32f;

    /// <summary>Side of the square runner canvas, in texture pixels (one unit).</summary>
    public const int RunnerSize = 32;

    /// <summary>Texture pixels per world unit of the sky and ground textures; coarser, as befits scenery.</summary>
    public const float BackdropPixelsPerUnit = 16f;

    /// <summary>Sky texture width in pixels: 14 units, a little wider than the 12.4 units the camera shows.</summary>
    public const int SkyWidth = 224;

    /// <summary>Sky texture height in pixels: the 7 units the camera shows.</summary>
    public const int SkyHeight = 112;

    /// <summary>
    /// The sky rows behind the obstacles: from the tallest obstacle's top down to the ground's top, 1.5 units
    /// below the middle of the 7-unit sky.
    /// </summary>
    public const int ObstacleBandTopRow = 72;

    public const int ObstacleBandBottomRow = 80;

    public const int GroundWidth = 224;

    /// <summary>Ground texture height in pixels: 2 units of ground band, surface line on top.</summary>
    public const int GroundHeight = 32;

    /// <summary>Largest obstacle size in texture pixels; with the roster's 1.1 scale, 0.55 by 0.48 units.</summary>
    public const int ObstacleMaxWidth = 16;

    public const int ObstacleMaxHeight = 14;

    /// <summary>Slot backgrounds, highlights and overlays, in texture pixels (drawn stretched over a slot).</summary>
    public const int SlotSize = 40;
}
