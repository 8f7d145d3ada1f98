/*
 * Starts the built game as a child process on data folders that refuse writes, and checks that it
 * plays on from what they hold. A test fills the folder through the real stores, closes them,
 * tightens the rights and only then calls Run. Run passes the command to Start, which drops to the
 * unprivileged user when the suite is privileged and collects the exit code and both streams. The
 * script and the game's lock go to a separate runtime folder that stays writable.
 */
using System.Diagnostics;
using System.Text.Json;
using TavroRunner.Desktop.Launch;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Services;
using TavroRunner.StoreCrashWriter;
using TavroRunner.Tests.Game.Replays;

namespace TavroRunner.Tests.Desktop.Launch;

/// <summary>
/// The game run as its own process on folders it may read but not write. A folder's rights do not bind root: a
/// suite run as root starts the game as the system's unprivileged user where it can, so the refusals are real.
/// </summary>
public sealed class UnwritableDataFolderTests : IDisposable
{
    private const string Setpriv = "/usr/bin/setpriv";
    /// <summary>
    /// Used as both the user id and the group id on the setpriv command line.
    /// </summary>
    private const int Nobody = 65534;

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Mode 777: everyone may read, write and enter.
    /// </summary>
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Mode 555. The execute bits stay because a directory without them cannot be entered; without
    /// the write bits no entry can be added, renamed or removed.
    /// </summary>
    private const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-unwritable-").FullName;

    public UnwritableDataFolderTests()
    {
        if (!OperatingSystem.IsWindows())
        {
            // Reachable by the unprivileged user the game may run as; the runtime folder is its to write.
            File.SetUnixFileMode(_directory, ReadOnly);
            Directory.CreateDirectory(Runtime);
            // Set explicitly because the process's umask may have taken write rights away when the
            // directory was created.
            File.SetUnixFileMode(Runtime, Open);
        }
    }

    private string Data => Path.Combine(_directory, "data");

    private string Runtime => Path.Combine(_directory, "runtime");

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
        {
            // Rights come back from the outside in, because deleting an entry needs write access
            // to the folder that holds it.
            File.SetUnixFileMode(_directory, Open);
            // A test that ends early or uses a system folder never makes this one.
            if (Directory.Exists(Data))
            {
                File.SetUnixFileMode(Data, Open);
            }
        }

        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public async Task A_read_only_folder_plays_from_the_saved_game_keeps_the_change_and_says_it_was_not_saved()
    {
        // Without Unix modes, or as root with no way to drop to another user, the refusals would
        // not happen, so the test returns early and counts as passed. The probe runs only for a
        // privileged suite.
        if (OperatingSystem.IsWindows() || (Environment.IsPrivilegedProcess && !await CanRunAsNobody()))
        {
            return;
        }

        // Disposing the store before the rights change leaves a finished file with 321 coins for
        // the game to read.
        using (var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(Data, new MemoryLog())))
        {
            store.SetInt("Coins", 321);
        }

        File.SetUnixFileMode(Data, ReadOnly);
        var script = Path.Combine(Runtime, "check.txt");
        await File.WriteAllTextAsync(script, "dump\nset int Coins 5\n");

        var (exit, output, errors) = await Run("--headless", "--data-dir", Data, "--script", script);

        // The dump succeeds and the refused set ends the script, hence exit code 2 with the old
        // value still on the first line.
        Assert.Equal(2, exit);
        var saved = JsonDocument.Parse(output.Split('\n')[0]).RootElement.GetProperty("dump").GetProperty("store");
        Assert.Equal(321, saved.GetProperty("Coins").GetProperty("value").GetInt32());
        Assert.Contains("{\"error\":\"'Coins' was not saved: ", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        // The data folder takes no lock file, so exactly one must appear in the app's folder under
        // the runtime directory.
        Assert.Single(Directory.GetFiles(Path.Combine(Runtime, GameFiles.AppFolderName), "*.lock"));
    }

    [Theory]
    [InlineData(true)]
    // The files are another user's, the folder open to all: the files refuse writes, and nothing is made beside them.
    [InlineData(false)]
    public async Task A_folder_or_files_that_take_no_writes_play_and_show_the_board_they_hold_and_are_left_as_they_were(bool readOnlyFolder)
    {
        if (OperatingSystem.IsWindows() || (Environment.IsPrivilegedProcess && !await CanRunAsNobody()))
        {
            return;
        }

        using (var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(Data, new MemoryLog())))
        {
            store.SetInt("AdConsentChoice", 2);
        }

        using (var scores = LocalScoreStore.Open(Data, new MemoryLog()))
        {
            // The profile name ties the board's own best to Ana's score and not to Bo's.
            scores.ProfileName = "Ana";
            scores.AddScore(GameServiceIds.leaderboard_leaderboard, "Ana", 120, DateTimeOffset.UtcNow);
            scores.AddScore(GameServiceIds.leaderboard_leaderboard, "Bo", 150, DateTimeOffset.UtcNow);
        }

