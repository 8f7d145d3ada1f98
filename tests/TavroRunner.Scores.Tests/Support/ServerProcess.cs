using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Tests.Support;

/// <summary>The real server process on a loopback port of its own and a data directory of its own, for what only
/// Kestrel and the process itself do; killed and cleaned up when disposed. The server picks its port itself (port
/// 0) and says which in its log, so tests running side by side can never be handed the same one.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _directory;

    private ServerProcess(Process process, string directory, int port)
    {
        _process = process;
        _directory = directory;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Where the server keeps its SQLite database.</summary>
    public string DataDirectory => _directory;

    /// <summary>The server's process, to signal it and watch it leave.</summary>
    public Process Process => _process;

    /// <summary>Every line the server writes on stdout, from its start; called on a thread of the process's output.</summary>
    public event Action<string>? Output;

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    public static async Task<ServerProcess> StartAsync(params string[] settings)
    {
        var directory = Directory.CreateTempSubdirectory("tavro-scores-process-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "TavroRunner.Scores.dll"), "--Urls=http://127.0.0.1:0",
            $"--Scores:DataDirectory={directory}", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information" }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }
        var metricsPorts = settings.Select(s => MetricsPort().Match(s)).Where(m => m.Success).Select(m => int.Parse(m.Groups["port"].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = Process.Start(start)!;
        ServerProcess? started = null;
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                started?.Output?.Invoke(line.Data);
            }

            if (line.Data is not null && Listening().Match(line.Data) is { Success: true } found
                && int.Parse(found.Groups["port"].Value, System.Globalization.CultureInfo.InvariantCulture) is var port && !metricsPorts.Contains(port))
            {
                listening.TrySetResult(port);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException($"The score server exited with code {process.ExitCode}."));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = started = new ServerProcess(process, directory, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        // A process just started answers its first request slowly on a busy machine (its pipeline compiled, its
        // schema checked): a request that takes too long is asked again, until the minute is up.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until;)
        {
            try
            {
                if ((await http.GetAsync(new Uri(server.Address, "readyz"))).IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        await server.DisposeAsync();
        throw new TimeoutException("The score server did not start.");
    }

    /// <summary>Gives every pending run (at most <paramref name="most"/>, oldest first) a verdict, as a verifier beside
    /// the server would, without playing replays: counted, unless <paramref name="verdictOf"/> says otherwise.</summary>
    public async Task CountPendingRunsAsync(Func<ClaimedRun, Verdict>? verdictOf = null, int most = int.MaxValue)
    {
        await using var database = ScoreDatabase.Sqlite(_directory);
        var queue = VerificationQueue.Standalone(database, new ScoresOptions());
        foreach (var run in await queue.ClaimAsync("tests", most, TimeSpan.FromMinutes(10), CancellationToken.None))
        {
            await queue.RecordAsync("tests", run, verdictOf?.Invoke(run) ?? Verdict.Counted($"print-{run.RunId}", []), CancellationToken.None);
        }
    }

    /// <summary>SIGKILL: no shutdown, no clean-up, nothing after the instruction it was on.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
    }

    [GeneratedRegex(@"Now listening on: http://127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"^--Scores:MetricsUrl=http://127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex MetricsPort();

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }
        await _process.WaitForExitAsync();
        _process.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
