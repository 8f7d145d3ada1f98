using System.Diagnostics;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

namespace TavroRunner.StoreCrashWriter;

/// <summary>
/// One crash: starts the writer on a data directory, kills it (SIGKILL, no chance to clean up) after a number of
/// acknowledged writes, then opens the store as the next launch would and compares it with what was acknowledged.
/// </summary>
public static class CrashRound
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>What is wrong with the store after the kill, or null when every acknowledged write is there and nothing more.</summary>
    /// <param name="writer">The writer's assembly (TavroRunner.StoreCrashWriter.dll).</param>
    public static async Task<string?> KillAndCheck(string writer, string dataDirectory, int acksBeforeKill, bool batch)
    {
        var acknowledged = await RunAndKill(writer, dataDirectory, acksBeforeKill, batch).ConfigureAwait(false);
        if (acknowledged < acksBeforeKill)
        {
            return $"only {acknowledged} writes were acknowledged";
        }

        var log = new MemoryLog();
        if (SettingsStoreFactory.Open(dataDirectory, log) is not SqliteSettingsStore store)
        {
            return $"the store did not open from disk: {string.Join(" | ", log.Lines)}";
        }

        using (store)
        {
            if (log.Lines.Count > 0 || File.Exists(store.Path + SettingsStoreFactory.DamagedSuffix + "1"))
            {
                return $"the store was not clean: {string.Join(" | ", log.Lines)}";
            }

            var onDisk = store.Snapshot();

            // The writer may have committed one more write than it could acknowledge before it died.
            return onDisk.SequenceEqual(CrashWrites.StateAfter(acknowledged, batch)) || onDisk.SequenceEqual(CrashWrites.StateAfter(acknowledged + 1, batch))
                ? null
                : $"after {acknowledged} acknowledged writes the store holds {string.Join(", ", onDisk)}";
        }
    }

    private static async Task<int> RunAndKill(string writer, string dataDirectory, int acksBeforeKill, bool batch)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(dataDirectory);
        info.ArgumentList.Add(batch ? "batch" : "single");

        using var process = Process.Start(info)!;
        using var timeout = new CancellationTokenSource(s_timeout);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        var acknowledged = 0;
        try
        {
            while (acknowledged < acksBeforeKill)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false)
                    ?? throw new InvalidOperationException($"the writer ended early: {await errors.ConfigureAwait(false)}");
                acknowledged += CountAck(line);
            }

            process.Kill();

            // Acknowledgements already in the pipe were written before the kill; they count too.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false) is { } line)
            {
                acknowledged += CountAck(line);
            }

            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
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

    /// <summary>The dotnet executable this process runs under, to start the game's programs as processes of their own.</summary>
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";
}
