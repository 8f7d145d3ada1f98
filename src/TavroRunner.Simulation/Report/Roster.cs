using TavroRunner.Game.Catalogue;

namespace TavroRunner.Simulation.Report;

/// <summary>The names the report gives characters and their obstacles, from the shipped catalogue.</summary>
internal static class Roster
{
    public static string Identifier(int character) => CharacterCatalogue.Shipped.ArtOf(character).Identifier;

    public static string ObstacleName(int character, int kind) => CharacterCatalogue.Shipped.ArtOf(character).Theme.Obstacles[kind].ToString();

    /// <summary>"57 football": how the report names a character.</summary>
    public static string Label(int character) => $"{character} {Identifier(character)}";
}
