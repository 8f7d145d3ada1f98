/*
 * Builds the web application from service registrations, Kestrel settings, middleware and routes,
 * and opens and migrates its database. Build does not touch the schema, so a caller runs
 * PrepareDatabaseAsync on the built application before starting it. Most settings reach the code
 * through factories and options callbacks that run once the container exists. OpenDatabase chooses
 * between PostgreSQL and SQLite, both for the container and for callers that have only a
 * configuration.
 */
using System.Net;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using TavroRunner.Scores.Analytics;
using TavroRunner.Scores.Api;
using TavroRunner.Scores.Limits;
using TavroRunner.Scores.Operators;
using TavroRunner.Scores.Pages;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Rules;
using TavroRunner.Scores.Security;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Hosting;

/// <summary>Puts the server together. Settings are read from the service container, never before it is built, so a
/// host that adds configuration late (a test, a wrapper) is still obeyed; the one exception is Scores:MetricsUrl,
/// which decides the addresses to listen on and so is read as the host is made.</summary>
internal static class ScoresApp
{
    /// <summary>The connection string (ConnectionStrings:Scores, or ConnectionStrings__Scores in the environment)
    /// that moves the boards from the embedded SQLite file to PostgreSQL.</summary>
    public const string ConnectionStringName = "Scores";

