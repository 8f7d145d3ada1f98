using TavroRunner.Scores.Limits;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// New players per hour from one address. Taken only once a registration is known to be good, so a client whose
/// requests are refused (a bad name, bad JSON) has not used up its budget when it sends a good one. Counted where
/// the other limits are: in a fixed-size sketch, shared through Redis when there is one.
/// </summary>
internal sealed class RegistrationBudget(IBudgetStore budgets, ScoresOptions options)
{
    public const string Scope = "registration";

    /// <summary>Takes one registration from the address's budget; null when it may go ahead, else the 429 to send.</summary>
    public async Task<IResult?> TakeAsync(HttpContext context, CancellationToken cancel)
    {
        BudgetCharge[] charge = [new(Scope, ClientAddress.Key(context.Connection.RemoteIpAddress), options.AddressRegistrationsPerHour, TimeSpan.FromHours(1))];
        var answer = await budgets.TryTakeAsync(charge, count: true, cancel);
        return answer.Allowed ? null : RateLimits.Refused(context, answer);
    }
}
