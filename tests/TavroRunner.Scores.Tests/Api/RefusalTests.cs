using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using TavroRunner.Scores.Api;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Api;

/// <summary>What the server turns away, and how it says so.</summary>
public sealed class RefusalTests
{
    private const string Submit = $"/v1/boards/{ScoresServer.Board}/scores";

    public static TheoryData<string, string, HttpStatusCode> BadRuns => new()
    {
        // A 10-second run scores at most about 4 × (2.5×10 + 0.0125×100) = 105 (plus slack).
        { "negative score", """{"score":-1,"runSeconds":10,"character":0,"clientRunId":"r","replay":"VFZSUA=="}""", HttpStatusCode.UnprocessableEntity },
        { "fractional score", """{"score":10.5,"runSeconds":10,"character":0,"clientRunId":"r","replay":"VFZSUA=="}""", HttpStatusCode.UnprocessableEntity },
        { "above the run's bound", """{"score":200,"runSeconds":10,"character":0,"clientRunId":"r","replay":"VFZSUA=="}""", HttpStatusCode.UnprocessableEntity },
        { "huge score", """{"score":1e308,"runSeconds":10,"character":0,"clientRunId":"r","replay":"VFZSUA=="}""", HttpStatusCode.UnprocessableEntity },
        { "not a number", """{"score":NaN,"runSeconds":10,"character":0,"clientRunId":"r","replay":"VFZSUA=="}""", HttpStatusCode.BadRequest },
        { "score as text", """{"score":"10","runSeconds":10,"character":0,"clientRunId":"r","replay":"VFZSUA=="}""", HttpStatusCode.BadRequest },
        { "negative length", """{"score":0,"runSeconds":-1,"character":0,"clientRunId":"r","replay":"VFZSUA=="}""", HttpStatusCode.BadRequest },
        { "unknown character", """{"score":0,"runSeconds":1,"character":106,"clientRunId":"r","replay":"VFZSUA=="}""", HttpStatusCode.BadRequest },
        { "run id with a space", """{"score":0,"runSeconds":1,"character":0,"clientRunId":"a b"}""", HttpStatusCode.BadRequest },
        { "unknown field", """{"score":0,"runSeconds":1,"character":0,"clientRunId":"r","replay":"VFZSUA==","cheat":true}""", HttpStatusCode.BadRequest },
        { "missing field", """{"score":0,"runSeconds":1,"character":0}""", HttpStatusCode.BadRequest },
        { "not JSON", """score=1""", HttpStatusCode.BadRequest },
        { "a name in another case", """{"Score":1,"runSeconds":10,"character":0,"ClientRunId":"r"}""", HttpStatusCode.BadRequest },
        { "a repeated field", """{"score":1,"runSeconds":10,"character":0,"clientRunId":"r","replay":"VFZSUA==","score":1e9}""", HttpStatusCode.BadRequest },
    };

    public static TheoryData<string, string, string?, string?> BadRequests => new()
    {
        // method, path, content type, body
        { "GET", $"/v1/boards/{ScoresServer.Board}/top?count=abc", null, null },
        { "GET", $"/v1/boards/{ScoresServer.Board}/top?count=99999999999", null, null },
        { "POST", "/v1/players", null, null },
        { "POST", "/v1/players", "application/json", "" },
        { "POST", "/v1/players", "text/plain", "{}" },
        { "POST", "/v1/players", "application/json", """{"name":5}""" },
        { "POST", "/v1/players", "application/json", """{"name":"a","extra":1}""" },
        { "POST", "/v1/players", "application/json", """[1,2]""" },
        { "PUT", "/v1/players/me/name", "application/json", """{}""" },
        { "POST", "/v1/events", "application/json", """{"installId":"install-0001","events":[{"id":"a","kind":"ad_shown","at":"yesterday"}]}""" },
        { "POST", "/v1/events", "application/json", """{"installId":"install-0001"}""" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_request_the_server_cannot_read_gets_a_problem_in_the_apis_own_words(string method, string path, string? type, string? body)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite);
        var (player, _) = await server.RegisterAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.ContentType = type is null ? null : new MediaTypeHeaderValue(type);
        }

