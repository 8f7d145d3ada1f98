/*
 * Exercises player names and player tokens over HTTP against a running score server. The first
 * test sends names that must be refused, then a valid one, and reads the board to see the rename
 * take effect. The second runs two servers in turn on one data directory, looking into the SQLite
 * file between them, so the first must be fully stopped before the file is read and the second
 * starts.
 */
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

    [Fact]
    public async Task The_server_keeps_only_a_hash_of_the_token_and_the_boards_survive_a_restart()
    {
        var directory = Directory.CreateTempSubdirectory("tavro-scores-restart-").FullName;
        try
        {
            string token;
            // The block form disposes this server at the closing brace, before its database is
            // opened directly below.
            await using (var first = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:DataDirectory", directory)))
            {
                var (player, registered) = await first.RegisterAsync("Kept");
                token = registered.GetProperty("token").GetString()!;
                Assert.Equal(HttpStatusCode.Created, (await player.SubmitAsync(77, "r")).StatusCode);
            }
            // Without pooling, disposing the connection really closes the file instead of keeping
            // a handle for reuse.
            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(directory, ScoreDatabase.SqliteFileName)};Pooling=false"))
            {
                await connection.OpenAsync();
                await using var read = new SqliteCommand("SELECT token_hash FROM players", connection);
                var stored = (string)(await read.ExecuteScalarAsync())!;
                // The part after the dot is the token's secret. It must not appear in the stored
                // text, yet the stored text must still verify it.
                Assert.DoesNotContain(token.Split('.')[1], stored, StringComparison.Ordinal);
                Assert.True(PlayerToken.Matches(token.Split('.')[1], stored));
            }

            await using var second = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:DataDirectory", directory));
            var again = second.Client();
            again.DefaultRequestHeaders.Authorization = new("Bearer", token);
            var own = await again.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me");

            Assert.Equal(77, own.GetProperty("best").GetInt64());
            // No schema script may run on the second start, which shows that the server recognised
            // the existing database as up to date.
            Assert.Contains(second.Log.Lines, l => l.Text.Contains("0 schema script(s) applied", StringComparison.Ordinal));
            Assert.Equal("Healthy", await again.GetStringAsync("/readyz"));
        }
        finally
        {
            // Pooled connections can keep the database file open after the server is disposed,
            // which can make deleting the directory fail on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }
}
