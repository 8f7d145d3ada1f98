/*
 * Checks where DataDirectories puts the game's data and configuration on each platform. The
 * platform, the variable lookup, the home folder and the application data folder are all passed
 * in, so one machine can test the rules of several systems without reading its real environment.
 */
using System.Runtime.InteropServices;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Tests.Engine.Platform;

public sealed class DataDirectoriesTests
{
    private const string Home = "/home/ada";
    private const string AppData = "/appdata";

    [Theory]
    [InlineData(null, null, "/home/ada/.local/share/tavro-runner", "/home/ada/.config/tavro-runner")]
    [InlineData("/xdg/data", "/xdg/config", "/xdg/data/tavro-runner", "/xdg/config/tavro-runner")]
    [InlineData("", "", "/home/ada/.local/share/tavro-runner", "/home/ada/.config/tavro-runner")]
    [InlineData("relative/data", "relative/config", "/home/ada/.local/share/tavro-runner", "/home/ada/.config/tavro-runner")]
    public void On_Linux_the_directories_follow_the_xdg_variables(string? dataHome, string? configHome, string data, string config)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Unix paths are not fully qualified there.
        }

        // Stands in for the process environment; within this method the name hides
        // System.Environment. Null means a variable is not set. The cases show that empty and
        // relative values count as not set too.
        string? Environment(string name) => name switch
        {
            "XDG_DATA_HOME" => dataHome,
            "XDG_CONFIG_HOME" => configHome,
            _ => null,
        };

        Assert.Equal(data, DataDirectories.ResolveData("tavro-runner", null, OSPlatform.Linux, Environment, Home, AppData));
        Assert.Equal(config, DataDirectories.ResolveConfig("tavro-runner", OSPlatform.Linux, Environment, Home, AppData));
    }

    [Fact]
    public void Elsewhere_both_live_in_the_platform_application_data_folder()
    {
        static string? None(string name) => null;

        Assert.Equal(Path.Combine(AppData, "tavro-runner"), DataDirectories.ResolveData("tavro-runner", null, OSPlatform.Windows, None, Home, AppData));
        Assert.Equal(Path.Combine(AppData, "tavro-runner"), DataDirectories.ResolveConfig("tavro-runner", OSPlatform.Windows, None, Home, AppData));
        // On macOS the folder is built from the home directory and the application data argument
        // goes unused.
        Assert.Equal(
            Path.Combine(Home, "Library", "Application Support", "tavro-runner"),
            DataDirectories.ResolveData("tavro-runner", null, OSPlatform.OSX, None, Home, AppData));
    }

    [Fact]
    public void The_command_line_override_wins_and_is_made_absolute()
    {
        // Answers for any variable name, so the override is shown to win over a data directory
        // that is set.
        static string? Xdg(string name) => "/xdg";

        Assert.Equal(Path.GetFullPath("my-data"), DataDirectories.ResolveData("tavro-runner", "my-data", OSPlatform.Linux, Xdg, Home, AppData));
        // A blank override is an error, unlike null, which falls back to the platform's rules.
        Assert.Throws<ArgumentException>(() => DataDirectories.ResolveData("tavro-runner", " ", OSPlatform.Linux, Xdg, Home, AppData));
    }
}
