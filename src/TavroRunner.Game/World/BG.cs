namespace TavroRunner.Game.World;

/// <summary>Which backdrop layer a scroller is.</summary>
public enum BG
{
    ground = 0,
    sky = 1,
}
