using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using TavroRunner.Scores.Rules;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Api;

public sealed class WeeklyBoardTests
{
    private const string Board = $"/v1/boards/{ScoresServer.Board}";

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Every), MemberType = typeof(TestDatabase))]
    public async Task Each_week_starts_empty_so_a_newcomer_can_lead_it_while_past_weeks_and_all_time_stay(string database)
    {
        // The test clock starts on Monday 1 June 2026 at noon.
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var (veteran, _) = await server.RegisterAsync("Veteran");
        var (newcomer, _) = await server.RegisterAsync("Newcomer");
        await veteran.SubmitAsync(900, "v1");
        server.Clock.Advance(TimeSpan.FromDays(6.4));
        await veteran.SubmitAsync(950, "v2");
        var lastWeek = await Top(server, "?week=current");

        server.Clock.Advance(TimeSpan.FromDays(1));
        var emptyWeek = await Top(server, "?week=current");
        await newcomer.SubmitAsync(300, "n1");
        await veteran.SubmitAsync(200, "v3");

        var thisWeek = await Top(server, "?week=current");
        var allTime = await Top(server, "");
        var pastWeek = await Top(server, "?week=2026-06-01");
        var ownThisWeek = await newcomer.GetFromJsonAsync<JsonElement>($"{Board}/players/me?week=current");
        var ownAllTime = await newcomer.GetFromJsonAsync<JsonElement>($"{Board}/players/me");

        Assert.Equal(["Veteran:950"], Rows(lastWeek));
        Assert.Equal("2026-06-01", lastWeek.GetProperty("week").GetProperty("id").GetString());
        Assert.Empty(Rows(emptyWeek));
        Assert.Equal("2026-06-08", emptyWeek.GetProperty("week").GetProperty("id").GetString());
        Assert.Equal(new DateTimeOffset(2026, 6, 15, 0, 0, 0, TimeSpan.Zero), emptyWeek.GetProperty("week").GetProperty("ends").GetDateTimeOffset());
        Assert.Equal(["Newcomer:300", "Veteran:200"], Rows(thisWeek));
        Assert.Equal(["Veteran:950", "Newcomer:300"], Rows(allTime));
        Assert.False(allTime.TryGetProperty("week", out _));
        Assert.Equal(["Veteran:950"], Rows(pastWeek));
        Assert.Equal((1, 300), (ownThisWeek.GetProperty("rank").GetInt32(), ownThisWeek.GetProperty("best").GetInt32()));
        Assert.Equal(2, ownAllTime.GetProperty("rank").GetInt32());
        foreach (var bad in new[] { "2026-06-02", "soon", "2026-13-01", "" })
        {
            var refused = await server.Client().GetAsync($"{Board}/top?week={bad}");
            Assert.True(refused.StatusCode == HttpStatusCode.BadRequest, $"week={bad}: {refused.StatusCode}");
        }
    }

    public static TheoryData<string, DayOfWeek, int, string> Starts => new()
    {
        { "2026-06-01T00:00:00Z", DayOfWeek.Monday, 0, "2026-06-01T00:00:00Z" },
        { "2026-05-31T23:59:59Z", DayOfWeek.Monday, 0, "2026-05-25T00:00:00Z" },
        { "2026-06-03T10:00:00Z", DayOfWeek.Wednesday, 12, "2026-05-27T12:00:00Z" },
        { "2026-06-03T12:00:00Z", DayOfWeek.Wednesday, 12, "2026-06-03T12:00:00Z" },
        { "2026-06-07T23:00:00+02:00", DayOfWeek.Sunday, 0, "2026-06-07T00:00:00Z" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_week_starts_at_its_day_and_hour_in_UTC(string now, DayOfWeek day, int hour, string expected)
    {
        var schedule = new WeekSchedule(day, TimeSpan.FromHours(hour));

        Assert.Equal(DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
            schedule.StartOf(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static async Task<JsonElement> Top(ScoresServer server, string query) =>
        await server.Client().GetFromJsonAsync<JsonElement>($"{Board}/top{query}");

    private static List<string> Rows(JsonElement top) =>
        [.. top.GetProperty("entries").EnumerateArray().Select(e => $"{e.GetProperty("name").GetString()}:{e.GetProperty("best").GetInt64()}")];
}
