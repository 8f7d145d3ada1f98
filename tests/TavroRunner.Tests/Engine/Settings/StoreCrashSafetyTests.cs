using TavroRunner.StoreCrashWriter;

namespace TavroRunner.Tests.Engine.Settings;

/// <summary>
/// Kills a process that is writing settings and proves that every write it acknowledged is on disk, that a batch
/// is never torn, and that the file opens cleanly. A few kills here; the long check in bench/ runs hundreds.
/// </summary>
public sealed class StoreCrashSafetyTests : IDisposable
{
    // More than the writer's key count, so each round overwrites every key the round before left behind.
    private const int AcksBeforeKill = 400;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Every_acknowledged_write_and_batch_survives_a_killed_writer()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "TavroRunner.StoreCrashWriter.dll");
        Assert.True(File.Exists(writer), $"the crash writer is not built beside the tests: {writer}");

        // Each round starts from the file the kill before left behind in its directory.
        foreach (var batch in new[] { false, true, false, true })
        {
            var problem = await CrashRound.KillAndCheck(writer, _dir.File(batch ? "batches" : "single"), AcksBeforeKill, batch);
            Assert.True(problem is null, $"{(batch ? "batches" : "single writes")}: {problem}");
        }
    }
}
