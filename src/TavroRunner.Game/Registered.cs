using TavroRunner.Engine.Core;

namespace TavroRunner.Game;

/// <summary>
/// The one registered component of a kind, kept per stage: the game's parts reach it through a static
/// (<c>LeaderBoard.instance</c>, <c>appOpenAds.Instance</c>), which reads the current stage's.
/// </summary>
internal sealed class Registered<T>
    where T : class
{
    private T? _value;

    public static T? Current
    {
        get => StageLocal.Current<Registered<T>>()._value;
        set => StageLocal.Current<Registered<T>>()._value = value;
    }
}
