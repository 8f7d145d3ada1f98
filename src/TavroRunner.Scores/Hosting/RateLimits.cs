using Microsoft.AspNetCore.RateLimiting;
using TavroRunner.Scores.Limits;
using TavroRunner.Scores.Security;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Every request counts against its address; a request with a valid token also counts against its player, so
/// one player cannot flood from many addresses nor many players from one. Registering has its own, slower budget
/// (see <see cref="RegistrationBudget"/>). Endpoints marked with DisableRateLimiting (health, metrics) count
/// against nothing.
/// </summary>
internal sealed class RateLimits(RequestDelegate next, IBudgetStore budgets, ScoresOptions options)
{
    public const string AddressScope = "address";
    public const string PlayerScope = "player";

    private static readonly TimeSpan s_minute = TimeSpan.FromMinutes(1);

    public async Task InvokeAsync(HttpContext context)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<DisableRateLimitingAttribute>() is not null)
        {
            await next(context);
            return;
        }
        List<BudgetCharge> charges = [new(AddressScope, ClientAddress.Key(context.Connection.RemoteIpAddress), options.AddressRequestsPerMinute, s_minute)];
        if (context.User.Identity?.IsAuthenticated == true)
        {
            charges.Add(new(PlayerScope, context.User.PlayerId(), options.PlayerRequestsPerMinute, s_minute));
        }
        var answer = await budgets.TryTakeAsync(charges, count: true, context.RequestAborted);
        if (!answer.Allowed)
        {
            await Refused(context, answer).ExecuteAsync(context);
            return;
        }
        await next(context);
    }

    /// <summary>The 429 for a budget that is used up, with the seconds until its window opens again.</summary>
    public static IResult Refused(HttpContext context, BudgetAnswer answer)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(answer.RetryAfter.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Api.Problems.TooManyRequests(seconds);
    }
}
