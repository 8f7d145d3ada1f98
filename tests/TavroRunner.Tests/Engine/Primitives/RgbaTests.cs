/*
 * Checks linear blending of two colours at both ends and between them; alpha from 255 to 0 gives
 * 127.5 halfway, expected as 128, and 191.25 at a quarter, expected as 191.
 */
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Tests.Engine.Primitives;

public sealed class RgbaTests
{
    public static TheoryData<float, Rgba> LerpCases => new()
    {
        { 0f, new Rgba(10, 200, 0, 255) },
        { 1f, new Rgba(250, 0, 100, 0) },
        { 0.5f, new Rgba(130, 100, 50, 128) },
        { 0.25f, new Rgba(70, 150, 25, 191) },
    };

    [Theory]
    [MemberData(nameof(LerpCases))]
    public void Lerp_moves_every_channel_alpha_included_and_rounds(float t, Rgba expected) =>
        Assert.Equal(expected, Rgba.Lerp(new Rgba(10, 200, 0, 255), new Rgba(250, 0, 100, 0), t));
}