    /// <summary>
    /// Ties the checks registered in Build to /readyz; a check without this tag has no say in
    /// readiness.
    /// </summary>
    private const string ReadyTag = "ready";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.AddScoresMetrics();
        var services = builder.Services;
        // Wrong settings stop the host at its start instead of failing a later request. Code that
        // reads the options sooner, such as OpenDatabase during PrepareDatabaseAsync, sets off the
        // same check there.
        services.AddOptions<ScoresOptions>().BindConfiguration(ScoresOptions.Section).ValidateOnStart();
        services.AddSingleton<IValidateOptions<ScoresOptions>, ScoresOptionsCheck>();
        // Lets classes take ScoresOptions directly. The value is read once, so a changed setting
        // needs a restart.
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<ScoresOptions>>().Value);
        services.AddSingleton(TimeProvider.System);
        // Binds to the overload that takes the provider, which runs when ScoreDatabase is first
        // asked for.
        services.AddSingleton(OpenDatabase);
        services.AddSingleton<ScoreStore>();
        services.AddSingleton<VerificationQueue>();
        services.AddSingleton<TokenHashCache>();
        services.AddSingleton<RunCheck>();
        services.AddSingleton<RefusedScores>();
        services.AddSingleton<ScoresMetrics>();
        services.AddSingleton<RegistrationBudget>();
        services.AddSingleton<DatabaseErrors>();
        services.AddSingleton<ConfigStore>();
        services.AddSingleton<ConfigCache>();
        services.AddSingleton<EventStore>();
        services.AddSingleton<OperatorStore>();
        services.AddSingleton<BestsRebuild>();
        services.AddSingleton<OperatorActions>();
        services.AddSingleton<OperatorSession>();
        services.AddSingleton<PageStore>();
        services.AddSingleton<EventReport>();
        services.AddSingleton<RetentionSweep>();
        // Hands the host the singleton registered above; the plain generic form would create a
        // second sweep beside the one other classes are given.
        services.AddHostedService(provider => provider.GetRequiredService<RetentionSweep>());
        services.AddHostedService<ChangeWatcher>();
        services.AddHostedService<VerificationQueueMetrics>();

        services.ConfigureHttpJsonOptions(json =>
        {
            // Together with the two settings below, this makes an unknown, missing or wrongly null
            // field a JsonException, which BadRequestHandler puts into words. Otherwise a report
            // without its score would be read as a score of 0.
            json.SerializerOptions.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
            json.SerializerOptions.RespectRequiredConstructorParameters = true;
            json.SerializerOptions.RespectNullableAnnotations = true;
            // The web defaults read numbers from strings too; a score is a JSON number or it is refused.
            json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            // Field names exactly as documented, each once: the web defaults match names in any case and let a
            // repeated field silently win.
            json.SerializerOptions.PropertyNameCaseInsensitive = false;
            json.SerializerOptions.AllowDuplicateProperties = false;
        });
        // Outside Development the framework answers a bad request with a bare status and throws
        // nothing, so BadRequestHandler would not see it.
        services.Configure<RouteHandlerOptions>(routes => routes.ThrowOnBadRequest = true);
        services.AddProblemDetails(problems => problems.CustomizeProblemDetails = problem =>
            problem.ProblemDetails.Detail ??= BadRequestHandler.DescribeStatus(problem.ProblemDetails.Status ?? 0, problem.HttpContext.Request.Method));
        services.AddExceptionHandler<BadRequestHandler>();
        services.AddExceptionHandler<DatabaseFaultHandler>();

        services.AddAuthentication(PlayerClaims.Scheme).AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, PlayerTokenHandler>(PlayerClaims.Scheme, null);
        services.AddAuthorization();
        services.AddSingleton<LocalBudgetStore>();
        // Chosen once, by whether Redis is configured and not by whether it answers.
        services.AddSingleton<IBudgetStore>(provider => provider.GetRequiredService<RedisConnection>().IsConfigured
            ? ActivatorUtilities.CreateInstance<RedisBudgetStore>(provider)
            : provider.GetRequiredService<LocalBudgetStore>());
        services.AddSingleton(provider => new RedisConnection(
            provider.GetRequiredService<IConfiguration>().GetConnectionString(RedisConnection.ConnectionStringName),
            provider.GetRequiredService<ScoresOptions>().RedisKeyPrefix));
        services.AddSingleton<RankRecords>();
        services.AddSingleton<RankIndex>();
        services.AddSingleton<RankMaintenance>();
        // The same instance again: RankIndexHealthCheck reads Unready from the one that is
        // running.
        services.AddHostedService(provider => provider.GetRequiredService<RankMaintenance>());
        services.AddSingleton<BoardReader>();
        services.AddSingleton(provider =>
        {
            var options = provider.GetRequiredService<ScoresOptions>();
            return new WeekSchedule(options.WeekStartsOn, options.WeekStartsAt);
        });
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: [ReadyTag])
            .AddCheck<RankIndexHealthCheck>("rank index", tags: [ReadyTag]);

        services.AddOptions<KestrelServerOptions>().Configure<IOptions<ScoresOptions>>((kestrel, options) =>
        {
            // Only the ceiling; BodySizeLimit sets the limit of the route on each request.
            kestrel.Limits.MaxRequestBodySize = BodySizeLimit.Largest(options.Value);
            kestrel.ConfigureEndpointDefaults(BareRefusalRewriter.Use);
        });
        services.AddOptions<HostOptions>().Configure<IOptions<ScoresOptions>>((host, options) =>
            host.ShutdownTimeout = TimeSpan.FromSeconds(options.Value.ShutdownSeconds));
        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ScoresOptions>>((forwarded, options) =>
        {
            // Empty lists would make the middleware believe every sender; with no proxy named, nobody is believed.
            forwarded.ForwardedHeaders = options.Value.KnownProxies.Count == 0
                ? ForwardedHeaders.None
                : ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework starts these lists with loopback; clearing them leaves only the
            // proxies the settings name.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.Value.KnownProxies)
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            }
        });

        var app = builder.Build();
        // The order matters from here on. Forwarded headers come before RateLimits, which counts
        // by client address. The exception handler and status pages wrap what follows them, so
        // they give its failures a problem body. RateLimits needs the endpoint from routing, to
        // see DisableRateLimiting, and the user from authentication, to charge the player; it
        // stands before authorization so that requests refused there are counted too.
        app.UseMetricsAddressForMetricsOnly();
        app.UseForwardedHeaders();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseMiddleware<BodySizeLimit>();
        app.UseRouting();
        app.UseAuthentication();
        app.UseMiddleware<RateLimits>();
        app.UseAuthorization();

        app.MapScoresMetrics();
        // Runs no checks, so it answers healthy as long as the process serves requests, even with
        // the database down.
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false }).DisableRateLimiting();
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) }).DisableRateLimiting();
        var v1 = app.MapGroup("/v1");
        v1.MapPlayers();
        v1.MapBoards();
        v1.MapConfig();
        v1.MapEvents();
        v1.MapOperators();
        app.MapAssets();
        app.MapPublicPages();
        app.MapDashboard();
        return app;
    }

    /// <summary>Brings the schema up to date before the first request is served.</summary>
    public static async Task PrepareDatabaseAsync(WebApplication app, CancellationToken cancel)
    {
        var applied = await MigrateAsync(app.Services, cancel);
        ScoresLog.Started(app.Logger, app.Services.GetRequiredService<ScoreDatabase>().Where, applied);
    }

    public static Task<int> MigrateAsync(IServiceProvider services, CancellationToken cancel) =>
        SchemaMigrator.MigrateAsync(services.GetRequiredService<ScoreDatabase>(), cancel);

    private static ScoreDatabase OpenDatabase(IServiceProvider provider) =>
        OpenDatabase(provider.GetRequiredService<IConfiguration>(), provider.GetRequiredService<ScoresOptions>().DataDirectory);

    /// <summary>The boards' database as the configuration names it; the verifier opens the same one this way.</summary>
    public static ScoreDatabase OpenDatabase(IConfiguration configuration, string? dataDirectory)
    {
        var connectionString = configuration.GetConnectionString(ConnectionStringName);
        // A blank connection string counts as none, so an empty environment variable keeps SQLite.
        // When one is set, the data directory is ignored.
        if (!string.IsNullOrWhiteSpace(connectionString))
        {
            return ScoreDatabase.Postgres(connectionString);
        }
        return ScoreDatabase.Sqlite(string.IsNullOrWhiteSpace(dataDirectory) ? DefaultDataDirectory() : dataDirectory);
    }

    /// <summary>
    /// Without Create, GetFolderPath returns an empty string for a folder that does not exist, and
    /// the path would become relative to the working directory. Only the parent folder is created
    /// here.
    /// </summary>
    private static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tavro-scores");
}
