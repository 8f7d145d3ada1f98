using Microsoft.Extensions.Diagnostics.HealthChecks;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Hosting;

/// <summary>Ready means the database answers; a process that cannot reach it should get no traffic. The reason is
/// kept to its message: a balancer polls this every few seconds, and a driver's stack trace each time says nothing.</summary>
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
            return HealthCheckResult.Unhealthy($"The database does not answer: {e.Message}");
        }
    }
}
