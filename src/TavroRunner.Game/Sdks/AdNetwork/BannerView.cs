using TavroRunner.Engine.Primitives;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>A banner on screen: its creative in <paramref name="Card"/>, a strip of <paramref name="Background"/> across the canvas behind it. A value: the network describes it afresh every frame.</summary>
internal readonly record struct BannerView(string AdUnitId, AdCreative Creative, RectF Card, Rgba Background, long Generation);
