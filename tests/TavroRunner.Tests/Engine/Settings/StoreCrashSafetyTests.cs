using System.Diagnostics;
using System.Globalization;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Engine.Settings;

/// <summary>
/// Kills a process that is writing settings (SIGKILL, no chance to clean up) and proves that every write it
/// acknowledged is on disk and that the file opens cleanly.
/// </summary>
public sealed class StoreCrashSafetyTests : IDisposable
{
    // Must match the writer: write N goes to key "k{N % KeyCount}", an int N when N is even, else the float N + 0.5.
    private const int KeyCount = 37;
    private const int AcksBeforeKill = 400;
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Every_acknowledged_write_survives_a_killed_writer()
    {
        for (var round = 1; round <= 2; round++)
        {
            // The second round starts from the file the first kill left behind.
            var acknowledged = await RunWriterAndKill();
            Assert.True(acknowledged >= AcksBeforeKill, $"round {round}: only {acknowledged} writes were acknowledged");

            var log = new MemoryLog();
            using var store = Assert.IsType<SqliteSettingsStore>(SettingsStoreFactory.Open(_dir.Path, log));

            Assert.Empty(log.Lines);
            Assert.False(File.Exists(_dir.File(SqliteSettingsStore.FileName) + SettingsStoreFactory.DamagedSuffix + "1"));
            var onDisk = store.Snapshot();

            // The writer may have committed one more write than it could acknowledge before it died.
            Assert.True(
                onDisk.SequenceEqual(StateAfter(acknowledged)) || onDisk.SequenceEqual(StateAfter(acknowledged + 1)),
                $"round {round}: after {acknowledged} acknowledged writes the store holds {string.Join(", ", onDisk)}");
        }
    }

    private async Task<int> RunWriterAndKill()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "TavroRunner.StoreCrashWriter.dll");
        Assert.True(File.Exists(writer), $"the crash writer is not built beside the tests: {writer}");
        var info = new ProcessStartInfo(DotnetHost.Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(_dir.Path);

        using var process = Process.Start(info)!;
        using var timeout = new CancellationTokenSource(s_timeout);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        var acknowledged = 0;
        try
        {
            while (acknowledged < AcksBeforeKill)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                    ?? throw new InvalidOperationException($"the writer ended early: {await errors}");
                acknowledged += CountAck(line);
            }

            process.Kill();

            // Acknowledgements already in the pipe were written before the kill; they count too.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                acknowledged += CountAck(line);
            }

            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }

        return acknowledged;
    }

    private static int CountAck(string line) => line.StartsWith("ack ", StringComparison.Ordinal) ? 1 : 0;

    /// <summary>The store's contents once writes 0 to <paramref name="count"/> − 1 have been made.</summary>
    private static List<SettingEntry> StateAfter(int count)
    {
        var expected = new InMemorySettingsStore();
        for (var n = 0; n < count; n++)
        {
            var key = "k" + (n % KeyCount).ToString(CultureInfo.InvariantCulture);
            if (n % 2 == 0)
            {
                expected.SetInt(key, n);
            }
            else
            {
                expected.SetFloat(key, n + 0.5f);
            }
        }

        return [.. expected.Snapshot()];
    }
}