        var response = await player.SendAsync(request);

        Assert.True((int)response.StatusCode is >= 400 and < 500, $"{method} {path} {body}: {response.StatusCode}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var detail = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString()!;
        foreach (var internals in new[] { "Implicit body", "Failed to bind", ".NET", "Nullable", "System.", "TavroRunner", "Service instead", "parameter \"" })
        {
            Assert.DoesNotContain(internals, detail, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Refused_registrations_leave_the_addresss_budget_for_good_ones()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:AddressRegistrationsPerHour", "2"));
        var client = server.Client("10.5.0.1");
        var refused = new List<HttpStatusCode>();
        foreach (var body in new[] { """{"name":"   "}""", """{"name":"\u3164"}""", """{"nam":"Ana"}""", "nonsense", """{"name":"Ana\u200b"}""" })
        {
            refused.Add((await client.PostAsync("/v1/players", new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode);
        }
        var good = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            good.Add((await client.PostAsJsonAsync("/v1/players", new { name = $"Ana {i}" })).StatusCode);
        }

        Assert.All(refused, status => Assert.Equal(HttpStatusCode.BadRequest, status));
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], good);
    }

    [SkippableTheory]
    [MemberData(nameof(BadRuns))]
    public async Task A_bad_run_gets_a_problem_that_says_why_and_impossible_scores_are_counted_in_the_log(string why, string body, HttpStatusCode expected)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite);
        var (player, _) = await server.RegisterAsync();

        // The body is posted as raw text because a serializer could not produce some of these
        // cases, such as NaN or the text that is not JSON.
        var response = await player.PostAsync(Submit, new StringContent(body, Encoding.UTF8, "application/json"));

