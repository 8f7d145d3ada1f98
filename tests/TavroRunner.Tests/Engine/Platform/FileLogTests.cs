/*
 * Checks that FileLog writes each message as one line to a file and to an error writer, and what
 * it does when the file is missing, blocked, full or shared by threads. Each test has its own
 * temporary directory and a StringWriter in place of stderr. Logs are disposed before their file
 * is read, except where the file could not be opened.
 */
using TavroRunner.Engine.Platform;

namespace TavroRunner.Tests.Engine.Platform;

public sealed class FileLogTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly StringWriter _stderr = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Each_line_goes_to_the_file_and_to_stderr_with_its_level()
    {
        // The "data" folder does not exist yet, so the log has to create it.
        var path = Path.Combine(_dir.Path, "data", "game.log");
        using (var log = new FileLog(path, _stderr))
        {
            log.Info("Settings: opened");
            log.Error("Links: cannot open 'x'");
        }

        var fileLines = File.ReadAllLines(path);
        Assert.Equal(2, fileLines.Length);
        // The level is padded to five characters, hence two spaces after INFO and one after ERROR.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  Settings: opened$", fileLines[0]);
        Assert.EndsWith(" ERROR Links: cannot open 'x'", fileLines[1]);
        Assert.Equal(fileLines, _stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_later_launch_appends_to_the_same_file()
    {
        var path = _dir.File("game.log");
        using (var first = new FileLog(path, _stderr))
        {
            first.Info("first launch");
        }

        using (var second = new FileLog(path, _stderr))
        {
            second.Info("second launch");
        }

        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_line_break_inside_a_message_cannot_start_a_forged_line()
    {
        var path = _dir.File("game.log");
        using (var log = new FileLog(path, _stderr))
        {
            // Holds a real line feed and carriage return. The verbatim strings below expect them
            // as a backslash and a letter, which keeps the message on one line.
            log.Warning("Links: refused 'http://x\n2026-01-01T00:00:00.000Z ERROR forged\r'");
        }

        var line = Assert.Single(File.ReadAllLines(path));
        Assert.Contains(@"x\n2026", line);
        Assert.EndsWith(@"forged\r'", line);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_leaves_stderr_logging_working()
    {
        // A path below an ordinary file cannot be opened by any user, which makes the failure
        // reliable without changing permissions.
        var blocker = _dir.File("not-a-directory");
        File.WriteAllText(blocker, "");

        using var log = new FileLog(Path.Combine(blocker, "game.log"), _stderr);
        log.Info("still heard");

        Assert.False(log.IsWritingFile);
        var lines = _stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The first line reports the failed opening and the second is the message itself.
        Assert.Equal(2, lines.Length);
        Assert.Contains("cannot be opened", lines[0]);
        Assert.EndsWith("INFO  still heard", lines[1]);
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        const int Threads = 8;
        const int LinesEach = 200;
        var path = _dir.File("game.log");
        using (var log = new FileLog(path, TextWriter.Null))
        {
            Parallel.For(0, Threads, t =>
            {
                for (var i = 0; i < LinesEach; i++)
                {
                    log.Info($"thread {t} line {i} " + new string('x', 100));
                }
            });
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(Threads * LinesEach, lines.Length);
        // A line broken up by another thread would miss this pattern. Its single digit for the
        // thread holds while Threads is at most 10.
        Assert.All(lines, l => Assert.Matches(@"INFO  thread \d line \d+ x{100}$", l));
    }

    [Fact]
    public void The_file_is_rotated_at_its_size_limit_keeping_two_old_files()
    {
        var path = _dir.File("game.log");
        for (var launch = 0; launch < 6; launch++)
        {
            // A line takes about 108 bytes, so twelve make some 1,300 and each launch passes the
            // limit. Six launches write more than three files can hold, which forces the oldest to
            // be dropped.
            using var log = new FileLog(path, TextWriter.Null, maxFileBytes: 1000);
            for (var i = 0; i < 12; i++)
            {
                log.Info($"launch {launch} line {i} " + new string('x', 60));
            }
        }

        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order());
        // The extra 200 bytes leave room for the line that crosses the limit.
        Assert.All(Directory.GetFiles(_dir.Path), f => Assert.InRange(new FileInfo(f).Length, 1, 1000 + 200));
        Assert.Contains("launch 5 line 11", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_very_long_value_is_cut_and_says_how_much_was_left_out()
    {
        var path = _dir.File("game.log");
        var message = $"Settings: '{new string('k', 300_000)}' could not be saved";
        using (var log = new FileLog(path, _stderr))
        {
            log.Error(message);
        }

        var line = Assert.Single(File.ReadAllLines(path));
        // The allowance of 100 covers the time and level in front and the note about the cut at
        // the end. That note counts the whole message, 300,031 characters, less the part that was
        // kept.
        Assert.InRange(line.Length, FileLog.MaxMessageLength, FileLog.MaxMessageLength + 100);
        Assert.EndsWith($"... ({message.Length - FileLog.MaxMessageLength} more characters)", line);
    }

    [Fact]
    public void A_detail_line_goes_to_the_file_only()
    {
        var path = _dir.File("game.log");
        using (var log = new FileLog(path, _stderr))
        {
            log.WriteDetail(LogLevel.Error, "   at Somewhere()");
        }

        Assert.EndsWith("ERROR    at Somewhere()", Assert.Single(File.ReadAllLines(path)));
        Assert.Empty(_stderr.ToString());
    }
}
