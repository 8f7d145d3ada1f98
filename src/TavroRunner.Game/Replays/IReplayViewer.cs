namespace TavroRunner.Game.Replays;

/// <summary>Where the game shows a replay: the window registers one; headless, there is none and no Watch is offered.</summary>
public interface IReplayViewer
{
    /// <summary>Main thread: shows <paramref name="replay"/> from the next frame, and comes back to the game when the viewer leaves.</summary>
    void Watch(Replay replay);
}