        // A plain condition with a message is used so that a failure names the case and the status
        // received.
        Assert.True(expected == response.StatusCode, $"{why}: {response.StatusCode}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var problem = await response.Content.ReadFromJsonAsync<JsonElement>();
        var detail = problem.GetProperty("detail").GetString();
        Assert.False(string.IsNullOrWhiteSpace(detail), why);
        // The project's namespace in the text would mean that internal type names are reaching the
        // client.
        Assert.DoesNotContain("TavroRunner", detail, StringComparison.Ordinal);
        var refused = server.Services.GetRequiredService<RefusedScores>().Total;
        // Only the 422 cases count as refused scores. The server is new for each case, so the
        // total is exactly 1 or 0, and the log must hold the same number of refusal lines.
        Assert.Equal(expected == HttpStatusCode.UnprocessableEntity ? 1 : 0, refused);
        Assert.Equal((int)refused, server.Log.Lines.Count(l => l.Text.Contains("Refused score", StringComparison.Ordinal)));
        // A refusal must also leave nothing behind, so the board is read back and has to be empty.
        var top = await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/top");
        Assert.Empty(top.GetProperty("entries").EnumerateArray());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task Only_the_players_own_token_opens_the_player_endpoints(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var (_, ana) = await server.RegisterAsync("Ana");
        var token = ana.GetProperty("token").GetString()!;
        var id = ana.GetProperty("playerId").GetString()!;
        // A token is the player id, a dot and a secret, so slicing from id.Length + 1 yields the
        // secret alone. The cases are no header, a scheme without a token, a token without a dot,
        // the right id with a wrong secret, the right secret under another id, the right token
        // under another scheme, and the right token with one character added.
        var wrong = new[]
        {
            (string?)null, "Bearer", "Bearer nonsense", $"Bearer {id}.{new string('A', 43)}", $"Bearer {Guid.NewGuid():N}.{token[(id.Length + 1)..]}",
            $"Basic {token}", $"Bearer {token}x",
        };

        foreach (var header in wrong)
        {
            var client = server.Client();
            if (header is not null)
            {
                // Skipping validation sends the header text as written, even where the client's
                // own parser would reject it.
                client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", header);
            }
            // Submitting and renaming are both tried, so neither endpoint can accept a header that
            // the other refuses.
            var submitted = await client.SubmitAsync(10, "r");
            var renamed = await client.PutAsJsonAsync("/v1/players/me/name", new { name = "Thief" });

            Assert.Equal(HttpStatusCode.Unauthorized, submitted.StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, renamed.StatusCode);
            Assert.Equal("Bearer", submitted.Headers.WwwAuthenticate.Single().Scheme);
            Assert.Equal("application/problem+json", submitted.Content.Headers.ContentType?.MediaType);
        }
        // The genuine token must still work after the failed attempts, which shows that the
        // refusals came from the headers and not from the account.
        var owner = server.Client();
        owner.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Assert.Equal(HttpStatusCode.Created, (await owner.SubmitAsync(10, "r")).StatusCode);
        // The secret was sent in several of the requests above, and no log line may repeat it.
        Assert.DoesNotContain(server.Log.Lines, l => l.Text.Contains(token[(id.Length + 1)..], StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused_before_it_is_read()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:MaxBodyBytes", "512"), ("Scores:MaxReplayBytes", "64"));
        var (player, _) = await server.RegisterAsync();
        var padded = $$"""{"score":1,"runSeconds":10,"character":0,"clientRunId":"{{new string('a', 600)}}","replay":"VFZSUA=="}""";

        var response = await player.PostAsync(Submit, new StringContent(padded, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task An_address_and_a_player_each_have_their_own_request_budget()
    {
        // The three budgets differ, 4 requests per address, 3 per player and 2 registrations per
        // address, so the position of the first 429 tells which one ran out.
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite,
            ("Scores:AddressRequestsPerMinute", "4"), ("Scores:PlayerRequestsPerMinute", "3"), ("Scores:AddressRegistrationsPerHour", "2"));

        var busy = server.Client("10.0.0.7");
        var answers = new List<HttpStatusCode>();
        // Five requests against a budget of 4 give four successes and one refusal. The sixth, sent
        // after the loop, keeps its whole response so that the headers can be checked.
        for (var i = 0; i < 5; i++)
        {
            answers.Add((await busy.GetAsync($"/v1/boards/{ScoresServer.Board}/top")).StatusCode);
        }
        var limited = await busy.GetAsync($"/v1/boards/{ScoresServer.Board}/top");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
        Assert.NotNull(limited.Headers.RetryAfter);
        Assert.Equal("application/problem+json", limited.Content.Headers.ContentType?.MediaType);
        // A second address is still answered while the first is limited.
        Assert.Equal(HttpStatusCode.OK, (await server.Client("10.0.0.8").GetAsync("/healthz")).StatusCode);

        // One player moving between addresses still runs out of its own budget (registering counted once).
        var (player, _) = await server.RegisterAsync(address: "10.1.0.1");
        var perPlayer = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            // Add would append a second value to an existing header, so the old address is removed
            // first.
            player.DefaultRequestHeaders.Remove("X-Test-Client");
            player.DefaultRequestHeaders.Add("X-Test-Client", $"10.2.0.{i}");
            perPlayer.Add((await player.SubmitAsync(1, $"r{i}")).StatusCode);
        }
        // Each address has sent just one request here, well under its 4, so the fourth refusal can
        // only come from the player's budget of 3.
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], perPlayer);

        // Registering has a slower budget of its own.
        var registrations = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            // Three requests stay within the address's general budget of 4, so the third is
            // refused by the registration budget of 2.
            registrations.Add((await server.Client("10.3.0.1").PostAsJsonAsync("/v1/players", new { })).StatusCode);
        }
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], registrations);
    }
}
