/*
 * Plays runs directly in this process and checks how revives, deaths, outcome and time limit fit
 * together, and that equal requests give equal results. Other tests compare worker results with
 * such direct plays, so they depend on that repeatability.
 */
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Tests.Simulation.Runs;

public sealed class SimulatedRunTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void Revive_offers_are_taken_through_the_ad_network_as_often_as_the_player_chooses(double reviveChance)
    {
        var runs = Enumerable.Range(1, 3).Select(seed => SimulatedRun.Play(new RunRequest(0, 5, SkillLevel.Novice, seed, reviveChance, MaxSeconds: 90))).ToList();

        if (reviveChance == 0)
        {
            Assert.All(runs, r => Assert.Equal(0, r.Revives));
        }
        else
        {
            // Every death is followed by a video and a run that goes on, until the time runs out.
            Assert.All(runs, r => Assert.True(r.Revives > 0, $"{r} was never revived"));
        }

        Assert.All(runs, r => Assert.Equal(r.Outcome == RunOutcome.Cut, r.Seconds >= 90));
        // Each revive answers one death, and only a run that ends as Died has a death left
        // unanswered: two revives and a final death make three.
        Assert.All(runs, r => Assert.Equal(r.Revives + (r.Outcome == RunOutcome.Died ? 1 : 0), r.Deaths.Count));
    }

    [Fact]
    public void The_same_request_plays_the_same_run()
    {
        var request = new RunRequest(3, 41, SkillLevel.Average, 1234, 0.5, 120);
        Assert.Equal(SimulatedRun.Play(request), SimulatedRun.Play(request));
    }
}
