namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>How a fetch request ended.</summary>
public enum FetchEndState
{
    Completed,
    Canceled,
    Faulted,
}
