using TavroRunner.Engine.Core;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Roster;

/// <summary>One slot of a character screen: references to the scene objects that show one character.</summary>
public sealed class Character
{
    public UiImage? characterIcon;

    /// <summary>The custom background; its image is set to the character's slot background.</summary>
    public SceneObject? defaultBG;

    /// <summary>The highlight behind the slot: selected, or clicked in the character or gameplay scene.</summary>
    public SceneObject? selectedClickedBG;

    /// <summary>The lock overlay; a character locked by videos shows the video icon here.</summary>
    public SceneObject? locked;

    /// <summary>The caption on the lock overlay: the price, the videos left or the kind of link.</summary>
    public UiLabel? LockedText;

    public SceneObject? newLabel;

    public SceneObject? bgEffect;
}
