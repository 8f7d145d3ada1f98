using TavroRunner.Engine.Core;
using TavroRunner.Engine.Routines;
using TavroRunner.Game.Preferences;

namespace TavroRunner.Game.World;

/// <summary>Shows the objects of a list one at a time, in a loop of <see cref="oneTimeSwap"/> seconds.</summary>
public sealed class TVAnimation : Component
{
    public RoutineHandle? swap;
    public List<SceneObject> sprite = [];
    public float oneTimeSwap = 1f;

    protected override void OnActivated() => swap = StartRoutine(spritesSwap());

    protected override void OnDeactivated() => StopRoutine(swap);

    /// <summary>Pass after pass through the list; each pass reads the list and its length afresh.</summary>
    public IEnumerator<Wait> spritesSwap()
    {
        // An empty list would give a pass that never waits, so the routine would hold the frame forever.
        while (sprite.Count > 0)
        {
            var eachDelay = oneTimeSwap / sprite.Count;
            var last = sprite.Count - 1;
            for (var i = 0; i <= last; i++)
            {
                // Reduced motion holds the object on show until the setting is turned off again.
                while (PlayerPreferences.ReducedMotion(Stage.Services.Store) && i > 0)
                {
                    yield return Wait.Seconds(eachDelay);
                }

                sprite[i == 0 ? last : i - 1].SetActive(false);
                sprite[i].SetActive(true);
                yield return Wait.Seconds(eachDelay);
            }
        }
    }
}
