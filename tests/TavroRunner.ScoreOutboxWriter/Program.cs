using System.Globalization;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.GameServices;

// Finishes COUNT runs the way a game over does (the game services keep each score for the local board and queue
// it for the score server at SERVER), printing "reported N" once run N's report has returned, then waits to be
// killed. The outbox tests point it at a server that never answers and kill it (SIGKILL) at any moment: while it
// reports, or while it is trying to send. Run N scores 100 + N.
if (args.Length != 3 || !Uri.TryCreate(args[1], UriKind.Absolute, out var server)
    || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var count))
{
    Console.Error.WriteLine("usage: TavroRunner.ScoreOutboxWriter DATA_DIRECTORY SERVER COUNT");
    return 2;
}

var log = new MemoryLog();
var services = new EngineServices { Store = new InMemorySettingsStore(), Log = log };
var stage = new Stage(services, GameScenes.CreateRegistry());
SdkWiring.Register(stage, new SdkOptions { Seed = 1, WallClock = TimeProvider.System, DataDirectory = args[0], ScoreServer = server.AbsoluteUri, PlayerName = "Writer" });
var host = new HeadlessHost(stage);
var platform = services.Get<LocalGameServices>();
if (services.Find<OnlineScoreReporter>() is null)
{
    Console.Error.WriteLine(string.Join(" | ", log.Lines));
    return 3;
}

platform.Activate();
var signedIn = false;
platform.SignIn(ok => signedIn = ok);
for (var frame = 0; !signedIn && frame < 600; frame++)
{
    host.Step();
}

for (var n = 0; n < count; n++)
{
    platform.ReportScore(100 + n, "board", _ => { });
    Console.Out.WriteLine($"reported {n}");
}

// Ends by itself if the test that started it is gone.
await Task.Delay(TimeSpan.FromMinutes(2));
return 0;
