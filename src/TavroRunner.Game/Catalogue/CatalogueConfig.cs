namespace TavroRunner.Game.Catalogue;

/// <summary>
/// The catalogue's configuration values: the cross-promoted game's store page and every named link that
/// unlocks a character (the short-video pages among them). Remote configuration may replace them later;
/// these are the shipped defaults.
/// </summary>
public sealed record CatalogueConfig(string CrossPromotedStoreLink, IReadOnlyDictionary<string, string> Links);
