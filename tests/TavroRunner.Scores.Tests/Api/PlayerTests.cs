using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TavroRunner.Scores.Security;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Api;

public sealed class PlayerTests
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_renamed_player_shows_under_the_new_name_and_a_bad_name_is_refused_with_the_reason(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var (player, registered) = await server.RegisterAsync();
        Assert.StartsWith("Runner ", registered.GetProperty("name").GetString(), StringComparison.Ordinal);
        // Submitted before the rename, so the board check at the end shows that an existing entry
        // takes the new name.
        await player.SubmitAsync(50, "r");

        var refusals = new List<HttpStatusCode>();
        // As JSON escapes, so an unpaired surrogate reaches the server as sent.
        foreach (var bad in new[] { "   ", @"a\u0007b", @"zero\u200bwidth", @"right\u202eleft", new string('x', 25), @"bad\ud800" })
        {
            // The two dollar signs make single braces literal JSON and double braces the
            // placeholder. The cases are a blank name, a control character, a zero-width space, a
            // right-to-left override, 25 letters and half a surrogate pair.
            var body = new StringContent($$"""{"name":"{{bad}}"}""", System.Text.Encoding.UTF8, "application/json");
            var response = await player.PutAsync("/v1/players/me/name", body);
            refusals.Add(response.StatusCode);
            Assert.False(string.IsNullOrEmpty((await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString()));
        }
        // The outer spaces must be trimmed while the inner ones stay. The emoji is a complete
        // surrogate pair, so it must pass where the lone half above was refused.
        var renamed = await player.PutAsJsonAsync("/v1/players/me/name", new { name = "  Zoë the 🦊 " });

        Assert.All(refusals, status => Assert.Equal(HttpStatusCode.BadRequest, status));
        Assert.Equal("Zoë the 🦊", (await renamed.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("name").GetString());
        var top = await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/top");
        Assert.Equal("Zoë the 🦊", top.GetProperty("entries")[0].GetProperty("name").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_registration_sent_again_under_its_id_answers_the_same_player_and_token_and_only_to_that_id(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database),
            ("Scores:AddressRegistrationsPerHour", "2"), ("Scores:OperatorKeyHash", Operators.OperatorTests.KeyHash));
        var client = server.Client();
        var first = NewRegistrationId();
        var made = await client.PostAsJsonAsync("/v1/players", new { name = "Ana", registrationId = first });
        var again = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => client.PostAsJsonAsync("/v1/players", new { name = "Bea", registrationId = first })));
        Assert.Equal(HttpStatusCode.Created, made.StatusCode);
        Assert.All(again, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        var player = await made.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(player.GetRawText(), (await again[0].Content.ReadFromJsonAsync<JsonElement>()).GetRawText());

        // Sent again, a registration takes nothing from the address's budget of new players (two here).
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsJsonAsync("/v1/players", new { registrationId = NewRegistrationId() })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await client.PostAsJsonAsync("/v1/players", new { registrationId = NewRegistrationId() })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsJsonAsync("/v1/players", new { registrationId = first })).StatusCode);

        // Copies of one registration sent at once make one player between them, with one token.
        var second = NewRegistrationId();
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(n => server.Client($"10.0.1.{n}").PostAsJsonAsync("/v1/players", new { registrationId = second })));
        Assert.Single(copies, c => c.StatusCode == HttpStatusCode.Created);
        Assert.All(copies, c => Assert.True(c.IsSuccessStatusCode, c.StatusCode.ToString()));
        var tokens = await Task.WhenAll(copies.Select(async c => (await c.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()));
        Assert.Single(tokens.Distinct());
        Assert.NotEqual(player.GetProperty("token").GetString(), tokens[0]);

        // The token it gives works; once an operator revokes it, the id answers no token again.
        client.DefaultRequestHeaders.Authorization = new("Bearer", player.GetProperty("token").GetString());
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsJsonAsync($"/v1/boards/{ScoresServer.Board}/scores",
            new { score = 10, runSeconds = 5.0, character = 0, clientRunId = "r1", replay = Runs.NoReplay })).StatusCode);
        var revoke = await Operators.OperatorTests.Operator(server).PostAsync($"/v1/operator/players/{player.GetProperty("playerId").GetString()}/revoke", null);
        Assert.Equal(HttpStatusCode.NoContent, revoke.StatusCode);
        var spent = await server.Client().PostAsJsonAsync("/v1/players", new { registrationId = first });
        Assert.Equal(HttpStatusCode.Conflict, spent.StatusCode);
        Assert.Contains("register under a new id", (await spent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString(), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("too-short")]
    [InlineData("spaces are not allowed in a registration id, even if it is long")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789")]
    public async Task A_registration_id_that_is_not_a_long_random_secret_is_refused_with_the_rule(string id)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite);
        var response = await server.Client().PostAsJsonAsync("/v1/players", new { registrationId = id });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(RegistrationId.Rule, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
    }

    private static string NewRegistrationId() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Fact]
    public async Task The_server_keeps_only_a_hash_of_the_token_and_the_boards_survive_a_restart()
    {
        var directory = Directory.CreateTempSubdirectory("tavro-scores-restart-").FullName;
        var registrationId = NewRegistrationId();
        try
        {
            string token, playerId;
            await using (var first = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:DataDirectory", directory)))
            {
                var (player, registered) = await first.RegisterAsync("Kept");
                token = registered.GetProperty("token").GetString()!;
                playerId = registered.GetProperty("playerId").GetString()!;
                Assert.Equal(HttpStatusCode.Created, (await first.Client().PostAsJsonAsync("/v1/players", new { registrationId })).StatusCode);
                Assert.Equal(HttpStatusCode.Created, (await player.SubmitAsync(77, "r")).StatusCode);
            }
            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(directory, ScoreDatabase.SqliteFileName)};Pooling=false"))
            {
                await connection.OpenAsync();
                await using var read = new SqliteCommand("SELECT token_hash FROM players WHERE id = $id", connection);
                read.Parameters.AddWithValue("$id", playerId);
                var stored = (string)(await read.ExecuteScalarAsync())!;
                Assert.DoesNotContain(token.Split('.')[1], stored, StringComparison.Ordinal);
                Assert.True(PlayerToken.Matches(token.Split('.')[1], stored));
                await using var registrations = new SqliteCommand("SELECT registration_hash FROM player_registrations", connection);
                Assert.Equal(RegistrationId.Hash(registrationId), (string)(await registrations.ExecuteScalarAsync())!);
            }

            await using var second = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:DataDirectory", directory));
            var again = second.Client();
            again.DefaultRequestHeaders.Authorization = new("Bearer", token);
            var own = await again.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me");

            Assert.Equal(77, own.GetProperty("best").GetInt64());
            Assert.Contains(second.Log.Lines, l => l.Text.Contains("0 schema script(s) applied", StringComparison.Ordinal));
            Assert.Equal("Healthy", await again.GetStringAsync("/readyz"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }
}
