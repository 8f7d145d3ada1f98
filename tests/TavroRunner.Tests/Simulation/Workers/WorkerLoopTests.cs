/*
 * Feeds the worker's loop from strings instead of a process's streams and checks its replies,
 * error text and exit code.
 */
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Tests.Simulation.Workers;

public sealed class WorkerLoopTests
{
    [Fact]
    public void Each_job_line_is_answered_with_the_result_of_that_run()
    {
        var run = new RunRequest(4, 12, SkillLevel.Average, 77, 0.5, 15);
        var results = new StringWriter();
        // The blank line after the job must bring neither a second result nor an error, and the
        // end of the input ends the loop with 0.
        var exit = WorkerLoop.Serve(new StringReader(WorkerWire.Write(WorkerJob.Of(run)) + "\n\n"), results, new StringWriter());

        Assert.Equal(0, exit);
        Assert.Equal(SimulatedRun.Play(run), WorkerWire.ReadResult(results.ToString().Trim()));
    }

    /// <summary>
    /// The lines fail at different stages: the first is no JSON at all, the others are well formed
    /// but name an unknown skill level or character.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not a WorkerJob")]
    [InlineData("{\"index\":0,\"character\":3,\"skill\":\"wizard\",\"seed\":1,\"reviveChance\":0,\"maxSeconds\":5}", "no skill level named 'wizard'")]
    [InlineData("{\"index\":0,\"character\":106,\"skill\":\"average\",\"seed\":1,\"reviveChance\":0,\"maxSeconds\":5}", "no character 106")]
    public void A_line_that_is_not_a_job_ends_the_worker_with_exit_code_2_naming_it(string line, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(2, WorkerLoop.Serve(new StringReader(line), new StringWriter(), errors));
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }
}
