
namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>One served ad: a made-up sponsor's card, its colours and what the network reports about it.</summary>
internal sealed record AdCreative(AdSponsor Sponsor, AdInfo Info);
