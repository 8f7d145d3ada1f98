using BenchmarkDotNet.Running;
using TavroRunner.Benchmarks.Game;

// "allocations-per-frame [FRAMES]" sorts a gameplay run's frames by what they allocate; anything else goes to
// BenchmarkDotNet (for example: --filter '*Gameplay*').
if (args is ["allocations-per-frame", ..])
{
    GameplayAllocationProbe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
