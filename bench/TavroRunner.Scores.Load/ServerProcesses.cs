using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace TavroRunner.Scores.Load;

/// <summary>Score server processes started from the server's build output on free loopback ports, stopped with
/// SIGTERM (their graceful shutdown) when disposed.</summary>
internal sealed class ServerProcesses : IAsyncDisposable
{
    private readonly List<Process> _processes = [];
    private readonly List<ProcessStartInfo> _starts = [];

    public List<Uri> Addresses { get; } = [];

    /// <summary>Processor time the running servers have used, which a machine busy with other work distorts far less
    /// than wall-clock throughput.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            var total = TimeSpan.Zero;
            foreach (var process in _processes)
            {
                process.Refresh();
                total += process.TotalProcessorTime;
            }
            return total;
        }
    }

    public static async Task<ServerProcesses> StartAsync(string serverDll, int count, IEnumerable<string> settings)
    {
        var servers = new ServerProcesses();
        for (var i = 0; i < count; i++)
        {
            var port = FreePort();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(serverDll);
            start.ArgumentList.Add($"--Urls=http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}");
            start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
            foreach (var setting in settings)
            {
                start.ArgumentList.Add(setting);
            }
            servers._starts.Add(start);
            servers._processes.Add(Launch(start));
            servers.Addresses.Add(new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/"));
            // One at a time, so the first one creates the schema and the others find it.
            await WaitReadyAsync(servers.Addresses[^1], servers._processes[^1]);
        }
        return servers;
    }

    /// <summary>Runs "admin ARGUMENTS" of the server and returns its exit code, its output passed through.</summary>
    public static async Task<int> RunAdminAsync(string serverDll, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add("admin");
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The score server did not start.");
        await process.WaitForExitAsync();
        return process.ExitCode;
    }

    /// <summary>Kills one server with SIGKILL (no shutdown at all, as a crash or the OOM killer would) and starts it
    /// again on the same address.</summary>
    public async Task KillAndRestartAsync(int index)
    {
        var process = _processes[index];
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        _processes[index] = Launch(_starts[index]);
        await WaitReadyAsync(Addresses[index], _processes[index]);
    }

    private static Process Launch(ProcessStartInfo start)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException("The score server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Signals the servers first and waits for them afterwards, so that they shut down side by
    /// side. The wait has no time limit.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var process in _processes.Where(p => !p.HasExited))
        {
            // Process.Kill would end the server at once, without its graceful shutdown.
            using var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
            await term.WaitForExitAsync();
        }
        foreach (var process in _processes)
        {
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }

    /// <summary>
    /// Probes up to 300 times with 100 ms pauses, about 30 seconds while connections are refused at
    /// once. A process that has exited is reported immediately with its exit code.
    /// </summary>
    private static async Task WaitReadyAsync(Uri address, Process process)
    {
        using var probe = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < 300; attempt++)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The score server at {address} exited with code {process.ExitCode}.");
            }
            // A refused connection only means that the server is not listening yet, so it leads to
            // another attempt.
            try
            {
                if ((await probe.GetAsync("readyz")).IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"The score server at {address} did not become ready.");
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port; the listener is disposed on return so
    /// that the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
    }
}
