/*
 * Chooses whether Capsule.Build extends the core segment along Y or X.
 */
namespace TavroRunner.Engine.Physics;

public enum CapsuleAxis
{
    Vertical,
    Horizontal,
}
