using System.Runtime.InteropServices;

namespace TavroRunner.Engine.Platform;

/// <summary>
/// Where an application keeps its files, in a folder of its own (the host names it) inside each base directory.
/// Data (settings, log, leaderboard): $XDG_DATA_HOME/APP, else ~/.local/share/APP, on Linux and other Unix
/// systems, the platform's application-data folder elsewhere; an override (the command line's) replaces it.
/// Configuration (window size): $XDG_CONFIG_HOME/APP, else ~/.config/APP, with the application-data folder on
/// Windows and macOS.
/// </summary>
public static class DataDirectories
{
    /// <summary>The data directory: <paramref name="overrideDirectory"/> (from the command line) when given.</summary>
    public static string DataDirectory(string appFolderName, string? overrideDirectory = null) =>
        ResolveData(appFolderName, overrideDirectory, CurrentPlatform(), Environment.GetEnvironmentVariable, Home(), ApplicationData());

    public static string ConfigDirectory(string appFolderName) =>
        ResolveConfig(appFolderName, CurrentPlatform(), Environment.GetEnvironmentVariable, Home(), ApplicationData());

    internal static string ResolveData(
        string appFolderName, string? overrideDirectory, OSPlatform platform, Func<string, string?> environment, string home, string applicationData)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        if (overrideDirectory is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDirectory))
            {
                throw new ArgumentException("The data directory must not be empty.", nameof(overrideDirectory));
            }

            return Path.GetFullPath(overrideDirectory);
        }

        return Path.Combine(
            FollowsXdg(platform) ? XdgBase(environment, "XDG_DATA_HOME", home, ".local", "share") : PlatformBase(platform, home, applicationData),
            appFolderName);
    }

    internal static string ResolveConfig(string appFolderName, OSPlatform platform, Func<string, string?> environment, string home, string applicationData) =>
        Path.Combine(
            FollowsXdg(platform) ? XdgBase(environment, "XDG_CONFIG_HOME", home, ".config") : PlatformBase(platform, home, applicationData),
            appFolderName);

    private static bool FollowsXdg(OSPlatform platform) => platform != OSPlatform.Windows && platform != OSPlatform.OSX;

    /// <summary>The variable when it holds an absolute path (a relative one is to be ignored), else the default under home.</summary>
    private static string XdgBase(Func<string, string?> environment, string variable, string home, params string[] fallback)
    {
        var value = environment(variable);
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathFullyQualified(value)
            ? value
            : Path.Combine([home, .. fallback]);
    }

    private static string PlatformBase(OSPlatform platform, string home, string applicationData) =>
        platform == OSPlatform.OSX ? Path.Combine(home, "Library", "Application Support") : applicationData;

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    /// <summary>The home directory; without one (a bare service account), the temporary folder still works.</summary>
    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    private static string ApplicationData()
    {
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return string.IsNullOrEmpty(appData) ? Home() : appData;
    }
}
