using OpenTelemetry.Metrics;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Metrics for Prometheus at /metrics: the framework's request counts and latency histograms (by route and
/// status), Kestrel's connections, Npgsql's pool, and the server's own meter. With Scores:MetricsUrl set they are
/// served on that address only, and that address serves nothing else, so the public one need not expose them.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    public static void AddScoresMetrics(this WebApplicationBuilder builder)
    {
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ScoresMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Npgsql")
            .AddPrometheusExporter());
        if (MetricsUrl(builder.Configuration) is { } url)
        {
            var urls = builder.Configuration["Urls"] is { Length: > 0 } configured ? configured : "http://127.0.0.1:5080";
            builder.WebHost.UseUrls([.. urls.Split(';', StringSplitOptions.RemoveEmptyEntries), url.GetLeftPart(UriPartial.Authority)]);
        }
    }

    public static void MapScoresMetrics(this WebApplication app)
    {
        var endpoint = app.MapPrometheusScrapingEndpoint(Path).DisableRateLimiting();
        if (MetricsUrl(app.Configuration) is { } url)
        {
            endpoint.RequireHost($"*:{url.Port}");
        }
    }

    /// <summary>Keeps the metrics address to metrics alone: anything else asked of it is not there.</summary>
    public static void UseMetricsAddressForMetricsOnly(this WebApplication app)
    {
        if (MetricsUrl(app.Configuration) is not { } url)
        {
            return;
        }
        app.Use(async (context, next) =>
        {
            if (context.Connection.LocalPort == url.Port && !context.Request.Path.Equals(Path, StringComparison.Ordinal))
            {
                await Results.Problem(statusCode: StatusCodes.Status404NotFound, title: "Not found",
                    detail: "This address serves /metrics only.").ExecuteAsync(context);
                return;
            }
            await next(context);
        });
    }

    private static Uri? MetricsUrl(IConfiguration configuration) =>
        configuration[$"{ScoresOptions.Section}:{nameof(ScoresOptions.MetricsUrl)}"] is { Length: > 0 } text
            && Uri.TryCreate(text, UriKind.Absolute, out var url) ? url : null;
}
