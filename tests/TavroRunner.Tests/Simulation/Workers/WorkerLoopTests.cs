/*
 * Drives WorkerLoop.Serve in this process, with strings in place of the pipes to a simulation.
 * Jobs go in as lines, results come out on one writer and complaints on another, and the return
 * value is the worker's exit code. OneLine and AnswerWriter together control whether the input
 * ends before or after the answer.
 */
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Runs;
using TavroRunner.Simulation.Workers;

namespace TavroRunner.Tests.Simulation.Workers;

public sealed class WorkerLoopTests
{
    /// <summary>
    /// A complete, valid level, so that the cases using it are refused only for their rules or
    /// their character.
    /// </summary>
    private const string Skill = "{\"name\":\"average\",\"reactionMedianSeconds\":0.23,\"reactionLogSpread\":0.2,\"jitterSeconds\":0.02,\"latePressChance\":0,\"latePressSeconds\":0,\"missChance\":0}";

    [Fact]
    public void Each_job_line_is_answered_with_the_result_of_that_run()
    {
        var run = new RunRequest(4, 12, SkillLevel.Average, 77, 0.5, 15);
        var results = new StringWriter();
        var exit = WorkerLoop.Serve(new StringReader(WorkerWire.Write(WorkerJob.Of(run)) + "\n\n"), results, new StringWriter());

        Assert.Equal(0, exit);
        // The whole output must parse as one result, so the blank line after the job may not
        // produce an answer.
        Assert.Equal(SimulatedRun.Play(run), WorkerWire.ReadResult(results.ToString().Trim()));
    }

    [Theory]
    [InlineData("not json", "is not a WorkerJob")]
    [InlineData("{\"index\":0,\"character\":3,\"seed\":1,\"reviveChance\":0,\"maxSeconds\":5}", "names no skill level")]
    [InlineData("{\"index\":0,\"character\":3,\"skill\":" + Skill + ",\"seed\":1,\"reviveChance\":0,\"maxSeconds\":5,\"rules\":{\"maxSpeed\":-1}}", "maxSpeed must be above 0")]
    [InlineData("{\"index\":0,\"character\":106,\"skill\":" + Skill + ",\"seed\":1,\"reviveChance\":0,\"maxSeconds\":5}", "no character 106")]
    public void A_line_that_is_not_a_job_ends_the_worker_with_exit_code_2_naming_it(string line, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(2, WorkerLoop.Serve(new StringReader(line), new StringWriter(), errors));
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_input_that_ends_in_the_middle_of_a_run_means_the_simulation_is_gone(bool endsMidRun)
    {
        var job = WorkerWire.Write(WorkerJob.Of(new RunRequest(0, 3, SkillLevel.Novice, 5, 0, 20)));
        using var answered = new ManualResetEventSlim();
        using var results = new AnswerWriter(answered);
        var abandoned = false;
        // With no wait, the input ends while the 20-second run is still being played, and the
        // callback must fire. Otherwise the end is held back until the answer is flushed, for a
        // minute at most, and the callback must stay silent.
        WorkerLoop.Serve(new OneLine(job, () => answered.Wait(endsMidRun ? TimeSpan.Zero : TimeSpan.FromMinutes(1))), results, TextWriter.Null, () => abandoned = true);
        Assert.Equal(endsMidRun, abandoned);
    }

    /// <summary>An input of one line that ends once <c>beforeEnd</c> returns.</summary>
    private sealed class OneLine(string line, Action beforeEnd) : TextReader
    {
        private bool _given;

        /// <summary>
        /// The second call blocks in beforeEnd before reporting the end, which works only because
        /// the loop reads on while a run is being played.
        /// </summary>
        public override string? ReadLine()
        {
            if (!_given)
            {
                _given = true;
                return line;
            }

            beforeEnd();
            return null;
        }
    }

    private sealed class AnswerWriter(ManualResetEventSlim answered) : StringWriter(System.Globalization.CultureInfo.InvariantCulture)
    {
        /// <summary>
        /// The flush marks the moment the answer is out, so the test depends on the loop flushing
        /// after it writes a result.
        /// </summary>
        public override void Flush()
        {
            base.Flush();
            answered.Set();
        }
    }
}
