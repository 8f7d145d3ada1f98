using System.Globalization;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.StoreCrashWriter;

// Writes settings into the store of a data directory as fast as it can and prints "ack N" once write N is
// saved, until it is killed. The crash checks kill it mid-write and check every acknowledged write.
// "batch" makes each write one atomic batch of three values (see CrashWrites). A store left by an earlier kill
// is written over from write 0 again; once every key has been written, it holds what this run wrote.
const int MaxWrites = 200_000; // ends by itself if the check that started it is gone

if (args is not [_, "single" or "batch"])
{
    Console.Error.WriteLine("usage: TavroRunner.StoreCrashWriter DATA_DIRECTORY single|batch");
    return 2;
}

var (directory, batch) = (args[0], args[1] == "batch");
var log = new MemoryLog();
if (SettingsStoreFactory.Open(directory, log) is not SqliteSettingsStore store)
{
    Console.Error.WriteLine($"no store on disk: {string.Join(" | ", log.Lines)}");
    return 3;
}

Console.Out.WriteLine("ready");
for (var n = 0; n < MaxWrites; n++)
{
    store.SetMany(CrashWrites.Write(n, batch));

    // Acknowledged, as the game acknowledges a write, once the store says it is saved.
    if (!store.WaitUntilSaved(TimeSpan.FromSeconds(10)) || log.Lines.Count > 0)
    {
        Console.Error.WriteLine(string.Join(" | ", log.Lines));
        return 4;
    }

    Console.Out.WriteLine("ack " + n.ToString(CultureInfo.InvariantCulture));
}

store.Dispose();
return 0;
