using System.Net;
using System.Net.Http.Json;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Limits;

public sealed class SharedBudgetTests
{
    [SkippableTheory]
    [InlineData("SQLite+Redis")]
    [InlineData("PostgreSQL+Redis")]
    public async Task Two_servers_on_one_redis_give_a_client_one_budget_not_two(string database)
    {
        var (place, remove) = await TestDatabase.Named(database).CreateAsync();
        (string, string)[] limits = [("Scores:AddressRequestsPerMinute", "4"), ("Scores:PlayerRequestsPerMinute", "3"), ("Scores:AddressRegistrationsPerHour", "2")];
        // Disposed in the reverse order, so the data goes with the first, once neither server is left to touch it.
        await using var first = ScoresServer.StartOn(place, remove, limits);
        await using var second = ScoresServer.StartOn(place, () => Task.CompletedTask, limits);
        ScoresServer[] servers = [first, second];
        // Until a server has reached Redis its counts are its own (as while Redis is down): wait for both.
        foreach (var server in servers)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            string ready;
            while ((ready = await server.Client("10.9.9.9").GetStringAsync("/readyz")) != "Healthy" && DateTime.UtcNow < until)
            {
                await Task.Delay(50);
            }
            Assert.Equal("Healthy", ready);
        }

        var reads = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            reads.Add((await servers[i % 2].Client("10.0.0.7").GetAsync($"/v1/boards/{ScoresServer.Board}/top")).StatusCode);
        }
        var registrations = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            registrations.Add((await servers[i % 2].Client("10.3.0.1").PostAsJsonAsync("/v1/players", new { })).StatusCode);
        }
        var (player, _) = await first.RegisterAsync(address: "10.1.0.1");
        var token = player.DefaultRequestHeaders.Authorization;
        var submissions = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            var client = servers[i % 2].Client($"10.2.0.{i}");
            client.DefaultRequestHeaders.Authorization = token;
            submissions.Add((await client.SubmitAsync(1, $"r{i}")).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], reads);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], registrations);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], submissions);
    }
}
