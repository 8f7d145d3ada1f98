using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace TavroRunner.Scores.Tests.Api;

/// <summary>The real server process, stopped the way a service manager stops it.</summary>
public sealed class ShutdownTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_stopping_server_finishes_the_request_in_flight_before_it_exits()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // SIGTERM is how Linux and macOS service managers stop a process.
        }
        var directory = Directory.CreateTempSubdirectory("tavro-scores-shutdown-").FullName;
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The log says when the submission has reached the server and when the server has begun to stop.
        foreach (var argument in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "TavroRunner.Scores.dll"), $"--Urls=http://127.0.0.1:{port}",
            $"--Scores:DataDirectory={directory}", "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information" })
        {
            start.ArgumentList.Add(argument);
        }
        using var server = Process.Start(start)!;
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains("Request starting", StringComparison.Ordinal) == true && line.Data.Contains("/v1/boards/main/scores", StringComparison.Ordinal))
            {
                arrived.TrySetResult();
            }
            else if (line.Data?.Contains("Application is shutting down", StringComparison.Ordinal) == true)
            {
                stopping.TrySetResult();
            }
        };
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(s_timeout);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            var token = await RegisterWhenReadyAsync(http, timeout.Token);

            // Another writer holds the database, so the submission is inside its handler when the stop signal comes.
            await using var holder = new SqliteConnection($"Data Source={Path.Combine(directory, "scores.db")};Pooling=false");
            await holder.OpenAsync(timeout.Token);
            var hold = (SqliteTransaction)await holder.BeginTransactionAsync(timeout.Token);
            using var submitter = new HttpClient { BaseAddress = http.BaseAddress };
            submitter.DefaultRequestHeaders.Authorization = new("Bearer", token);
            var submission = submitter.PostAsJsonAsync("v1/boards/main/scores",
                new { score = 10, runSeconds = 10, character = 0, clientRunId = "in-flight", replay = Support.Runs.NoReplay }, timeout.Token);
            await arrived.Task.WaitAsync(timeout.Token);
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await term.WaitForExitAsync(timeout.Token);
            }
            await stopping.Task.WaitAsync(timeout.Token);
            Assert.False(server.HasExited, "the server left with a request in flight");
            Assert.False(submission.IsCompleted);

            await hold.RollbackAsync(timeout.Token);
            Assert.Equal(HttpStatusCode.Created, (await submission).StatusCode);
            await server.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    private static async Task<string> RegisterWhenReadyAsync(HttpClient http, CancellationToken cancel)
    {
        while (true)
        {
            try
            {
                var response = await http.PostAsJsonAsync("v1/players", new { }, cancel);
                return (await response.Content.ReadFromJsonAsync<JsonElement>(cancel)).GetProperty("token").GetString()!;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100, cancel);
            }
        }
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
