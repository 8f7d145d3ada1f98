using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Tests.Support;

/// <summary>
/// The real server in memory, its whole HTTP pipeline included, on a database of its own. Requests can claim a
/// client address (the "X-Test-Client" header) so the per-address limits can be told apart.
/// </summary>
internal sealed class ScoresServer : WebApplicationFactory<Program>
{
    public const string Board = "main";
    private const string ClientHeader = "X-Test-Client";

    private readonly Dictionary<string, string?> _settings;
    private readonly Func<Task> _remove;

    private ScoresServer(Dictionary<string, string?> settings, Func<Task> remove)
    {
        _settings = settings;
        _remove = remove;
    }

    public ManualClock Clock { get; } = new();

    /// <summary>Where the server keeps its data, as settings a verifier process takes too.</summary>
    public IReadOnlyDictionary<string, string?> Settings => _settings;

    public LogCapture Log { get; } = new();

    /// <summary>A server on <paramref name="database"/>; <paramref name="settings"/> override its configuration
    /// (the rate limits are lifted unless a test sets them).</summary>
    public static async Task<ScoresServer> StartAsync(TestDatabase database, params (string Key, string Value)[] settings)
    {
        var (place, remove) = await database.CreateAsync();
        return StartOn(place, remove, settings);
    }

    /// <summary>A server on data another server (or process) already uses; <paramref name="remove"/> runs when it is disposed.</summary>
    public static ScoresServer StartOn(Dictionary<string, string?> place, Func<Task> remove, params (string Key, string Value)[] settings)
    {
        place = new Dictionary<string, string?>(place);
        place["Scores:AddressRequestsPerMinute"] = "100000";
        place["Scores:AddressRegistrationsPerHour"] = "100000";
        place["Scores:PlayerRequestsPerMinute"] = "100000";
        foreach (var (key, value) in settings)
        {
            place[key] = value;
        }
        var server = new ScoresServer(place, remove);
        server.StartServer();
        return server;
    }

    /// <summary>A second server on the same database, as a second process behind a balancer would be; the
    /// database is removed with the first.</summary>
    public ScoresServer StartSibling()
    {
        var sibling = new ScoresServer(_settings, () => Task.CompletedTask);
        sibling.StartServer();
        return sibling;
    }

    /// <summary>
    /// Whether a read (a GET) first has every pending run counted, as a verifier that keeps up would: for the tests
    /// of what the boards do with counted runs. The tests of verification itself turn it off and run a verifier.
    /// </summary>
    public bool CountsPendingRunsBeforeReads { get; set; } = true;

    /// <summary>Counts every pending run as verified (the board's own logic, without playing any replay), and with a
    /// rank index that answers, lets the raised bests reach it, as the server does within a moment.</summary>
    public async Task CountPendingRunsAsync()
    {
        var queue = Services.GetRequiredService<VerificationQueue>();
        foreach (var run in await queue.ClaimAsync("tests", int.MaxValue, TimeSpan.FromMinutes(10), CancellationToken.None))
        {
            await queue.RecordAsync("tests", run, Verdict.Counted($"print-{run.RunId}", []), CancellationToken.None);
        }
        var index = Services.GetRequiredService<RankIndex>();
        if (!index.Enabled || !index.Reachable)
        {
            return;
        }
        var records = Services.GetRequiredService<RankRecords>();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // The server's own loop may hold some of the changes; they are written once it lets them go.
            await Services.GetRequiredService<RankMaintenance>().SettleOutboxAsync(CancellationToken.None);
            while (await records.QueuedCountAsync(CancellationToken.None) > 0 && waited.Elapsed < TimeSpan.FromSeconds(5))
            {
                await Task.Delay(10);
            }
        }
        catch (Exception e) when (RedisConnection.IsOutage(e))
        {
        }
    }

    public HttpClient Client(string address = "10.0.0.1")
    {
        var client = CreateDefaultClient(new CountingBeforeReads(this));
        client.DefaultRequestHeaders.Add(ClientHeader, address);
        return client;
    }

    /// <summary>Registers a player; returns a client that sends its token, and the registration's answer.</summary>
    public async Task<(HttpClient Client, JsonElement Player)> RegisterAsync(string? name = null, string address = "10.0.0.1")
    {
        var client = Client(address);
        // The two anonymous types have no common type, so the explicit object argument is what
        // lets the conditional compile. A null name is left out of the body altogether.
        var response = await client.PostAsJsonAsync<object>("/v1/players", name is null ? new { } : new { name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var player = await response.Content.ReadFromJsonAsync<JsonElement>();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.GetProperty("token").GetString());
        return (client, player);
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in _settings)
        {
            builder.UseSetting(key, value);
        }
        // The other providers are removed, leaving the capture as the log's destination, from
        // Information upwards.
        builder.ConfigureLogging(logging => logging.ClearProviders().AddProvider(Log).SetMinimumLevel(LogLevel.Information));
        builder.ConfigureTestServices(services =>
        {
            // Test services are registered after the application's own, and the last registration
            // wins when a single TimeProvider is resolved.
            services.AddSingleton<TimeProvider>(Clock);
            services.AddSingleton<IStartupFilter>(new ClaimedAddress());
        });
    }

    public override async ValueTask DisposeAsync()
    {
        // The host must stop first, since removal deletes the directory or drops the schema it is
        // using.
        await base.DisposeAsync();
        await _remove();
    }

    private sealed class CountingBeforeReads(ScoresServer server) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (server.CountsPendingRunsBeforeReads && request.Method == HttpMethod.Get)
            {
                await server.CountPendingRunsAsync();
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>
    /// The in-memory server has no socket to take a client address from. This filter puts its
    /// middleware ahead of the application's pipeline, so later steps see the claimed address.
    /// </summary>
    private sealed class ClaimedAddress : IStartupFilter
    {
        public Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> Configure(Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> next) => app =>
        {
            app.Use(nextStep => context =>
            {
                // A missing header reads as an empty string, which does not parse, so the
                // connection's address is left as it was.
                if (IPAddress.TryParse(context.Request.Headers[ClientHeader].ToString(), out var address))
                {
                    context.Connection.RemoteIpAddress = address;
                }
                return nextStep(context);
            });
            next(app);
        };
    }
}
