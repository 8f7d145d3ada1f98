using Microsoft.Extensions.Diagnostics.HealthChecks;
using TavroRunner.Scores.Ranking;

namespace TavroRunner.Scores.Hosting;

/// <summary>Degraded (still ready: 200) while Redis is configured but out of reach or a board's set is being
/// rebuilt, since the server then answers from the database, correctly but slower.</summary>
internal sealed class RankIndexHealthCheck(RankIndex index, RankMaintenance maintenance) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (!index.Enabled)
        {
            return Task.FromResult(HealthCheckResult.Healthy("No rank index configured; ranks come from the database."));
        }
        if (!index.Reachable)
        {
            return Task.FromResult(HealthCheckResult.Degraded("Redis does not answer; ranks come from the database."));
        }
        var unready = maintenance.Unready;
        return Task.FromResult(unready.Count == 0
            ? HealthCheckResult.Healthy()
            : HealthCheckResult.Degraded($"Rank index being rebuilt for {string.Join(", ", unready)}; those ranks come from the database."));
    }
}
