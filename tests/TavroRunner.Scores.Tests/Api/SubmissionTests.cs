using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Api;

public sealed class SubmissionTests
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Every), MemberType = typeof(TestDatabase))]
    public async Task A_retried_report_is_counted_once_and_a_reused_run_id_with_another_score_is_a_conflict(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var (player, _) = await server.RegisterAsync("Ana");

        var first = await player.SubmitAsync(900, "run-1");
        var retry = await player.SubmitAsync(900, "run-1");
        // Same run id but 950 instead of 900, so this is not a retry: it must get a conflict and
        // leave the stored best alone.
        var other = await player.SubmitAsync(950, "run-1");

        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        Assert.True((await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("counted").GetBoolean());
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        Assert.False((await retry.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("counted").GetBoolean());
        // Read after all three submissions, so a best of 900 also shows that the refused 950 was
        // not recorded.
        var own = await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me");
        Assert.Equal(900, own.GetProperty("best").GetInt64());
        Assert.Equal(HttpStatusCode.Conflict, other.StatusCode);
        Assert.Equal("application/problem+json", other.Content.Headers.ContentType?.MediaType);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Every), MemberType = typeof(TestDatabase))]
    public async Task Concurrent_copies_of_one_report_count_once_while_distinct_runs_all_count(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var (player, _) = await server.RegisterAsync();

        // All 24 requests start before any is awaited, so they race to record the same run id;
        // exactly one may get Created and the others must get OK.
        var copies = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => player.SubmitAsync(700, "same-run")));
        // These scores run from 100 to 123, below the 700 already recorded, so the best must still
        // be 700 afterwards.
        var distinct = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => player.SubmitAsync(100 + i, $"run-{i}")));

        Assert.Single(copies, r => r.StatusCode == HttpStatusCode.Created);
        Assert.All(copies, r => Assert.True(r.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK, r.StatusCode.ToString()));
        Assert.All(distinct, r => Assert.Equal(HttpStatusCode.Created, r.StatusCode));
        var own = await player.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me");
        Assert.Equal(700, own.GetProperty("best").GetInt64());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Every), MemberType = typeof(TestDatabase))]
    public async Task Ranks_follow_the_best_score_and_ties_go_to_whoever_reached_it_first(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var players = new Dictionary<string, HttpClient>();
        foreach (var name in new[] { "Early", "Late", "Top", "Low" })
        {
            players[name] = (await server.RegisterAsync(name)).Client;
        }
        // The clock moves one second before each submission, so no two share a time and ties have
        // a definite order. Created is expected even for a run that does not improve the best. Run
        // ids belong to a player: all four use "a" without conflict.
        async Task Submit(string name, double score, string run)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(HttpStatusCode.Created, (await players[name].SubmitAsync(score, run)).StatusCode);
        }

        await Submit("Late", 300, "a");
        await Submit("Early", 500, "a");
        await Submit("Late", 500, "b");
        await Submit("Top", 800, "a");
        await Submit("Low", 200, "a");
        // Matching one's own best again, or doing worse, keeps the time the best was first reached.
        await Submit("Early", 500, "b");
        // Early reached 500 at second 2 and Late at second 3. Early's equal run at second 6 must
        // not replace that time, or Late would move ahead.
        await Submit("Early", 100, "c");

        var top = await server.Client().GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/top?count=3");
        var entries = top.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(["Top", "Early", "Late"], entries.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal([1L, 2L, 3L], entries.Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal([800L, 500L, 500L], entries.Select(e => e.GetProperty("best").GetInt64()));
        // Low is cut from the top list by count=3, yet its own standing must still report rank 4.
        foreach (var (name, rank) in new[] { ("Top", 1), ("Early", 2), ("Late", 3), ("Low", 4) })
        {
            var own = await players[name].GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoresServer.Board}/players/me");
            Assert.Equal(rank, own.GetProperty("rank").GetInt64());
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Every), MemberType = typeof(TestDatabase))]
    public async Task A_player_without_a_run_has_no_rank_and_an_unknown_board_is_refused(string database)
    {
        // Index 0 of the configured board list is set to the default board, so "other" is a board
        // the server does not know.
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database), ("Scores:Boards:0", ScoresServer.Board));
        var (player, _) = await server.RegisterAsync();

        // Registered but without a submitted run, the player has no standing to return, hence
        // NotFound rather than an empty entry.
        var own = await player.GetAsync($"/v1/boards/{ScoresServer.Board}/players/me");
        var elsewhere = await player.SubmitAsync(10, "r", board: "other");
        var badCount = await player.GetAsync($"/v1/boards/{ScoresServer.Board}/top?count=0");

        Assert.Equal(HttpStatusCode.NotFound, own.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, elsewhere.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, badCount.StatusCode);
    }
}
