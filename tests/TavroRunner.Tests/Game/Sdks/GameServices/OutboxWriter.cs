using System.Diagnostics;
using System.Globalization;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

/// <summary>
/// The outbox writer (tests/TavroRunner.ScoreOutboxWriter) as a child process: it finishes runs through the game
/// services, reporting to a given score server, and is killed with SIGKILL wherever it is.
/// </summary>
internal sealed class OutboxWriter : IDisposable
{
    private readonly Process _process;
    private readonly CancellationTokenSource _timeout = new(TimeSpan.FromSeconds(60));

    private OutboxWriter(Process process) => _process = process;

    public CancellationToken Timeout => _timeout.Token;

    public static OutboxWriter Start(string dataDirectory, Uri server, int runs)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "TavroRunner.ScoreOutboxWriter.dll");
        Assert.True(File.Exists(writer), $"the outbox writer is not built beside the tests: {writer}");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(dataDirectory);
        info.ArgumentList.Add(server.AbsoluteUri);
        info.ArgumentList.Add(runs.ToString(CultureInfo.InvariantCulture));
        return new OutboxWriter(Process.Start(info)!);
    }

    /// <summary>Reads the writer's output until it has reported <paramref name="runs"/> runs.</summary>
    public async Task UntilReported(int runs)
    {
        for (var reported = 0; reported < runs;)
        {
            var line = await _process.StandardOutput.ReadLineAsync(Timeout)
                ?? throw new InvalidOperationException($"the writer ended early: {await _process.StandardError.ReadToEndAsync(Timeout)}");
            reported += line.StartsWith("reported ", StringComparison.Ordinal) ? 1 : 0;
        }
    }

    /// <summary>SIGKILL, then waits until the process is gone.</summary>
    public async Task Kill()
    {
        _process.Kill();
        await _process.WaitForExitAsync(Timeout);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.Dispose();
        _timeout.Dispose();
    }
}
