namespace TavroRunner.Scores.Limits;

/// <summary>Where the request counts live: this process's memory, or a Redis that every process shares.</summary>
internal interface IBudgetStore
{
    /// <summary>Whether every charge is still within its budget. Only when all are, and <paramref name="count"/> is
    /// set, is each counted once, so a refused request uses up none of them.</summary>
    ValueTask<BudgetAnswer> TryTakeAsync(IReadOnlyList<BudgetCharge> charges, bool count, CancellationToken cancel);
}
