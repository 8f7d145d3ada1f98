namespace TavroRunner.Scores.Tests.Support;

/// <summary>Tests that read process-wide figures (the managed heap) run on their own, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Alone";
}
