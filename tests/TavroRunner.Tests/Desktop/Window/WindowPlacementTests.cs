/*
 * Checks that the window's size and fullscreen flag survive a save and load, and that a bad file
 * never stops a launch. Load returns the default placement for a missing file without a log line,
 * and for a damaged, oversized or unreadable one with exactly one. FitInto then shrinks a loaded
 * size to the monitor. Each test works on a placement file in its own temporary directory and
 * counts lines in a MemoryLog.
 */
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Tests.Desktop.Window;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so no case sees a file left by another;
    /// Dispose deletes the directory afterwards.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-window-").FullName;

    private string PlacementFile => Path.Combine(_directory, WindowPlacement.FileName);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_saved_placement_comes_back_on_the_next_launch()
    {
        var log = new MemoryLog();
        new WindowPlacement { Width = 1600, Height = 900, Fullscreen = true }.Save(PlacementFile, log);

        Assert.Equal(new WindowPlacement { Width = 1600, Height = 900, Fullscreen = true }, WindowPlacement.Load(PlacementFile, log));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Besides broken syntax, these cover valid JSON of the wrong shape, sizes out of range, a
    /// fractional width, a number for the flag and trailing content. Each rejects the whole file: a
    /// good height beside a bad width is not kept.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 16")]
    [InlineData("not json")]
    [InlineData("{ \"width\": -5, \"height\": 720 }")]
    [InlineData("{ \"width\": 1280, \"height\": 99999999 }")]
    [InlineData("null")]
    [InlineData("[1600, 900]")]
    [InlineData("{ \"width\": \"wide\", \"height\": 900 }")]
    [InlineData("{ \"width\": 1600.5, \"height\": 900 }")]
    [InlineData("{ \"width\": 1600, \"height\": 900, \"fullscreen\": 1 }")]
    [InlineData("{ \"width\": 1600, \"height\": 900 } { }")]
    public void A_damaged_file_is_ignored_with_one_log_line(string content)
    {
        File.WriteAllText(PlacementFile, content);
        var log = new MemoryLog();

        Assert.Equal(new WindowPlacement(), WindowPlacement.Load(PlacementFile, log));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_file_as_earlier_versions_wrote_it_still_opens_and_an_unknown_member_is_passed_over()
    {
        File.WriteAllText(PlacementFile, "{\n  \"width\": 1600,\n  \"height\": 900,\n  \"fullscreen\": true\n}");
        var log = new MemoryLog();

        Assert.Equal(new WindowPlacement { Width = 1600, Height = 900, Fullscreen = true }, WindowPlacement.Load(PlacementFile, log));
        new WindowPlacement { Width = 1600, Height = 900, Fullscreen = true }.Save(PlacementFile, log);
        // The saved text is compared whole, so member order, names and indentation are part of the
        // format. Only line endings may differ by platform.
        Assert.Equal("{\n  \"width\": 1600,\n  \"height\": 900,\n  \"fullscreen\": true\n}", File.ReadAllText(PlacementFile).ReplaceLineEndings("\n"));

        // The unknown member holds an object and an array, so all of its nested content has to be
        // skipped to reach the height. The missing width keeps its default.
        File.WriteAllText(PlacementFile, "{ \"monitor\": { \"name\": \"left\", \"sizes\": [1, 2] }, \"height\": 800 }");
        Assert.Equal(new WindowPlacement { Height = 800 }, WindowPlacement.Load(PlacementFile, log));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void No_file_gives_the_default_window_quietly()
    {
        var log = new MemoryLog();

        Assert.Equal(new WindowPlacement { Width = 1280, Height = 720 }, WindowPlacement.Load(PlacementFile, log));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void An_oversized_file_and_a_pipe_are_refused_unread_with_one_log_line()
    {
        // The padding is only white space, so the content would still parse; the size limit alone
        // causes the refusal.
        File.WriteAllText(PlacementFile, "{ \"width\": 1600, \"height\": 900 }" + new string(' ', WindowPlacement.MaxFileBytes));
        var log = new MemoryLog();

        Assert.Equal(new WindowPlacement(), WindowPlacement.Load(PlacementFile, log));
        Assert.Contains("larger than 4096 bytes", Assert.Single(log.Lines));

        // The pipe half needs the mkfifo command, so it runs only off Windows.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.Delete(PlacementFile);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", PlacementFile))
        {
            mkfifo.WaitForExit();
        }

        // Opened for reading, a pipe with no writer would hold the launch forever.
        Assert.Equal(new WindowPlacement(), WindowPlacement.Load(PlacementFile, log));
        // The log is shared with the oversized file above, so two lines mean one for each refusal.
        Assert.Equal(2, log.Lines.Count);
    }

    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)]
    [InlineData(2560, 900, 1920, 1080, 1920, 900)]
    [InlineData(1600, 900, 1920, 1080, 1600, 900)]
    [InlineData(1600, 900, 0, 0, 1600, 900)]
    public void A_saved_size_is_shrunk_to_the_monitor(int width, int height, int monitorWidth, int monitorHeight, int fittedWidth, int fittedHeight)
    {
        var log = new MemoryLog();

        // Width and height are limited separately, without keeping the shape: 2560x900 on a
        // 1920x1080 monitor becomes 1920x900. A monitor size of 0x0 leaves the saved size alone.
        // Shrinking both sides still logs one line.
        var fitted = new WindowPlacement { Width = width, Height = height, Fullscreen = true }.FitInto(monitorWidth, monitorHeight, log);

        Assert.Equal(new WindowPlacement { Width = fittedWidth, Height = fittedHeight, Fullscreen = true }, fitted);
        Assert.Equal(fitted.Width != width || fitted.Height != height ? 1 : 0, log.Lines.Count);
    }
}
