namespace TavroRunner.Scores.Limits;

/// <summary>Marks the endpoint that creates players: it draws on the slower per-address registration budget, which
/// only a new player uses up (a refused attempt costs nothing but its request).</summary>
internal sealed class RegistrationBudget
{
    public static RegistrationBudget Instance { get; } = new();

    private RegistrationBudget()
    {
    }
}
