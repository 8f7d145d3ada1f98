using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TavroRunner.Scores.Tests.Support;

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
        // The server takes a port of its own and says which: a port picked here and let go before the server took it
        // could be taken by another test's process meanwhile, and this test would then speak to that one.
        // The log says when the submission has reached the server and when the server has begun to stop.
        await using var server = await ServerProcess.StartAsync("--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information");
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Output += line =>
        {
            if (line.Contains("Request starting", StringComparison.Ordinal) && line.Contains("/v1/boards/main/scores", StringComparison.Ordinal))
            {
                arrived.TrySetResult();
            }
            else if (line.Contains("Application is shutting down", StringComparison.Ordinal))
            {
                stopping.TrySetResult();
            }
        };
        using var timeout = new CancellationTokenSource(s_timeout);
        using var http = new HttpClient { BaseAddress = server.Address };
        var token = await RegisterAsync(http, timeout.Token);

        // Another writer holds the database, so the submission is inside its handler when the stop signal comes.
        await using var holder = new SqliteConnection($"Data Source={Path.Combine(server.DataDirectory, "scores.db")};Pooling=false");
        await holder.OpenAsync(timeout.Token);
        var hold = (SqliteTransaction)await holder.BeginTransactionAsync(timeout.Token);
        using var submitter = new HttpClient { BaseAddress = http.BaseAddress };
        submitter.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var submission = submitter.PostAsJsonAsync("v1/boards/main/scores",
            new { score = 10, runSeconds = 10, character = 0, clientRunId = "in-flight", replay = Runs.NoReplay }, timeout.Token);
        await arrived.Task.WaitAsync(timeout.Token);
        using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", server.Process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await term.WaitForExitAsync(timeout.Token);
        }
        await stopping.Task.WaitAsync(timeout.Token);
        Assert.False(server.Process.HasExited, "the server left with a request in flight");
        Assert.False(submission.IsCompleted);

        await hold.RollbackAsync(timeout.Token);
        Assert.Equal(HttpStatusCode.Created, (await submission).StatusCode);
        await server.Process.WaitForExitAsync(timeout.Token);
        Assert.Equal(0, server.Process.ExitCode);
    }

    /// <summary>A new player's token; an answer that is not a registration fails here, saying what it was.</summary>
    private static async Task<string> RegisterAsync(HttpClient http, CancellationToken cancel)
    {
        using var response = await http.PostAsJsonAsync("v1/players", new { }, cancel);
        var body = await response.Content.ReadAsStringAsync(cancel);
        Assert.True(response.StatusCode == HttpStatusCode.Created, $"registration answered {(int)response.StatusCode}: {body}");
        return JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;
    }
}
