/*
 * Checks which links SystemLinkOpener hands to the operating system and what it reports when that
 * goes wrong. Most tests pass a delegate in place of the process start, which records the
 * ProcessStartInfo or throws, so nothing is launched. The last two let the opener start a process
 * itself, from a path that does not exist and from a small script. A refusal or failure is
 * expected to leave one log line, a link handed over none.
 */
using System.ComponentModel;
using System.Diagnostics;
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

    /// <summary>
    /// The expected text is the absolute form of the URI: scheme and host in lower case, an empty
    /// path turned into a slash, space and quotes percent-encoded. The $(id) stays as it is, being
    /// plain text to a program started without a shell.
    /// </summary>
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
        // Process.Start throws a Win32Exception when the program cannot be started; code 2 means
        // that the file was not found.
        var opener = Opener(_ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.org"));

        Assert.Contains("missing", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_real_opener_that_is_missing_is_logged_and_reported_as_not_opened()
    {
        Assert.False(new SystemLinkOpener(_log, null, "/nonexistent/xdg-open").Open("https://example.org"));

        Assert.Contains("missing", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_real_opener_that_fails_later_is_logged_with_its_exit_code()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        using var dir = new TempDirectory();
        var script = dir.File("xdg-open");
        // The script stores its first argument in a file beside itself and then exits with 3, so
        // the argument has been written by the time the exit code is logged.
        File.WriteAllText(script, "#!/bin/sh\necho \"$1\" > \"$(dirname \"$0\")/seen\"\nexit 3\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.True(new SystemLinkOpener(_log, null, script).Open("https://example.org/a b"));

        // Open returns true once the script has started, so the exit code reaches the log later
        // and has to be polled for.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_log.Lines.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        Assert.Contains("ended with code 3", Assert.Single(_log.Lines));
        Assert.Equal("https://example.org/a%20b", File.ReadAllText(dir.File("seen")).Trim());
    }
}
