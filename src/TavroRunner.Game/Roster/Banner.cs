using TavroRunner.Engine.Core;

namespace TavroRunner.Game.Roster;

/// <summary>A banner slot of the character screen: an object with one child per <see cref="BannerType"/>.</summary>
public sealed class Banner
{
    /// <summary>Holds the variants in <see cref="BannerType"/> order and lays the visible ones out in a row.</summary>
    public SceneObject? banner;

    /// <summary>Set by the scene for the designers' reference; the game does not read it.</summary>
    public BannerType bannerType;
}
