using System.Diagnostics;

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

            var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(1, server.ExitCode);
            Assert.Single(lines);
            Assert.Contains(said, lines[0], StringComparison.Ordinal);
            Assert.Empty(await stdout);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
