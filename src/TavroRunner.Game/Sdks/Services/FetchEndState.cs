namespace TavroRunner.Game.Sdks.Services;

/// <summary>How a fetch request ended.</summary>
public enum FetchEndState
{
    Completed,
    Canceled,
    Faulted,
}
