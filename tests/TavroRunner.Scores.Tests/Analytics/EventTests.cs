/*
 * Tests the event endpoint by posting batches to a running scores server and then reading the
 * events table directly. They cover three things: counting and refusing events one by one,
 * refusing a malformed batch whole, and labelling events with a rollout arm before the retention
 * sweep deletes them. Batch supplies valid events and StoredAsync reads back what was kept. Times
 * come from the server's own clock, which the last test moves forward.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using TavroRunner.Scores.Analytics;
using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Analytics;

public sealed class EventTests
{
    private const string Install = "install-0001";

    /// <summary>
    /// One valid event of each of five kinds, with ids e1 to e5 in that order. Tests that need a
    /// single event take the first, so e1 has to stay valid on its own.
    /// </summary>
    private static object[] Batch(DateTimeOffset at) =>
    [
        new { id = "e1", kind = "unlock", at, character = 62, token = "kelvoa", transactionId = "20260601140509_" },
        new { id = "e2", kind = "run_finished", at, character = 3, score = 1520, runSeconds = 100.5, revives = 1 },
        new { id = "e3", kind = "revive_taken", at, character = 3, score = 800 },
        new { id = "e4", kind = "ad_shown", at, format = "rewarded" },
        new { id = "e5", kind = "reward_earned", at, reward = "coins", coins = 50 },
    ];

    private static async Task<List<(string Id, string Kind, string Variant)>> StoredAsync(ScoresServer server)
    {
        var database = server.Services.GetRequiredService<ScoreDatabase>();
        // The install id is not selected, so the same event id sent by two installs shows up as
        // two equal ids. Sorting by event id alone leaves the order of such ties open.
        await using var command = database.Source.CreateCommand("SELECT event_id, kind, variant FROM events ORDER BY event_id");
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<(string, string, string)>();
        while (await reader.ReadAsync())
        {
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        }
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_batch_is_stored_once_however_often_it_is_sent_and_bad_events_are_refused_one_by_one(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var client = server.Client();
        var now = server.Clock.GetUtcNow();
        // Twelve events: five good ones, a second e1, and six that each break one rule. The second
        // e1 lacks the transactionId of the first and is still expected to count as a repeat, so
        // the id decides and not the content.
        object[] mixed =
        [
            .. Batch(now),
            new { id = "e1", kind = "unlock", at = now, character = 62, token = "kelvoa" },
            new { id = "bad-kind", kind = "jumped", at = now },
            new { id = "bad-format", kind = "ad_shown", at = now, format = "popup" },
            new { id = "stray-field", kind = "ad_shown", at = now, format = "banner", coins = 3 },
            new { id = "no-character", kind = "run_finished", at = now, score = 1, runSeconds = 1 },
            new { id = "too-old", kind = "ad_shown", at = now.AddDays(-91), format = "banner" },
            new { id = "future", kind = "ad_shown", at = now.AddDays(1), format = "banner" },
        ];

        // The order of these three posts matters: the resend can only count as five repeats once
        // the first batch is stored. The third sends e1 again under another install id and is
        // expected to be stored, since event ids are unique per install.
        var first = await client.PostAsJsonAsync("/v1/events", new { installId = Install, events = mixed });
        var resent = await client.PostAsJsonAsync("/v1/events", new { installId = Install, events = Batch(now) });
        var otherInstall = await client.PostAsJsonAsync("/v1/events", new { installId = "install-0002", events = Batch(now).Take(1) });

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var answer = await first.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(5, answer.GetProperty("stored").GetInt32());
        Assert.Equal(1, answer.GetProperty("repeated").GetInt32());
        var refused = answer.GetProperty("refused").EnumerateArray().ToDictionary(r => r.GetProperty("id").GetString()!, r => r.GetProperty("reason").GetString()!);
        // The comparison is ordered, so refusals are expected in the order the events were sent.
        // With 5 stored and 1 repeated, these 6 account for all 12.
        Assert.Equal(["bad-kind", "bad-format", "stray-field", "no-character", "too-old", "future"], refused.Keys);
        Assert.Contains("coins does not belong", refused["stray-field"], StringComparison.Ordinal);
        Assert.Contains("character is needed", refused["no-character"], StringComparison.Ordinal);
        var again = await resent.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal((0, 5), (again.GetProperty("stored").GetInt32(), again.GetProperty("repeated").GetInt32()));
        Assert.Equal(1, (await otherInstall.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("stored").GetInt32());
        // Six rows: five from the first install and one more e1 from the second.
        Assert.Equal(["e1", "e1", "e2", "e3", "e4", "e5"], (await StoredAsync(server)).Select(r => r.Id));
    }

    /// <summary>
    /// Each row is a label and a raw JSON body. The bodies are written as text because a serialized
    /// object could not repeat a field. Apart from the empty list, each holds one otherwise valid
    /// event and a single fault, so a refusal can be traced to that fault.
    /// </summary>
    public static TheoryData<string, string> BadBatches => new()
    {
        { "no events", """{"installId":"install-0001","events":[]}""" },
        { "bad install id", """{"installId":"x","events":[{"id":"a","kind":"ad_shown","at":"2026-06-01T12:00:00Z","format":"banner"}]}""" },
        { "unknown field", """{"installId":"install-0001","events":[{"id":"a","kind":"ad_shown","at":"2026-06-01T12:00:00Z","format":"banner","extra":1}]}""" },
        { "name in another case", """{"InstallId":"install-0001","events":[{"id":"a","kind":"ad_shown","at":"2026-06-01T12:00:00Z","format":"banner"}]}""" },
        { "repeated field", """{"installId":"install-0001","installId":"install-0002","events":[{"id":"a","kind":"ad_shown","at":"2026-06-01T12:00:00Z","format":"banner"}]}""" },
        { "time as a number", """{"installId":"install-0001","events":[{"id":"a","kind":"ad_shown","at":17,"format":"banner"}]}""" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_batch_that_is_not_one_is_refused_whole_with_a_problem(string why, string body)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite);

        var response = await server.Client().PostAsync("/v1/events", new StringContent(body, Encoding.UTF8, "application/json"));

        // Assert.True is used for its message, which names the failing case and the status that
        // came back.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{why}: {response.StatusCode}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await StoredAsync(server));
    }

    [Fact]
    public async Task Events_are_labelled_with_the_rollout_arm_of_their_install_and_old_ones_are_swept()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite, ("Scores:EventRetentionDays", "30"));
        var input = ConfigValueInput.Create("Tavro_liveops_banner", "\"nbalakers\"", null, null, "50", null, out _)!;
        var rollout = await server.Services.GetRequiredService<ConfigStore>().AddAsync(input, false, CancellationToken.None);
        // The rollout was added through the store, so the cache is reloaded before the first event
        // is posted; otherwise events could be labelled without it.
        await server.Services.GetRequiredService<ConfigCache>().ReloadAsync(CancellationToken.None);
        var client = server.Client();
        var installs = Enumerable.Range(0, 20).Select(i => $"install-{i:D4}").ToList();
        foreach (var install in installs)
        {
            // Only e1 is sent for each install, which gives 20 rows, install-0000 to install-0019,
            // all with the same event id.
            await client.PostAsJsonAsync("/v1/events", new { installId = install, events = Batch(server.Clock.GetUtcNow()).Take(1) });
        }

        var labels = (await StoredAsync(server)).Select(r => r.Variant).ToList();
        // Both sides are sorted because the rows tie on event id and come back in no set order.
        // The expected arm is worked out from the install's bucket: with the rollout set to 50, a
        // bucket of 4999 is in and 5000 is out.
        Assert.Equal(installs.Select(i => $";{rollout.Id}:{(RolloutBucket.Of(i, rollout.Id) < 5000 ? "in" : "out")};").Order(), labels.Order());
        // Both arms must occur among the 20 installs; without these two checks the comparison
        // above could pass with every install on one side.
        Assert.Contains(labels, l => l.EndsWith(":in;", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.EndsWith(":out;", StringComparison.Ordinal));

        // The events carry the clock's time at posting, so moving it 31 days puts all 20 past the
        // 30 days of retention set at the start.
        server.Clock.Advance(TimeSpan.FromDays(31));
        var (events, _) = await server.Services.GetRequiredService<RetentionSweep>().SweepAsync(CancellationToken.None);
        Assert.Equal(20, events);
        Assert.Empty(await StoredAsync(server));
    }
}
