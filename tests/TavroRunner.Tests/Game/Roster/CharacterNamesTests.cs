/*
 * Pins the display names CharacterNames.Of gives: a table of exact names for a few characters,
 * then a sweep over the whole enum for leaked identifier words and for duplicates.
 */
using TavroRunner.Game.Roster;

namespace TavroRunner.Tests.Game.Roster;

public sealed class CharacterNamesTests
{
    [Theory]
    [InlineData(PlayerType.defaultDino, "DINO")]
    [InlineData(PlayerType.whiteDefaultDino, "WHITE DINO")]
    [InlineData(PlayerType.coloredDefaultDino, "GREEN DINO")]
    [InlineData(PlayerType.sanPatrick, "SAINT PATRICK")]
    [InlineData(PlayerType.easterBunny, "EASTER BUNNY")]
    [InlineData(PlayerType.dj, "DJ")]
    public void A_character_reads_as_its_name_not_as_its_identifier(PlayerType character, string name) =>
        Assert.Equal(name, CharacterNames.Of(character));

    [Fact]
    public void No_name_a_player_reads_carries_a_word_of_the_code()
    {
        var names = Enum.GetValues<PlayerType>().Select(CharacterNames.Of).ToList();
        // The ordinal search is case-sensitive, so it finds these words in the upper case the
        // names above are written in.
        Assert.DoesNotContain(names, n => n.Contains("DEFAULT", StringComparison.Ordinal) || n.Contains("COLORED", StringComparison.Ordinal));
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}
