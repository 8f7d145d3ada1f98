namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>What a rewarded video grants, as the network labels it.</summary>
public sealed record AdReward(string Label, int Amount);
