using Microsoft.Extensions.Diagnostics.HealthChecks;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Hosting;

/// <summary>Ready means the database answers; a process that cannot reach it should get no traffic.</summary>
internal sealed class DatabaseHealthCheck(ScoreStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("The database does not answer.", e);
        }
    }
}
