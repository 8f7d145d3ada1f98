using TavroRunner.Engine.Core;
using TavroRunner.Game.Preferences;

namespace TavroRunner.Game.World;

/// <summary>
/// Spins its object clockwise on screen while turning; each activation flips whether it turns. With reduced
/// motion it holds still, since it is decoration only.
/// </summary>
public sealed class RotateObject : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 20f;

    public bool rotateStatus;

    protected override void OnActivated() => rotateStatus = !rotateStatus;

    protected override void OnFrame()
    {
        if (rotateStatus && !PlayerPreferences.ReducedMotion(Stage.Services.Store))
        {
            Owner.Transform.RotationDegrees -= rotateSpeed * DeltaTime;
        }
    }

    public void rotateObject() => rotateStatus = !rotateStatus;
}
