using System.Globalization;
using BenchmarkDotNet.Running;
using TavroRunner.Benchmarks.Checks;
using TavroRunner.Benchmarks.Game;

// "allocations-per-frame [FRAMES]" sorts a gameplay run's frames by what they allocate; "store-crash [KILLS] [SEED]"
// and "fuzz-launch [CASES] [SEED]" are the long robustness checks; anything else goes to BenchmarkDotNet (for
// example: --filter '*Gameplay*').
static int Number(string[] args, int index, int fallback) =>
    args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;

switch (args)
{
    case ["allocations-per-frame", ..]:
        GameplayAllocationProbe.Run(Number(args, 1, 20_000));
        return 0;
    case ["store-crash", ..]:
        return await StoreCrashCheck.Run(Number(args, 1, 200), Number(args, 2, 1)).ConfigureAwait(false);
    case ["fuzz-launch", ..]:
        return LaunchFuzzCheck.Run(Number(args, 1, 3000), Number(args, 2, 1));
    default:
        BenchmarkSwitcher.FromAssembly(typeof(GameplayAllocationProbe).Assembly).Run(args);
        return 0;
}
