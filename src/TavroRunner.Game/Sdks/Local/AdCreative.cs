using TavroRunner.Game.Sdks.Ads;

namespace TavroRunner.Game.Sdks.Local;

/// <summary>One served ad: a made-up sponsor's card, its colours and what the network reports about it.</summary>
internal sealed record AdCreative(AdSponsor Sponsor, AdInfo Info);
