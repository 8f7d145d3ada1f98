using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Tests.Engine;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

/// <summary>The token file: one player per server, a registration id kept before it is used, and written and read safely.</summary>
public sealed class ScorePlayerFileTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly Uri s_first = new("https://scores.example.org/");
    private static readonly Uri s_second = new("https://elsewhere.example.org/");

    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(ScorePlayerFile.FileName);

    [Fact]
    public void Each_server_keeps_its_own_player_and_a_registration_id_is_on_disk_before_it_is_used_and_gone_once_registered()
    {
        var file = new ScorePlayerFile(_dir.Path, _log);
        var registration = file.RegistrationId(s_first);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", registration);
        Assert.Equal(registration, new ScorePlayerFile(_dir.Path, _log).RegistrationId(s_first));
        Assert.NotEqual(registration, file.RegistrationId(s_second));

        file.Write(new ScorePlayer(s_first.AbsoluteUri, "a1", "a1.secret", "Ana"));
        file.Write(new ScorePlayer(s_second.AbsoluteUri, "b1", "b1.secret", "Ana"));
        Assert.DoesNotContain(registration, File.ReadAllText(FilePath), StringComparison.Ordinal);
        var again = new ScorePlayerFile(_dir.Path, _log);
        Assert.Equal("a1.secret", again.Read(s_first)?.Token);
        Assert.Equal("b1.secret", again.Read(s_second)?.Token);

        again.Forget(s_first);
        Assert.Null(file.Read(s_first));
        Assert.Equal("b1", file.Read(s_second)?.PlayerId);
        Assert.NotEqual(registration, file.RegistrationId(s_first));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_folder_that_takes_no_file_keeps_the_registration_id_for_the_session_and_says_so()
    {
        var notAFolder = _dir.File("a-file");
        File.WriteAllText(notAFolder, "");
        var file = new ScorePlayerFile(notAFolder, _log);

        var registration = file.RegistrationId(s_first);
        Assert.Equal(registration, file.RegistrationId(s_first));
        Assert.Contains(_log.Lines, l => l.Contains("cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_written_by_an_older_game_is_read_and_kept_when_other_servers_are_added()
    {
        File.WriteAllText(FilePath, """{"Server":"https://scores.example.org/","PlayerId":"p7","Token":"p7.secret","Name":"Ana"}""");
        var file = new ScorePlayerFile(_dir.Path, _log);
        Assert.Equal(new ScorePlayer(s_first.AbsoluteUri, "p7", "p7.secret", "Ana"), file.Read(s_first));

        file.Write(new ScorePlayer(s_second.AbsoluteUri, "b1", "b1.secret", "Ana"));
        Assert.Equal("p7.secret", new ScorePlayerFile(_dir.Path, _log).Read(s_first)?.Token);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_token_never_goes_through_a_link_and_the_file_is_the_owners_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "links and modes are the Unix ones");
        var elsewhere = _dir.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "untouched");
        File.CreateSymbolicLink(FilePath + ".new", elsewhere);
        var file = new ScorePlayerFile(_dir.Path, _log);

        file.Write(new ScorePlayer(s_first.AbsoluteUri, "a1", "a1.secret", "Ana"));
        Assert.Equal("untouched", File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(FilePath));
        Assert.Equal("a1.secret", file.Read(s_first)?.Token);

        // The file itself a link to another player's file: not read, and replaced, not written through.
        var planted = _dir.File("planted.json");
        File.Move(FilePath, planted);
        File.CreateSymbolicLink(FilePath, planted);
        Assert.Null(file.Read(s_first));
        Assert.Contains(_log.Lines, l => l.Contains("is a link to", StringComparison.Ordinal) && l.Contains("not followed", StringComparison.Ordinal));
        file.Write(new ScorePlayer(s_first.AbsoluteUri, "a2", "a2.secret", "Ana"));
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Contains("a1.secret", File.ReadAllText(planted), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_takes_no_file_keeps_the_player_for_the_session_and_says_so_once()
    {
        // A folder where the temporary file belongs refuses it, as a read-only folder does.
        Directory.CreateDirectory(FilePath + ".new");
        var file = new ScorePlayerFile(_dir.Path, _log);

        var registration = file.RegistrationId(s_first);
        Assert.Equal(registration, file.RegistrationId(s_first));
        file.Write(new ScorePlayer(s_first.AbsoluteUri, "a1", "a1.secret", "Ana"));

        Assert.Contains("cannot be written", Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.False(File.Exists(FilePath));

        Directory.Delete(FilePath + ".new");
        file.Write(new ScorePlayer(s_first.AbsoluteUri, "a1", "a1.secret", "Ana"));
        Assert.Equal("a1.secret", new ScorePlayerFile(_dir.Path, _log).Read(s_first)?.Token);
    }

    [SkippableTheory]
    [InlineData("666", "600")]
    // A file its owner made read-only stays so: taking others' rights away gives nobody a right to write.
    [InlineData("444", "400")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_others_may_read_is_narrowed_to_its_owner_with_a_log_line(string found, string narrowed)
    {
        Skip.If(OperatingSystem.IsWindows(), "modes are the Unix ones");
        var file = new ScorePlayerFile(_dir.Path, _log);
        file.Write(new ScorePlayer(s_first.AbsoluteUri, "a1", "a1.secret", "Ana"));
        File.SetUnixFileMode(FilePath, (UnixFileMode)Convert.ToInt32(found, 8));

        Assert.Equal("a1.secret", file.Read(s_first)?.Token);
        Assert.Equal(narrowed, Convert.ToString((int)File.GetUnixFileMode(FilePath), 8));
        Assert.Contains(_log.Lines, l => l.Contains($"could be read by other users ({found}); it is now the owner's only ({narrowed})", StringComparison.Ordinal));
    }
}
