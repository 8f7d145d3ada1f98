using TavroRunner.Engine.Core;
using TavroRunner.Engine.Routines;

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
                sprite[i == 0 ? last : i - 1].SetActive(false);
                sprite[i].SetActive(true);
                yield return Wait.Seconds(eachDelay);
            }
        }
    }
}
