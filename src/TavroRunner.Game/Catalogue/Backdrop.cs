namespace TavroRunner.Game.Catalogue;

/// <summary>The world a character runs through: sky scenery and ground surface.</summary>
public enum Backdrop
{
    meadow,
    city,
    nightCity,
    arena,
    stadium,
    snow,
    desert,
    beach,
    space,
    underwater,
    forest,
    spooky,
    lava,
    neon,
    sunset,
    candy,
    jungle,
    clover,
    winterNight,
    rink,
    workshop,
}
