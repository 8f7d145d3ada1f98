namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>What the remote-configuration service knows of its last fetch.</summary>
public sealed record RemoteConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);
