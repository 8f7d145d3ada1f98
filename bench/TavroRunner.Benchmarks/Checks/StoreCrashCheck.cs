using System.Diagnostics;
using TavroRunner.Engine.Platform;
using TavroRunner.StoreCrashWriter;

namespace TavroRunner.Benchmarks.Checks;

/// <summary>
/// The long crash check: hundreds of SIGKILLs of a process writing settings, half of them while it writes atomic
/// batches, each at a seeded random moment, each followed by the check the next launch depends on.
/// </summary>
internal static class StoreCrashCheck
{
    // At least the writer's key count, so every round overwrites what the kill before left behind.
    private const int FewestAcks = CrashWrites.KeyCount;
    private const int MostAcks = 600;

    /// <returns>The process exit code: 0 when every kill left the store whole.</returns>
    public static async Task<int> Run(int kills, int seed)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "TavroRunner.StoreCrashWriter.dll");
        var directory = Directory.CreateTempSubdirectory("tavro-crash-").FullName;
        var random = new SeededRandom(seed);
        var watch = Stopwatch.StartNew();
        var failures = 0;
        try
        {
            for (var kill = 1; kill <= kills; kill++)
            {
                var batch = kill % 2 == 0;
                var acks = random.Range(FewestAcks, MostAcks + 1);
                var problem = await CrashRound.KillAndCheck(writer, Path.Combine(directory, batch ? "batches" : "single"), acks, batch).ConfigureAwait(false);
                if (problem is not null)
                {
                    failures++;
                    Console.WriteLine($"kill {kill} ({(batch ? "batches" : "single writes")}, after {acks} acks): {problem}");
                }
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }

        Console.WriteLine($"store-crash: {kills} kills (seed {seed}), {kills / 2} of them during batch writes, {failures} lost or torn writes, in {watch.Elapsed.TotalSeconds:F0} s.");
        return failures == 0 ? 0 : 1;
    }
}
