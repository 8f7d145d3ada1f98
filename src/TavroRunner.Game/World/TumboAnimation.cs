using TavroRunner.Engine.Core;
using TavroRunner.Engine.Routines;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Preferences;

namespace TavroRunner.Game.World;

/// <summary>Blinks the image on its object: shown, then hidden, <see cref="animationDelayTime"/> seconds each.</summary>
public sealed class TumboAnimation : Component
{
    public float animationDelayTime = 0.5f;
    public UiImage? tumboImage;
    public RoutineHandle? tumboAnim;

    protected override void OnCreated() => tumboImage = GetComponent<UiImage>();

    protected override void OnActivated() => tumboAnim = StartRoutine(MoveAnim());

    protected override void OnDeactivated() => StopRoutine(tumboAnim);

    public IEnumerator<Wait> MoveAnim()
    {
        while (true)
        {
            SetShown(true);
            yield return Wait.Seconds(animationDelayTime);
            // Reduced motion leaves the image on show instead of blinking.
            SetShown(PlayerPreferences.ReducedMotion(Stage.Services.Store));
            yield return Wait.Seconds(animationDelayTime);
        }
    }

    private void SetShown(bool shown)
    {
        if (tumboImage is not null)
        {
            tumboImage.Enabled = shown;
        }
    }
}
