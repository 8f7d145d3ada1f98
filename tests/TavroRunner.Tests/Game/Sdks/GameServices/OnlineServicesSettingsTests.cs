using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

public sealed class OnlineServicesSettingsTests
{
    [Theory]
    [InlineData("https://scores.example.org", "https://scores.example.org/")]
    [InlineData("https://scores.example.org/tavro", "https://scores.example.org/tavro/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://localhost:5080/", "http://localhost:5080/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    [InlineData("http://scores.example.org", null)]
    [InlineData("ftp://scores.example.org", null)]
    [InlineData("https://user:secret@scores.example.org", null)]
    [InlineData("https://scores.example.org/?board=x", null)]
    [InlineData("scores.example.org", null)]
    public void A_token_only_travels_over_https_or_stays_on_this_machine(string address, string? expected)
    {
        Assert.Equal(expected, OnlineServicesSettings.Parse(address, out var problem)?.AbsoluteUri);
        Assert.Equal(expected is null, problem is not null);
    }

    [Fact]
    public void The_file_configures_the_server_the_option_overrides_it_and_a_bad_file_means_local_play()
    {
        using var dir = new TempDirectory();
        var log = new MemoryLog();
        Assert.Null(OnlineServicesSettings.Load(dir.Path, null, log));
        Assert.Empty(log.Lines);

        File.WriteAllText(dir.File(OnlineServicesSettings.FileName), """{"scoreServer": "https://scores.example.org"}""");
        Assert.Equal("https://scores.example.org/", OnlineServicesSettings.Load(dir.Path, null, log)?.ScoreServer.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:9/", OnlineServicesSettings.Load(dir.Path, "http://127.0.0.1:9", log)?.ScoreServer.AbsoluteUri);

        foreach (var damaged in new[] { "{", """{"scoreServer": 5}""", """{"scoreServer": "http://scores.example.org"}""" })
        {
            File.WriteAllText(dir.File(OnlineServicesSettings.FileName), damaged);
            var before = log.Lines.Count;
            Assert.Null(OnlineServicesSettings.Load(dir.Path, null, log));
            Assert.Contains("the leaderboard stays on this machine", log.Lines[before], StringComparison.Ordinal);
        }
    }
}
