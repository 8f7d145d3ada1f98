using System.Diagnostics;
using System.ComponentModel;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Tests.Engine.Platform;

public sealed class SystemLinkOpenerTests
{
    private readonly MemoryLog _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    private SystemLinkOpener Opener(Func<ProcessStartInfo, bool>? start = null) =>
        new(_log, start ?? (info =>
        {
            _started.Add(info);
            return true;
        }));

    [Theory]
    [InlineData("https://example.org/store/tavro", "https://example.org/store/tavro")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("HTTPS://Example.org/a b?q=\"x\"&y=$(id)", "https://example.org/a%20b?q=%22x%22&y=$(id)")]
    public void A_web_link_is_handed_to_the_system_opener_as_one_argument_without_a_shell(string url, string handedOver)
    {
        Assert.True(Opener().Open(url));

        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(handedOver, info.ArgumentList[^1]);
        Assert.Empty(info.Arguments);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
            Assert.Single(info.ArgumentList);
        }

        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("example.org/page")]
    [InlineData("--help")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData("   ")]
    public void Anything_but_an_http_or_https_link_is_refused_with_a_log_line(string url)
    {
        Assert.False(Opener().Open(url));

        Assert.Empty(_started);
        Assert.Contains("refused", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_missing_system_opener_is_logged_and_reported_as_not_opened()
    {
        var opener = Opener(_ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.org"));

        Assert.Contains("missing", Assert.Single(_log.Lines));
    }
}
