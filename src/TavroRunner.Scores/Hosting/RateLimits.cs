using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using TavroRunner.Scores.Security;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Every request counts against its address; a request with a valid token also counts against its player, so
/// one player cannot flood from many addresses nor many players from one. Registering has its own, slower budget
/// (see <see cref="RegistrationBudget"/>).
/// </summary>
internal static class RateLimits
{
    public static IServiceCollection AddScoreRateLimits(this IServiceCollection services) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = RejectAsync;
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context => RateLimitPartition.GetFixedWindowLimiter(
                    Address(context), _ => PerMinute(Options(context).AddressRequestsPerMinute))),
                PartitionedRateLimiter.Create<HttpContext, string>(context => context.User.Identity?.IsAuthenticated == true
                    ? RateLimitPartition.GetFixedWindowLimiter(context.User.PlayerId(), _ => PerMinute(Options(context).PlayerRequestsPerMinute))
                    : RateLimitPartition.GetNoLimiter("")));
        });

    private static FixedWindowRateLimiterOptions PerMinute(int permits) => new() { PermitLimit = permits, Window = TimeSpan.FromMinutes(1) };

    private static ScoresOptions Options(HttpContext context) => context.RequestServices.GetRequiredService<IOptions<ScoresOptions>>().Value;

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static async ValueTask RejectAsync(OnRejectedContext rejected, CancellationToken cancel)
    {
        var retry = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
        rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Api.Problems.TooManyRequests((int)Math.Ceiling(retry.TotalSeconds)).ExecuteAsync(rejected.HttpContext);
    }
}
