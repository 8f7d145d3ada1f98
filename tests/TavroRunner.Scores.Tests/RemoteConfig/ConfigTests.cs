/*
 * Checks how configuration values reach a client: tags and 304 answers, schedules, rollouts to a
 * share of installs, and spread between processes. AddAsync writes a value through a server's
 * store and refreshes that server's cache, and FetchAsync reads it back over HTTP as a game client
 * would. Schedules run on the server's test clock, whereas WaitForAsync measures real time,
 * because it waits for another running server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.RemoteConfig;

public sealed class ConfigTests
{
    /// <summary>
    /// By default the new value replaces the one under the key; with replace set to false it is
    /// stacked beside it. Bad input throws with the reason, so a mistake in a test's own data is
    /// not taken for a server error.
    /// </summary>
    private static async Task<ConfigValue> AddAsync(ScoresServer server, string key, string value, string? from = null, string? until = null,
        string? share = null, bool replace = true)
    {
        var input = ConfigValueInput.Create(key, ConfigValueInput.ValueFromText(value), from, until, share, null, out var problem)
            ?? throw new InvalidOperationException(problem);
        var added = await server.Services.GetRequiredService<ConfigStore>().AddAsync(input, replace, CancellationToken.None);
        // Without the reload the next fetch could still see the old values. It refreshes the given
        // server alone, which the two-process test relies on.
        await server.Services.GetRequiredService<ConfigCache>().ReloadAsync(CancellationToken.None);
        return added;
    }

    /// <summary>
    /// Values are read from a 200 answer alone. For a 304 or 400 they are a default JsonElement, on
    /// which GetProperty throws, so callers check the status instead.
    /// </summary>
    private static async Task<(HttpResponseMessage Response, JsonElement Values)> FetchAsync(HttpClient client, string? install = null, string? tag = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/config");
        if (install is not null)
        {
            request.Headers.Add(ConfigEndpoints.InstallHeader, install);
        }
        if (tag is not null)
        {
            // Added without validation so that the header goes out exactly as given, lists and
            // weak tags included.
            request.Headers.TryAddWithoutValidation("If-None-Match", tag);
        }
        var response = await client.SendAsync(request);
        var values = response.StatusCode == HttpStatusCode.OK
            ? (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("values")
            : default;
        return (response, values);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task The_configuration_carries_a_tag_that_answers_304_until_a_value_changes(string database)
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Named(database));
        var client = server.Client();
        await AddAsync(server, "Tavro_liveops_banner", "superbowl_banner");
        await AddAsync(server, "Tavro_show_superbowlBanner", "true");

        var (first, values) = await FetchAsync(client);
        var tag = first.Headers.ETag!.ToString();
        var (again, _) = await FetchAsync(client, tag: tag);
        // The tag already has its quotes, so this sends a list of two: a strange tag and the weak
        // form of the right one. Weak comparison ignores the W/ prefix, so it must still give 304.
        var (weak, _) = await FetchAsync(client, tag: $"\"other\", W/{tag}");
        await AddAsync(server, "Tavro_liveops_banner", "nbalakers");
        var (changed, newValues) = await FetchAsync(client, tag: tag);

        Assert.Equal("superbowl_banner", values.GetProperty("Tavro_liveops_banner").GetString());
        Assert.True(values.GetProperty("Tavro_show_superbowlBanner").GetBoolean());
        Assert.Contains("max-age=300", first.Headers.CacheControl!.ToString(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, weak.StatusCode);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(tag, changed.Headers.ETag!.ToString());
        // "set" replaced the value instead of stacking a second one under the key.
        Assert.Equal("nbalakers", newValues.GetProperty("Tavro_liveops_banner").GetString());
    }

    [Fact]
    public async Task Scheduled_values_follow_the_servers_clock_and_the_cache_lifetime_stops_at_the_next_change()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite);
        var client = server.Client();
        var now = server.Clock.GetUtcNow();
        // Has no schedule and fills the gaps. The values added next have their own times and do
        // not replace it, though replace is on: it is served again at the end.
        await AddAsync(server, "Tavro_liveops_banner", "nbanugget");
        // Two seasons: the second starts inside the first and wins while both hold.
        await AddAsync(server, "Tavro_liveops_banner", "saintpatricks_banner", $"{now.AddMinutes(2):O}", $"{now.AddHours(2):O}");
        await AddAsync(server, "Tavro_liveops_banner", "supermario_banner", $"{now.AddHours(1):O}", $"{now.AddHours(1.5):O}");

        var seen = new List<(string? Banner, string CacheControl)>();
        // The steps add up to 0, 3, 63, 93 and 153 minutes. The first season holds from 2 to 120
        // and the second from 60 to 90, so the five fetches see the base, the first, the second,
        // the first again and the base.
        foreach (var step in new[] { 0, 3, 60, 30, 60 })
        {
            server.Clock.Advance(TimeSpan.FromMinutes(step));
            var (response, values) = await FetchAsync(client);
            seen.Add((values.GetProperty("Tavro_liveops_banner").GetString(), response.Headers.CacheControl!.ToString()));
        }

        Assert.Equal(["nbanugget", "saintpatricks_banner", "supermario_banner", "saintpatricks_banner", "nbanugget"], seen.Select(s => s.Banner));
        // The first season starts in 2 minutes, so the usual 300 seconds are cut to 120 and no
        // client keeps the old banner past the change.
        Assert.Contains("max-age=120", seen[0].CacheControl, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_rollout_reaches_its_share_of_installs_and_each_install_keeps_its_variant()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Sqlite);
        var client = server.Client();
        await AddAsync(server, "Tavro_liveops_banner", "nbanugget");
        // Stacked on the base value, which installs outside the share must still receive.
        var rollout = await AddAsync(server, "Tavro_liveops_banner", "nbalakers", share: "10", replace: false);

        var installs = Enumerable.Range(0, 400).Select(i => $"install-{i:D4}").ToList();
        var variants = new Dictionary<string, string?>();
        foreach (var install in installs)
        {
            variants[install] = (await FetchAsync(client, install)).Values.GetProperty("Tavro_liveops_banner").GetString();
        }
        var (anonymous, anonymousValues) = await FetchAsync(client);
        var (bad, _) = await FetchAsync(client, "no spaces allowed");

        var inside = variants.Count(v => v.Value == "nbalakers");
        // Ten percent of 400 installs is 40 on average; the wide range allows for the uneven
        // spread of the buckets.
        Assert.InRange(inside, 20, 65);
        // A share of 10 percent means buckets below 1000. The bucket depends on the install and
        // the rollout's id, so the expected variant can be worked out for each install.
        Assert.All(installs, i => Assert.Equal(RolloutBucket.Of(i, rollout.Id) < 1000 ? "nbalakers" : "nbanugget", variants[i]));
        foreach (var install in installs.Take(20))
        {
            Assert.Equal(variants[install], (await FetchAsync(client, install)).Values.GetProperty("Tavro_liveops_banner").GetString());
        }
        // With no install header there is no bucket to work out, so the client gets the base
        // value.
        Assert.Equal("nbanugget", anonymousValues.GetProperty("Tavro_liveops_banner").GetString());
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Both), MemberType = typeof(TestDatabase))]
    public async Task A_change_made_through_one_process_reaches_another_within_seconds(string database)
    {
        await using var first = await ScoresServer.StartAsync(TestDatabase.Named(database));
        await using var second = first.StartSibling();
        var client = second.Client();
        await AddAsync(first, "Tavro_liveops_banner", "nbanugget");
        // The key may be missing from the second server at first, hence TryGetProperty. Once it
        // has arrived, the later wait can read it directly and measures a change rather than a
        // first load.
        await WaitForAsync(async () => (await FetchAsync(client)).Values.TryGetProperty("Tavro_liveops_banner", out var v) && v.GetString() == "nbanugget");

        await AddAsync(first, "Tavro_liveops_banner", "superbowl_banner");

        await WaitForAsync(async () => (await FetchAsync(client)).Values.GetProperty("Tavro_liveops_banner").GetString() == "superbowl_banner");
    }

    /// <summary>Polls for up to 5 s, the longest a change may take to reach every process.</summary>
    internal static async Task WaitForAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The condition is tried before the deadline is checked, so one that already holds returns
        // at once, and a last success just after 5 s still counts.
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the change did not arrive within 5 s");
            await Task.Delay(100);
        }
    }
}
