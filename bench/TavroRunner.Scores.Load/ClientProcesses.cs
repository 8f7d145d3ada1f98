using System.Diagnostics;
using System.Text.Json;

namespace TavroRunner.Scores.Load;

/// <summary>
/// The load run's clients spread over processes of their own, so the load generator is not one process's thread
/// pool and its processor time can be told apart from the servers'. Each process warms up, says "warm" and waits;
/// the run says "go" to all at once, each sends its share and says "done" with its results in a file, then waits for
/// "exit" so its processor time can still be read.
/// </summary>
internal sealed class ClientProcesses : IAsyncDisposable
{
    private const string Warm = "warm";
    private const string Done = "done";

    private readonly List<(Process Process, string Result)> _processes = [];
    private readonly string _directory = Directory.CreateTempSubdirectory("tavro-load-clients-").FullName;

    public int Count => _processes.Count;

    /// <summary>Starts <paramref name="count"/> processes, each with its share of <paramref name="job"/>'s operations
    /// and clients, and returns once every one has warmed up.</summary>
    public static async Task<ClientProcesses> StartAsync(LoadJob job, int count, TimeSpan warmUp)
    {
        var clients = new ClientProcesses();
        for (var i = 0; i < count; i++)
        {
            var share = job with { First = i, Stride = count, Clients = Math.Max(1, job.Clients / count) };
            var jobFile = Path.Combine(clients._directory, $"job{i}.json");
            var result = Path.Combine(clients._directory, $"result{i}.json");
            await File.WriteAllTextAsync(jobFile, JsonSerializer.Serialize(share));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "TavroRunner.Scores.Load.dll"), "client", jobFile, result, warmUp.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(argument);
            }
            clients._processes.Add((Process.Start(start) ?? throw new InvalidOperationException("A load client did not start."), result));
        }
        await clients.AwaitAllAsync(Warm);
        return clients;
    }

    /// <summary>Processor time of the client processes so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            var total = TimeSpan.Zero;
            foreach (var (process, _) in _processes)
            {
                process.Refresh();
                total += process.TotalProcessorTime;
            }
            return total;
        }
    }

    /// <summary>Lets every process send its share and waits until all are done.</summary>
    public async Task RunAsync()
    {
        foreach (var (process, _) in _processes)
        {
            await process.StandardInput.WriteLineAsync("go");
            await process.StandardInput.FlushAsync();
        }
        await AwaitAllAsync(Done);
    }

    public async Task<List<LoadClientResult>> ResultsAsync()
    {
        var results = new List<LoadClientResult>();
        foreach (var (_, result) in _processes)
        {
            results.Add(JsonSerializer.Deserialize<LoadClientResult>(await File.ReadAllTextAsync(result))!);
        }
        return results;
    }

    /// <summary>The child's side: warm up, wait for the word, send, write the results, wait to be let go.</summary>
    public static async Task<int> RunChildAsync(string jobFile, string resultFile, double warmUpSeconds)
    {
        var job = JsonSerializer.Deserialize<LoadJob>(await File.ReadAllTextAsync(jobFile))!;
        using var http = LoadRun.NewHttpClient(job.Clients);
        var client = new LoadClient(job);
        await client.WarmUpAsync(http, TimeSpan.FromSeconds(warmUpSeconds));
        Console.WriteLine(Warm);
        await Console.In.ReadLineAsync();
        await client.RunAsync(http);
        await File.WriteAllTextAsync(resultFile, JsonSerializer.Serialize(client.Result()));
        Console.WriteLine(Done);
        await Console.In.ReadLineAsync();
        return 0;
    }

    private async Task AwaitAllAsync(string word)
    {
        foreach (var (process, _) in _processes)
        {
            var line = await process.StandardOutput.ReadLineAsync();
            if (line != word)
            {
                throw new InvalidOperationException($"A load client said '{line}' instead of '{word}' (exit code {(process.HasExited ? process.ExitCode : 0)}).");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var (process, _) in _processes)
        {
            if (!process.HasExited)
            {
                process.StandardInput.Close();
                await process.WaitForExitAsync();
            }
            process.Dispose();
        }
        Directory.Delete(_directory, recursive: true);
    }
}
