using TavroRunner.Simulation.Planning;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Tests.Simulation.Workers;

/// <summary>A stopping simulation and a worker that has frozen; a class of its own, so its wait runs beside the others.</summary>
public sealed class WorkerStopTests
{
    [Fact]
    public async Task A_stop_waits_for_a_frozen_worker_only_a_short_grace_not_its_runs_whole_deadline()
    {
        // The run queued behind the first is one a perfect player never loses, with no time limit to speak of: it is
        // still under way when the worker freezes, however late the freeze lands on a busy machine (a run that ends
        // on its own within a second could finish before it, and come back as a second result).
        var plan = new SimulationPlan(SimulationEndToEndTests.Tiny with { Skills = [SkillLevel.Skilled], MaxSeconds = 600 });
        var runs = plan.Runs.Select(r => r.Index == 1 ? r with { Skill = SkillLevel.Perfect, MaxSeconds = 10_000_000 } : r).ToList();
        var mark = $"TAVRO_TEST_POOL={Guid.NewGuid():N}";
        var pool = new WorkerPool(new WorkerCommand("env", [mark, SimulationEndToEndTests.Worker.FileName, .. SimulationEndToEndTests.Worker.Arguments]), workers: 1, TimeSpan.FromMinutes(10));
        using var stop = new CancellationTokenSource();
        var played = pool.PlayAsync(runs, _ =>
        {
            if (!stop.IsCancellationRequested)
            {
                SimulationEndToEndTests.Signal("STOP", Assert.Single(SimulationEndToEndTests.WorkerProcesses(Environment.ProcessId, mark)));
                stop.Cancel();
            }
        }, stop.Token, CancellationToken.None);

        var outcome = await played.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Null(outcome.Fatal);
        Assert.Single(outcome.Results);
    }
}
