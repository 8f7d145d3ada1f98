using TavroRunner.Desktop.Launch;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Sdks.RemoteConfig;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Desktop.Launch;

/// <summary>
/// Every file the game reads or appends to, with something else in its place: each read meets it at once,
/// says so in one line and goes on with its default, and nothing is taken into memory past its limit.
/// </summary>
public sealed class HostileDataFileTests : IDisposable
{
    /// <summary>Far longer than any of these takes; a read that waits on a pipe never ends by itself.</summary>
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(20);

    private static readonly Uri s_server = new("https://scores.example.org/");

    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        HostileFile.ReleasePipes(_dir.Path);
        _dir.Dispose();
    }

    public enum Site
    {
        WindowPlacement,
        ServicesFile,
        ScorePlayerFile,
        RemoteConfig,
        Log,
        Analytics,
        SettingsFile,
        SettingsIndex,
        Script,
    }

    public static TheoryData<Site, HostileKind> Cases()
    {
        var cases = new TheoryData<Site, HostileKind>();
        foreach (var site in Enum.GetValues<Site>())
        {
            foreach (var kind in Enum.GetValues<HostileKind>())
            {
                cases.Add(site, kind);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task What_is_not_a_small_regular_file_is_one_line_and_the_default(Site site, HostileKind kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var path = _dir.File(FileOf(site));
        if (site == Site.SettingsIndex)
        {
            using var store = (IDisposable)SettingsStoreFactory.Open(_dir.Path, new MemoryLog());
            ((ISettingsStore)store).SetInt("Coins", 5);
        }

        HostileFile.Make(path, kind);

        // A thread of its own, so a read that waits on a pipe holds no thread the suite needs.
        var work = Task.Factory.StartNew(() => Use(site, path), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        string outcome;
        try
        {
            outcome = await work.WaitAsync(s_deadline);
        }
        catch (TimeoutException)
        {
            HostileFile.ReleasePipes(_dir.Path);
            throw new TimeoutException($"{site} still waits on the {kind} after {s_deadline.TotalSeconds} s.");
        }

        Assert.Equal(Expected(site, kind), outcome);
        Assert.Equal(outcome is "written" or "saved game" ? 0 : 1, _log.Lines.Count(line => line.Contains(path, StringComparison.Ordinal)));
    }

    private static string FileOf(Site site) => site switch
    {
        Site.WindowPlacement => WindowPlacement.FileName,
        Site.ServicesFile => OnlineServicesSettings.FileName,
        Site.ScorePlayerFile => ScorePlayerFile.FileName,
        Site.RemoteConfig => LocalRemoteConfig.FileName,
        Site.Log => GameFiles.LogFileName,
        Site.Analytics => LocalAttributionAnalytics.FileName,
        Site.SettingsFile => SqliteSettingsStore.FileName,
        Site.SettingsIndex => SqliteSettingsStore.FileName + "-shm",
        _ => "check.txt",
    };

    /// <summary>
    /// A huge log is rotated and a huge analytics file appended to, as a long-lived player's would be; a huge
    /// settings file is no database and is set aside; the saved game still shows whatever stands in for its
    /// index. Everything else is passed over for the default.
    /// </summary>
    private static string Expected(Site site, HostileKind kind) => (site, kind) switch
    {
        (Site.Log or Site.Analytics, HostileKind.HugeFile) => "written",
        (Site.SettingsFile, HostileKind.HugeFile) => "set aside",
        (Site.SettingsIndex, _) => "saved game",
        (Site.SettingsFile, _) => "in memory",
        (Site.Script, _) => "exit 2",
        _ => "default",
    };

    /// <summary>Does what the game does with the file, and says which way it went.</summary>
    private string Use(Site site, string path)
    {
        switch (site)
        {
            case Site.WindowPlacement:
                return WindowPlacement.Load(path, _log) == new WindowPlacement() ? "default" : "read";
            case Site.ServicesFile:
                return OnlineServicesSettings.Load(_dir.Path, null, _log) is null ? "default" : "read";
            case Site.ScorePlayerFile:
                return new ScorePlayerFile(_dir.Path, _log).Read(s_server) is null ? "default" : "read";
            case Site.RemoteConfig:
                var config = new LocalRemoteConfig(_dir.Path, new FixedClock(), _log, new LocalRemoteConfigOptions { FetchSeconds = 0 });
                FetchEndState? end = null;
                config.Fetch(TimeSpan.Zero, state => end = state);
                config.Tick(1);
                return end == FetchEndState.Faulted ? "default" : $"fetch {end}";
            case Site.Log:
                var errors = new StringWriter();
                using (var log = new FileLog(path, errors))
                {
                    _log.Write(LogLevel.Info, errors.ToString());
                    return log.IsWritingFile ? "written" : "default";
                }

            case Site.Analytics:
                var analytics = new LocalAttributionAnalytics(_dir.Path, new FixedClock(), _log);
                analytics.TrackEvent(new AnalyticsEvent("token", "id", null, "receipt"));
                return _log.Lines.Count == 0 ? "written" : "default";
            case Site.SettingsFile:
            case Site.SettingsIndex:
                var store = SettingsStoreFactory.Open(_dir.Path, _log);
                using (store as IDisposable)
                {
                    return store is InMemorySettingsStore ? "in memory"
                        : File.Exists(_dir.File(SqliteSettingsStore.FileName + SettingsStoreFactory.DamagedSuffix + "1")) ? "set aside"
                        : store.GetInt("Coins") == 5 ? "saved game" : "fresh";
                }
            default:
                var problems = new StringWriter();
                var exit = LaunchCommand.Run(["--headless", "--script", path], problems, _ => 0);
                _log.Write(LogLevel.Info, problems.ToString());
                return exit == LaunchCommand.BadArgumentsExitCode && problems.ToString().Count(c => c == '\n') == 1 ? "exit 2" : $"exit {exit}";
        }
    }
}
