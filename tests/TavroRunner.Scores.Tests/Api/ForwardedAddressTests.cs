using System.Net;
using System.Net.Http.Json;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Api;

/// <summary>Who a request counts against when it claims to come through a proxy.</summary>
public sealed class ForwardedAddressTests
{
    private const string Top = $"/v1/boards/{ScoresServer.Board}/top";

    [Theory]
    [InlineData("")]
    [InlineData("10.9.9.9")]
    public async Task A_forwarded_address_from_a_sender_that_is_no_known_proxy_counts_against_the_sender(string knownProxy)
    {
        var settings = new List<(string, string)> { ("Scores:AddressRequestsPerMinute", "3"), ("Scores:AddressRegistrationsPerHour", "2") };
        if (knownProxy.Length > 0)
        {
            settings.Add(("Scores:KnownProxies:0", knownProxy));
        }
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, [.. settings]);
        var sender = server.Client("10.0.0.7");

        var reads = new List<HttpStatusCode>();
        var registrations = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            reads.Add((await Forwarded(sender, HttpMethod.Get, Top, $"203.0.113.{i}")).StatusCode);
        }
        var other = server.Client("10.0.0.8");
        for (var i = 0; i < 3; i++)
        {
            registrations.Add((await Forwarded(other, HttpMethod.Post, "/v1/players", $"198.51.100.{i}", new { })).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], reads);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], registrations);
    }

    [Fact]
    public async Task A_known_proxy_passes_on_each_clients_own_address_and_budget()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite,
            ("Scores:AddressRequestsPerMinute", "2"), ("Scores:KnownProxies:0", "10.0.0.2"));
        var proxy = server.Client("10.0.0.2");

        var first = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            first.Add((await Forwarded(proxy, HttpMethod.Get, Top, "203.0.113.1")).StatusCode);
        }
        var second = await Forwarded(proxy, HttpMethod.Get, Top, "203.0.113.2");
        // Addresses of one IPv6 network count as one client, as a home router hands them out.
        var v6 = new List<HttpStatusCode>();
        for (var i = 1; i <= 3; i++)
        {
            v6.Add((await Forwarded(proxy, HttpMethod.Get, Top, $"2001:db8:1:2::{i}")).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], v6);
    }

    private static Task<HttpResponseMessage> Forwarded(HttpClient client, HttpMethod method, string path, string forwardedFor, object? body = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body) };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        return client.SendAsync(request);
    }
}
