using System.Globalization;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.GameServices;

// Reports COUNT finished runs to the score server at SERVER through the game's online reporter, printing
// "queued N" once run N is in the outbox, then waits to be killed. The outbox test points it at a server that
// never answers and kills it (SIGKILL) while it is trying to send.
// Run N scores 100 + N over 60 seconds with character N % 106.
if (args.Length != 3 || !Uri.TryCreate(args[1], UriKind.Absolute, out var server)
    || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var count))
{
    Console.Error.WriteLine("usage: TavroRunner.ScoreOutboxWriter DATA_DIRECTORY SERVER COUNT");
    return 2;
}

var log = new MemoryLog();
await using var reporter = OnlineScoreReporter.Start(new OnlineServicesSettings(server), args[0], _ => { }, log, TimeProvider.System);
if (reporter is null)
{
    Console.Error.WriteLine(string.Join(" | ", log.Lines));
    return 3;
}

for (var n = 0; n < count; n++)
{
    reporter.Report("board", 100 + n, 60, n % 106, "Writer");
    Console.Out.WriteLine($"queued {n}");
}

// Ends by itself if the test that started it is gone.
await Task.Delay(TimeSpan.FromMinutes(2));
return 0;
