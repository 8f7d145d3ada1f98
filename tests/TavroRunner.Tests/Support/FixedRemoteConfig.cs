/*
 * Answers lookups from the dictionary given at construction, while setup, defaults and fetches
 * leave those values untouched.
 */
using TavroRunner.Game.Sdks.RemoteConfig;

namespace TavroRunner.Tests.Support;

/// <summary>A remote-configuration service whose values are fixed from the start and which does nothing else.</summary>
internal sealed class FixedRemoteConfig(IReadOnlyDictionary<string, string?> values) : IRemoteConfigService
{
    public RemoteConfigInfo Info { get; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, default, default);

    /// <summary>
    /// Calls back before returning, and reports the dependencies as unavailable.
    /// </summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> done) => done(DependencyStatus.UnavailableOther);

    public void EnsureDefaultApp()
    {
    }

    public void SetCrashReportsFatal(bool isFatal)
    {
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
    }

    /// <summary>
    /// Never invokes the callback, so a caller waiting on it stays waiting.
    /// </summary>
    public void Fetch(TimeSpan cacheExpiration, Action<FetchEndState> done)
    {
    }

    public void FetchAndActivate()
    {
    }

    /// <summary>
    /// A key present with a null value still wraps that null; only a missing key gives Empty.
    /// </summary>
    public RemoteConfigValue GetValue(string key) => values.TryGetValue(key, out var value) ? new(value) : RemoteConfigValue.Empty;
}
