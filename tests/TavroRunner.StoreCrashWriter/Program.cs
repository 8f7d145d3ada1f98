using System.Globalization;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;

// Writes settings into the store of a data directory as fast as it can and prints "ack N" after write N has
// returned, until it is killed. The crash-safety test kills it mid-write and checks every acknowledged write.
// Write N: key "k{N % KeyCount}", an int N when N is even, else the float N + 0.5 (so keys keep changing type).
const int KeyCount = 37;
const int MaxWrites = 200_000; // ends by itself if the test that started it is gone

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: TavroRunner.StoreCrashWriter DATA_DIRECTORY");
    return 2;
}

var log = new MemoryLog();
if (SettingsStoreFactory.Open(args[0], log) is not SqliteSettingsStore store)
{
    Console.Error.WriteLine($"no store on disk: {string.Join(" | ", log.Lines)}");
    return 3;
}

Console.Out.WriteLine("ready");
for (var n = 0; n < MaxWrites; n++)
{
    var key = "k" + (n % KeyCount).ToString(CultureInfo.InvariantCulture);
    if (n % 2 == 0)
    {
        store.SetInt(key, n);
    }
    else
    {
        store.SetFloat(key, n + 0.5f);
    }

    if (log.Lines.Count > 0)
    {
        Console.Error.WriteLine(string.Join(" | ", log.Lines));
        return 4;
    }

    Console.Out.WriteLine("ack " + n.ToString(CultureInfo.InvariantCulture));
}

store.Dispose();
return 0;
