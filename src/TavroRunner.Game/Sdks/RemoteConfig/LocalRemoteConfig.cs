using System.Text.Json;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>
/// The remote-configuration service on a desktop. Its "server" is <see cref="FileName"/> in the data
/// directory, a flat JSON object of key to value. A fetch takes <see cref="LocalRemoteConfigOptions.FetchSeconds"/>
/// of game time and completes on the main thread: a missing file fails it (as no network would), a malformed
/// one faults it. Fetched values become active only when fetch-and-activate completes. The key
/// <see cref="DependenciesUnavailableKey"/> set to true in the file makes the dependency check fail.
/// </summary>
public sealed class LocalRemoteConfig(string dataDirectory, TimeProvider time, ILog log, LocalRemoteConfigOptions? options = null)
    : ScheduledRemoteConfig(log, options)
{
    public const string FileName = "remote-config.json";

    /// <summary>A key of the file that simulates a device whose service dependencies are missing.</summary>
    public const string DependenciesUnavailableKey = "simulate_dependencies_unavailable";

    /// <summary>A handful of keys to texts; a file far larger is not a configuration and is not read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public string FilePath { get; } = Path.Combine(dataDirectory, FileName);

    protected override string Kind => "local";

    public override void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(0, () => done(Read(out var values) == ReadResult.Read && values.TryGetValue(DependenciesUnavailableKey, out var v) && v == "true"
            ? DependencyStatus.UnavailableMissing
            : DependencyStatus.Available));
    }

    public override void Fetch(TimeSpan cacheExpiration, Action<FetchEndState> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(Options.FetchSeconds, () =>
        {
            var result = Read(out var values);
            var end = FetchEndState.Completed;
            switch (result)
            {
                case ReadResult.Read:
                    Fetched = values;
                    Info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, time.GetUtcNow().UtcDateTime, default);
                    break;
                case ReadResult.Missing:
                    Failed(FetchFailureReason.Error);
                    break;
                default:
                    end = FetchEndState.Faulted;
                    Failed(FetchFailureReason.Error);
                    break;
            }

            done(end);
        });
    }

    private enum ReadResult
    {
        Read,
        Missing,
        Malformed,
    }

    /// <summary>The file's values as texts; a JSON that is not one flat object is malformed.</summary>
    private ReadResult Read(out Dictionary<string, string> values)
    {
        values = [];
        var file = RegularFile.Read(FilePath, MaxFileBytes);
        switch (file.Status)
        {
            case FileReadStatus.Missing:
                Log.Info($"RemoteConfig (local): no '{FilePath}'; the fetch fails as it would without a network.");
                return ReadResult.Missing;
            case FileReadStatus.Refused:
                Log.Warning($"RemoteConfig (local): '{FilePath}' {file.Problem}; the defaults stay.");
                return ReadResult.Malformed;
        }

        return Parse(file.Text, out values);
    }

    /// <summary>
    /// The file's text read as values. Apart from the fetch, so a fetch that finds no file (local play's usual
    /// case, at every launch) never loads the JSON library.
    /// </summary>
    private ReadResult Parse(string text, out Dictionary<string, string> values)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            values = RemoteConfigValues.Parse(document.RootElement);
            return ReadResult.Read;
        }
        catch (JsonException e)
        {
            Log.Warning($"RemoteConfig (local): '{FilePath}' is not usable: {e.Message}");
            values = [];
            return ReadResult.Malformed;
        }
    }
}
