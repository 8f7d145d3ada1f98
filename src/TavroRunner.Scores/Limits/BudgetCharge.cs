namespace TavroRunner.Scores.Limits;

/// <summary>One request's claim on one budget: <paramref name="Limit"/> requests per <paramref name="Window"/> for
/// <paramref name="Key"/> (an address, a player) within <paramref name="Scope"/>.</summary>
internal readonly record struct BudgetCharge(string Scope, string Key, int Limit, TimeSpan Window);
