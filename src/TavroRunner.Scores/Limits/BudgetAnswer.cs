namespace TavroRunner.Scores.Limits;

/// <summary>Whether a request fits its budgets, and when the one it overran opens again.</summary>
internal readonly record struct BudgetAnswer(bool Allowed, TimeSpan RetryAfter)
{
    public static BudgetAnswer Yes { get; } = new(true, TimeSpan.Zero);
}
