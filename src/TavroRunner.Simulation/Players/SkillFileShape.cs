namespace TavroRunner.Simulation.Players;

/// <summary>A skill file as JSON holds it.</summary>
internal sealed record SkillFileShape
{
    public IReadOnlyList<SkillFileLevel>? Levels { get; init; }
}
