using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TavroRunner.Scores.Tests.Hosting;

/// <summary>The real server process started with settings it cannot run with.</summary>
public sealed class SettingsTests
{
    public static TheoryData<string, string> BadSettings => new()
    {
        { "--Scores:MaxSpeed=abc", "Scores:MaxSpeed must be a number" },
        { "--Scores:AddressRequestsPerMinute=9999999999", "Scores:AddressRequestsPerMinute must be a whole number" },
        { "--Scores:ShutdownSeconds=soon", "Scores:ShutdownSeconds must be a whole number" },
        { "--Scores:MaxSpeed=1", "Scores:MaxSpeed must be a number of at least" },
        { "--Scores:Boards:0=main board", "'main board' is not a board id" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_setting_of_the_wrong_kind_or_out_of_range_is_one_line_and_exit_code_1(string setting, string said)
    {
        var (exitCode, stderr, stdout) = await RunAsync(setting);

        Assert.Equal(1, exitCode);
        Assert.Contains(said, Assert.Single(stderr), StringComparison.Ordinal);
        Assert.Empty(stdout);
    }

    [Fact]
    public async Task An_address_another_program_listens_on_is_one_line_and_exit_code_1()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var address = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";

        var (exitCode, stderr, _) = await RunAsync($"--Urls={address}");

        // The server's log has said where its data is by then; what the operator reads on stderr is the one line.
        Assert.Equal(1, exitCode);
        Assert.Contains($"cannot listen: Failed to bind to address {address}: address already in use", Assert.Single(stderr), StringComparison.Ordinal);
    }

    private static async Task<(int ExitCode, string[] Stderr, string Stdout)> RunAsync(string setting)
    {
        var directory = Directory.CreateTempSubdirectory("tavro-scores-settings-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "TavroRunner.Scores.dll"), "--Urls=http://127.0.0.1:0",
                $"--Scores:DataDirectory={directory}", setting })
            {
                start.ArgumentList.Add(argument);
            }
            using var server = Process.Start(start)!;
            var stderr = server.StandardError.ReadToEndAsync();
            var stdout = server.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await server.WaitForExitAsync(timeout.Token);
            return (server.ExitCode, (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries), await stdout);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
