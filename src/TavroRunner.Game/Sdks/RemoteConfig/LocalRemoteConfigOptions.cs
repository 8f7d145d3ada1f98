namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>How the local remote-configuration service behaves.</summary>
public sealed record LocalRemoteConfigOptions
{
    /// <summary>Game seconds a fetch, and an activation, take.</summary>
    public double FetchSeconds { get; init; } = 0.5;
}