        // Puts a replay in the folder too, so the comparison covers more than the databases.
        using (var shelf = ReplayShelf.Open(Data, TimeProvider.System, new MemoryLog()))
        {
            shelf.Keep(Guid.NewGuid(), ReplayFormatTests.Rich);
        }

        File.SetUnixFileMode(Data, readOnlyFolder ? ReadOnly : Open);
        // Taken after the stores are closed, so that their last writes do not count as changes
        // made by the game.
        var before = Snapshot(Data);
        var script = Path.Combine(Runtime, "boards.txt");
        // Plays one run to its end, declines the revive, returns to the menu and opens the board,
        // so the game passes the points where it would normally save.
        await File.WriteAllTextAsync(script, """
            load Gameplay
            press
            wait 10
            click closeReviveBtn
            frames 1
            click backtoMenuBtn
            frames 2
            click leaderBoardBtn
            wait 1
            text leaderboardOwnBest
            """);

        var (exit, output, errors) = await Run("--headless", "--data-dir", Data, "--script", script);

        Assert.True(exit == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Bo's 150 stands above Ana's 120, so her own best is second of two, padded to five
        // digits.
        Assert.Contains("00120, rank 2 of 2", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("value").GetString(), StringComparison.Ordinal);
        var after = Snapshot(Data);
        // New files are filtered out here, but a deleted one would be missing from the right side
        // and fail the comparison along with changed bytes.
        Assert.Equal(before, after.Where(f => before.ContainsKey(f.Key)).ToDictionary());
        // The filter above would let SQLite's side files through, so they are ruled out by name.
        Assert.DoesNotContain(after.Keys, f => f.EndsWith("-wal", StringComparison.Ordinal) || f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.DoesNotContain("cannot be used", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_folder_of_the_system_that_takes_no_file_plays_from_defaults_and_is_not_taken_for_another_game()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // /proc accepts new files from nobody, root included, so the refusal here does not depend
        // on folder modes.
        var (exit, _, errors) = await Run("--headless", "--data-dir", "/proc/self", "--frames", "2");

        Assert.Equal(0, exit);
        Assert.DoesNotContain("already running", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        // The failed lock has to be reported as a lock that could not be made, not as a sign of
        // another running game.
        Assert.Contains("the lock that keeps a second game off it", errors, StringComparison.Ordinal);
    }

    /// <summary>Every file of the folder with its bytes.</summary>
    private static Dictionary<string, string> Snapshot(string directory) =>
        Directory.GetFiles(directory).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    /// <summary>Whether the unprivileged user can start the game from where the suite's build lies.</summary>
    private static async Task<bool> CanRunAsNobody()
    {
        if (!File.Exists(Setpriv))
        {
            return false;
        }

        // Asks 'test -r' as that user whether the game's dll can be read, which also needs every
        // folder above it to be enterable. A setpriv that fails gives a nonzero code as well, so
        // the answer is then false.
        var (exit, _, _) = await Start(["/usr/bin/test", "-r", GamePath], asNobody: true, runtime: null);
        return exit == 0;
    }

    private static string GamePath => Path.Combine(AppContext.BaseDirectory, "tavro-runner.dll");

    /// <summary>
    /// The user is dropped under the same condition the tests check before they start, so an
    /// unprivileged suite runs the game as itself.
    /// </summary>
    private Task<(int Exit, string Output, string Errors)> Run(params string[] args) =>
        Start([CrashRound.DotnetHost(), "exec", GamePath, .. args], asNobody: Environment.IsPrivilegedProcess, Runtime);

    private static async Task<(int Exit, string Output, string Errors)> Start(string[] command, bool asNobody, string? runtime)
    {
        // '--clear-groups' removes root's extra groups, which could still grant access, and '--'
        // stops setpriv from reading the game's options as its own.
        string[] line = asNobody
            ? [Setpriv, $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", .. command]
            : command;
        var info = new ProcessStartInfo(line[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in line[1..])
        {
            // Each word is passed as one argument, so paths with spaces need no quoting.
            info.ArgumentList.Add(argument);
        }

        if (runtime is not null)
        {
            // The rest of the environment is inherited; only the runtime folder is redirected, to
            // keep the lock inside the test's directory.
            info.Environment["XDG_RUNTIME_DIR"] = runtime;
        }

        using var process = Process.Start(info)!;
        // One token limits both reads and the wait, so a child that hangs ends the test with a
        // cancellation after 60 seconds.
        using var timeout = new CancellationTokenSource(s_timeout);
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await errors);
    }
}
