using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Tests.Desktop.Window;

public sealed class WindowPlacementTests : IDisposable
{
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

    [Theory]
    [InlineData("{ \"width\": 16")]
    [InlineData("not json")]
    [InlineData("{ \"width\": -5, \"height\": 720 }")]
    [InlineData("{ \"width\": 1280, \"height\": 99999999 }")]
    [InlineData("null")]
    public void A_damaged_file_is_ignored_with_one_log_line(string content)
    {
        File.WriteAllText(PlacementFile, content);
        var log = new MemoryLog();

        Assert.Equal(new WindowPlacement(), WindowPlacement.Load(PlacementFile, log));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void No_file_gives_the_default_window_quietly()
    {
        var log = new MemoryLog();

        Assert.Equal(new WindowPlacement { Width = 1280, Height = 720 }, WindowPlacement.Load(PlacementFile, log));
        Assert.Empty(log.Lines);
    }
}
