using TavroRunner.Engine.Input;

namespace TavroRunner.Engine.Hosting;

/// <summary>
/// What a window steps its stage through once a frame: the real time the frame covered and the player's input in,
/// the world's fixed steps out. <see cref="FixedStepLoop"/> plays the game; a replay's viewer is another.
/// </summary>
public interface IStepDriver
{
    /// <summary>How far the display is past the latest step, from 0 to 1 of a step.</summary>
    float Blend { get; }

    /// <summary>Raised just before each step, while the stage still shows the state before it.</summary>
    event Action? Stepping;

    /// <returns>The number of steps run.</returns>
    int Advance(double elapsedSeconds, in InputFrame input);
}
