using System.Net;
using System.Net.Http.Json;
using Npgsql;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Hosting;

/// <summary>A database that goes away or runs out of connections under a running server.</summary>
public sealed class DatabaseFaultTests
{
    public static TheoryData<string> Faults => ["down", "out of connections"];

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public async Task A_database_fault_is_a_503_with_retry_after_and_a_few_log_lines_not_a_stack_trace_per_request(string fault)
    {
        Skip.If(TestDatabase.PostgresConnectionString is null, $"No PostgreSQL to test against: set {TestDatabase.PostgresVariable}.");
        var direct = new NpgsqlConnectionStringBuilder(TestDatabase.PostgresConnectionString);
        await using var relay = new TcpRelay(direct.Host!, direct.Port);
        var (place, remove) = await TestDatabase.Postgres.CreateAsync();
        var through = new NpgsqlConnectionStringBuilder(place["ConnectionStrings:Scores"])
        {
            Host = "127.0.0.1",
            Port = relay.Port,
            MaxPoolSize = 2,
            Timeout = 1,
            CommandTimeout = 1,
            KeepAlive = 0,
        };
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("ConnectionStrings:Scores", through.ToString()));

        // The reads below are to meet the fault themselves, not a test's stand-in for a verifier first.
        server.CountsPendingRunsBeforeReads = false;
        try
        {
            var (player, _) = await server.RegisterAsync("Ana");
            Assert.Equal(HttpStatusCode.Created, (await player.SubmitAsync(10, "before")).StatusCode);

            if (fault == "down")
            {
                relay.Cut();
            }
            else
            {
                relay.Stall();
            }
            var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(async i => (i % 3) switch
            {
                0 => await player.SubmitAsync(10, $"during-{i}"),
                1 => await server.Client().GetAsync($"/v1/boards/{ScoresServer.Board}/top"),
                _ => await server.Client().PostAsJsonAsync("/v1/players", new { name = $"New {i}" }),
            }));

            Assert.All(answers, answer =>
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
                Assert.NotNull(answer.Headers.RetryAfter);
                Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
            });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client().GetAsync("/readyz")).StatusCode);
            var errors = server.Log.Lines.Where(l => l.Text.Contains("Database fault", StringComparison.Ordinal)).ToList();
            Assert.InRange(errors.Count, 1, 3);
            Assert.DoesNotContain(server.Log.Lines, l => l.Text.Contains("   at ", StringComparison.Ordinal));
        }
        finally
        {
            await remove();
        }
    }
}
