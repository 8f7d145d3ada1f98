using System.Globalization;
using Microsoft.AspNetCore.RateLimiting;
using TavroRunner.Scores.Limits;
using TavroRunner.Scores.Security;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Every request counts against its address; a request with a valid token also counts against its player, so
/// one player cannot flood from many addresses nor many players from one. Registering has its own, slower budget.
/// Endpoints marked with DisableRateLimiting (health, metrics) count against nothing.
/// </summary>
internal sealed class RateLimits(RequestDelegate next, IBudgetStore budgets, ScoresOptions options)
{
    public const string AddressScope = "address";
    public const string PlayerScope = "player";
    public const string RegistrationScope = "registration";

    private static readonly TimeSpan s_minute = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan s_hour = TimeSpan.FromHours(1);

    public async Task InvokeAsync(HttpContext context)
    {
        var endpoint = context.GetEndpoint();
        if (endpoint?.Metadata.GetMetadata<DisableRateLimitingAttribute>() is not null)
        {
            await next(context);
            return;
        }
        var address = ClientAddress.Key(context.Connection.RemoteIpAddress);
        List<BudgetCharge> charges = [new(AddressScope, address, options.AddressRequestsPerMinute, s_minute)];
        if (context.User.Identity?.IsAuthenticated == true)
        {
            charges.Add(new(PlayerScope, context.User.PlayerId(), options.PlayerRequestsPerMinute, s_minute));
        }
        var answer = await budgets.TryTakeAsync(charges, count: true, context.RequestAborted);
        BudgetCharge[]? registration = endpoint?.Metadata.GetMetadata<RegistrationBudget>() is null
            ? null
            : [new(RegistrationScope, address, options.AddressRegistrationsPerHour, s_hour)];
        if (answer.Allowed && registration is not null)
        {
            answer = await budgets.TryTakeAsync(registration, count: false, context.RequestAborted);
        }
        if (!answer.Allowed)
        {
            await RejectAsync(context, answer.RetryAfter);
            return;
        }
        await next(context);
        if (registration is not null && context.Response.StatusCode is >= 200 and < 300)
        {
            await budgets.TryTakeAsync(registration, count: true, CancellationToken.None);
        }
    }

    private static async Task RejectAsync(HttpContext context, TimeSpan retry)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        await Results.Problem(statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests",
            detail: $"Try again in {seconds} s.").ExecuteAsync(context);
    }
}
