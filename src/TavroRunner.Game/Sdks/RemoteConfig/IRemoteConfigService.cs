namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>
/// The remote-configuration service with the app-analytics and crash-reporting services of its family. Its
/// continuations run on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Checks the service's native dependencies; <paramref name="done"/> runs on the main thread with the result.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> done);

    /// <summary>Makes sure the service's default app exists.</summary>
    void EnsureDefaultApp();

    void SetCrashReportsFatal(bool isFatal);

    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>The values the getters report until a fetched value is activated.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the remote values; <paramref name="done"/> runs on the main thread with how the fetch ended.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<FetchEndState> done);

    /// <summary>What the last fetch did.</summary>
    RemoteConfigInfo Info { get; }

    /// <summary>Fetches and makes the fetched values the active ones; the game does not wait for it.</summary>
    void FetchAndActivate();

    /// <summary>The active value of <paramref name="key"/>, or its default, or an empty value.</summary>
    RemoteConfigValue GetValue(string key);
}
