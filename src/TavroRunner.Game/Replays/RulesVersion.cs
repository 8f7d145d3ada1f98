namespace TavroRunner.Game.Replays;

/// <summary>
/// The version of the rules a run is played by. A replay holds only the presses and choices of a run, so it shows
/// the same run only under the rules it was recorded with; it carries this number, and a game or a verifier of
/// another number refuses it rather than replay it wrongly.
/// </summary>
/// <remarks>
/// Raise it with every change that can make the same presses end another way: a speed, a size, a wait, a draw
/// from the run's random stream, the order of a frame's steps, a new kind of input the run reacts to.
/// 1: the first. 2: a press up to six steps before landing jumps on landing; the score is summed in double
/// precision; the coin spacing can be set.
/// </remarks>
public static class RulesVersion
{
    public const int Current = 2;
}
