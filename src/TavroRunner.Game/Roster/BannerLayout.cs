namespace TavroRunner.Game.Roster;

/// <summary>
/// How the roster screen lays out its banner row for one live-ops banner value: the main banner's variant,
/// whether the second banner shows, and the character a banner features in place of its grid slot, if any.
/// </summary>
public readonly record struct BannerLayout(BannerType Variant, bool SecondBannerShown, PlayerType? FeaturedCharacter, bool WideMargins)
{
    public const string SaintPatricks = "saintpatricks_banner";
    public const string SuperMario = "supermario_banner";
    public const string SuperBowl = "superbowl_banner";
    public const string NbaNuggets = "nbanugget";
    public const string NbaLakers = "nbalakers";

    /// <summary>The layout for a live-ops value; an empty or unknown value shows the cross-promoted game alone.</summary>
    public static BannerLayout For(string? liveOpsBanner) => liveOpsBanner switch
    {
        SaintPatricks => new(BannerType.sanPatrick, true, null, false),
        SuperMario => new(BannerType.plumber, true, null, false),
        SuperBowl => new(BannerType.superBowlFootball, true, null, true),
        NbaNuggets => new(BannerType.nuggets, true, PlayerType.nuggets, false),
        NbaLakers => new(BannerType.lakers, true, PlayerType.lakers, false),
        _ => new(BannerType.quillo, false, null, false),
    };
}
