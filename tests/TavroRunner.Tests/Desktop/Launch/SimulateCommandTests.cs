/*
 * Checks that the words after 'simulate' become a SimulationRequest, or one error line and exit
 * code 2. Parse puts the command word in front, records the request and returns 0 in place of the
 * simulation, so no runs are played. Its game callback throws, so words routed to the game fail
 * the test.
 */
using TavroRunner.Desktop.Launch;
using TavroRunner.Simulation;
using TavroRunner.Simulation.Players;

namespace TavroRunner.Tests.Desktop.Launch;

public sealed class SimulateCommandTests
{
    /// <summary>
    /// Request stays null when the words are refused before the simulation callback.
    /// </summary>
    private static (int Exit, SimulationRequest? Request, string Errors) Parse(params string[] args)
    {
        SimulationRequest? seen = null;
        var errors = new StringWriter();
        var exit = LaunchCommand.Run(["simulate", .. args], errors, _ => throw new InvalidOperationException("The game must not start."), request =>
        {
            seen = request;
            return 0;
        });
        return (exit, seen, errors.ToString());
    }

    [Fact]
    public void Every_option_reaches_the_simulation()
    {
        var (exit, request, errors) = Parse(
            "--runs", "7", "--characters", "3-5, 0,4", "--skills", "skilled,Novice", "--seed", "-3", "--revive-chance", "0.25",
            "--max-seconds", "120", "--workers", "2", "--out", "/tmp/r", "--check", "--check-ratio", "2.5");

        Assert.Equal((0, ""), (exit, errors));
        var s = request!.Settings;
        Assert.Equal((7, -3, 0.25, 120.0, 2), (s.RunsPerCharacter, s.Seed, s.ReviveChance, s.MaxSeconds, request.Workers));
        // The range 3-5 opens into 3, 4, 5, then 0 follows, and the final 4 is dropped as a
        // repeat. The order typed is kept, and the space after the comma does no harm.
        Assert.Equal([3, 4, 5, 0], s.Characters);
        // Names match whatever their case, and the levels stay in the order given.
        Assert.Equal([SkillLevel.Skilled, SkillLevel.Novice], s.Skills);
        Assert.Equal(("/tmp/r", true, 2.5), (request.OutputDirectory, request.Check, request.CheckRatio));
    }

    [Fact]
    public void Without_options_it_plays_every_character_at_three_levels()
    {
        var (_, request, _) = Parse();
        // Characters are numbered 0 to 105, which makes 106.
        Assert.Equal(106, request!.Settings.Characters.Count);
        // The fourth known level, perfect, is played only on request.
        Assert.Equal(["novice", "average", "skilled"], request.Settings.Skills.Select(s => s.Name));
        Assert.Equal(SimulationRequest.DefaultOutputDirectory, request.OutputDirectory);
    }

    /// <summary>
    /// Each row is split at spaces, so a value in it cannot contain one. Shards count from 0, which
    /// makes 3/4 the last of four and 4/4 a mistake.
    /// </summary>
    [Theory]
    [InlineData("--characters 0-106", "--characters: '0-106' is not a character number from 0 to 105.")]
    [InlineData("--characters 9-2", "--characters: the range '9-2' runs backwards.")]
    [InlineData("--skills average,wizard", "--skills: there is no skill level 'wizard'. Known levels: novice, average, skilled, perfect.")]
    [InlineData("--revive-chance 1.5", "--revive-chance must be between 0 and 1, not 1.5.")]
    [InlineData("--runs 0", "--runs must be 1 or more, not 0.")]
    [InlineData("--workers many", "--workers takes a whole number, not 'many'.")]
    [InlineData("--max-seconds -1", "--max-seconds must be above 0, not -1.")]
    [InlineData("--check-ratio 1", "--check-ratio must be above 1, not 1.")]
    [InlineData("--out /etc/hostname", "--out: '/etc/hostname' is a file, not a directory.")]
    [InlineData("--shard 4/4", "--shard takes I/N, shard I of N counted from 0 (0/4 to 3/4 for four machines), not '4/4'.")]
    [InlineData("--skills-file /nonexistent.json", "/nonexistent.json: there is no such file.")]
    [InlineData("--rules /nonexistent.json", "/nonexistent.json: there is no such file.")]
    public void A_mistake_is_one_line_and_exit_code_2(string args, string message)
    {
        var (exit, request, errors) = Parse(args.Split(' '));
        Assert.Equal(LaunchCommand.BadArgumentsExitCode, exit);
        Assert.Null(request);
        // The whole error text is compared, prefix and help hint included, after Windows line ends
        // are made plain.
        Assert.Equal($"tavro-runner: {message} (see --help)\n", errors.Replace("\r\n", "\n", StringComparison.Ordinal));
    }
}
