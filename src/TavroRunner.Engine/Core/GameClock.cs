namespace TavroRunner.Engine.Core;

/// <summary>Game time of one layer. It stands still while that layer is paused.</summary>
public sealed class GameClock
{
    /// <summary>Seconds of game time since the stage was created.</summary>
    public double Now { get; private set; }

    /// <summary>Length of the current frame in seconds; 0 while paused.</summary>
    public float Delta { get; private set; }

    /// <summary>
    /// Frames this layer has run, a paused frame not counted: what a recorded run counts its steps by, since a
    /// pause (the pause card, an ad over the field) leaves the world as it was.
    /// </summary>
    public long Frames { get; private set; }

    internal void Advance(float delta)
    {
        Delta = delta;
        Now += delta;
        Frames++;
    }

    /// <summary>A frame the layer sat out, paused.</summary>
    internal void Hold() => Delta = 0;
}
