/*
 * Keeps the fixed list of sponsors and finds one by its name. The list is built once per process
 * and the lookup walks that same list, so both hand out the same shared instances. The name acts
 * as the key, so a repeated one would hide the later entry.
 */
using TavroRunner.Engine.Primitives;

namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>
/// A made-up sponsor of the local ad network. <see cref="Ink"/> reads on <see cref="Background"/>, and
/// <see cref="AccentInk"/> on <see cref="Accent"/>.
/// </summary>
internal sealed record AdSponsor(string Name, string Tagline, string CallToAction, Rgba Background, Rgba Accent, Rgba Ink, Rgba AccentInk)
{
    /// <summary>
    /// Colours go in as background, accent, ink, accent ink; the last entry's light accent takes
    /// dark ink, the others white.
    /// </summary>
    public static IReadOnlyList<AdSponsor> All { get; } =
    [
        new("Lumen Lemonade", "Sunshine in a bottle", "Try it", new(255, 244, 204), new(236, 168, 20), new(74, 52, 10), new(255, 255, 255)),
        new("Orbit Outfitters", "Gear for every trail", "Shop now", new(24, 44, 78), new(255, 122, 72), new(240, 244, 250), new(255, 255, 255)),
        new("Pebble & Pine Coffee", "Roasted slow, sipped slower", "Find a cafe", new(238, 228, 214), new(84, 124, 78), new(52, 40, 30), new(255, 255, 255)),
        new("Nimbus Bikes", "Ride lighter than air", "Book a ride", new(226, 240, 252), new(36, 112, 204), new(20, 36, 60), new(255, 255, 255)),
        new("Quill & Co.", "Write something good today", "Browse", new(250, 236, 240), new(190, 58, 106), new(60, 20, 36), new(255, 255, 255)),
        new("Harbor Tea House", "A calm cup by the sea", "Visit us", new(18, 70, 74), new(248, 208, 112), new(236, 248, 246), new(40, 30, 10)),
    ];

    /// <summary>
    /// The match is exact and case-sensitive: "Nimbus Bikes" is found, "nimbus bikes" gives null.
    /// </summary>
    public static AdSponsor? Named(string name)
    {
        foreach (var sponsor in All)
        {
            if (sponsor.Name == name)
            {
                return sponsor;
            }
        }

        return null;
    }
}
