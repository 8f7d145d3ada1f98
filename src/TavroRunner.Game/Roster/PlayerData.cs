using System.Numerics;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Art;

namespace TavroRunner.Game.Roster;

/// <summary>
/// One character's catalogue record: the designer values from the character data file and the character's
/// generated art. The roster works on copies (<see cref="Copy"/>); the catalogue's own records are never
/// changed. The art is shared between copies and generated on first access.
/// </summary>
public sealed class PlayerData(CharacterArt art)
{
    /// <summary>Default slot icon size, in UI units.</summary>
    public static readonly Vector2 DefaultIconSize = new(160, 150);

    /// <summary>Videos that grant a fixed reward give this many coins unless the record says otherwise.</summary>
    public const int DefaultFixedCoins = 15;

    public PlayerType playerType;

    public Vector2 iconSize = DefaultIconSize;

    public Locked isPlayerLocked = Locked.None;

    public int lockedCoins;

    public int lockedVideos;

    public string? link;

    public bool hasplayerBG;

    public bool hasBGEffect;

    public bool hasNewLabel;

    public bool isPlayerTextWhite = true;

    public bool isFixedCoins;

    public int coins = DefaultFixedCoins;

    public CharacterArt Art { get; } = art;

    /// <summary>The character's name as the player reads it.</summary>
    public string DisplayName => CharacterNames.Of(playerType);

    /// <summary>The standing sprite: on the runner and as the slot icon. Pivot at the feet, one unit tall.</summary>
    public Sprite player => Art.Player;

    /// <summary>Running frames, the jump pose first. Shared by every copy of the record; never change it.</summary>
    public IReadOnlyList<Sprite> playerForAnim => Art.PlayerForAnim;

    public Texture bgGround => Art.BgGround;

    public Texture bgSky => Art.BgSky;

    /// <summary>Sprites of obstacle kinds 0 to 5, pivot at the bottom centre, cropped to their shapes.</summary>
    public IReadOnlyList<Sprite> obstacle => Art.Obstacles;

    public Sprite playerBG => Art.PlayerBG;

    /// <summary>A working record: the same designer values and art, free to change without touching this one.</summary>
    public PlayerData Copy() => (PlayerData)MemberwiseClone();
}
