using System.Globalization;
using System.Threading.RateLimiting;
using TavroRunner.Scores.Api;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// New players per hour from one address. Taken only once a registration is known to be good, so a client whose
/// requests are refused (a bad name, bad JSON) has not used up its budget when it sends a good one.
/// </summary>
internal sealed class RegistrationBudget(ScoresOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ =>
            new FixedWindowRateLimiterOptions { PermitLimit = options.AddressRegistrationsPerHour, Window = TimeSpan.FromHours(1) }));

    /// <summary>Takes one registration from the address's budget; null when it may go ahead, else the 429 to send.</summary>
    public IResult? Take(HttpContext context)
    {
        using var lease = _limiter.AttemptAcquire(context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        if (lease.IsAcquired)
        {
            return null;
        }
        var retry = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromHours(1);
        var seconds = (int)Math.Ceiling(retry.TotalSeconds);
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Problems.TooManyRequests(seconds);
    }

    public void Dispose() => _limiter.Dispose();
}
