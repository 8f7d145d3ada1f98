using TavroRunner.Simulation.Files;

namespace TavroRunner.Simulation.Planning;

/// <summary>
/// plan.json beside a report: everything that decided its runs, so that shards can be checked to be parts of
/// one plan before they are merged, two reports compared on what differs, and any run played again.
/// </summary>
public sealed record PlanFile
{
    public const string FileName = "plan.json";

    /// <summary>The layout of this file and of the CSV files beside it.</summary>
    public const int CurrentFormat = 1;

    public int Format { get; init; } = CurrentFormat;

    public required SimulationSettings Settings { get; init; }

    /// <summary>The game's rules version the runs were played under; another version plays the same presses another way.</summary>
    public int RulesVersion { get; init; } = Game.Replays.RulesVersion.Current;

    /// <summary>The share of the plan these results are; null for the whole plan.</summary>
    public PlanShard? Shard { get; init; }

    public static PlanFile Read(string directory)
    {
        var plan = DesignerFile.Read<PlanFile>(Path.Combine(directory, FileName));
        return plan.Format == CurrentFormat ? plan : throw new FormatException($"{Path.Combine(directory, FileName)}: format {plan.Format} is not this simulator's ({CurrentFormat}).");
    }

    public void Write(string directory) => File.WriteAllText(Path.Combine(directory, FileName), DesignerFile.Write(this));

    /// <summary>The settings as text, for telling whether two plans are one.</summary>
    public string SettingsText => DesignerFile.Write(Settings);
}
