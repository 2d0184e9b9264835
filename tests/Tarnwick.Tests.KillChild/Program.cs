using System.Diagnostics;
using System.Globalization;
using Tarnwick.Platform;

// Usage:
//   <folder> <int key> <int value> <string key> <string value>
//       writes both values, prints "written", then blocks until killed.
//   countup <folder> <first> <step> <flush every> <checkpoint after>
//       prints "ready", then writes first, first + step, ... under TARNWICK_TOTAL_COINS, one every 300 µs, printing
//       each value once its write has returned; calls Flush after every <flush every> writes (0: never) and has a
//       background checkpoint start after every <checkpoint after> writes. Runs until killed.
// Exits 2 on bad arguments. No Dispose, no Flush at the end: the parent kills us with SIGKILL.
if (args.Length == 6 && args[0] == "countup")
{
    if (!int.TryParse(args[2], out int first) || !int.TryParse(args[3], out int step)
        || !int.TryParse(args[4], out int flushEvery) || !int.TryParse(args[5], out int checkpointAfter))
    {
        return Usage();
    }
    var counting = new SettingsStore(args[1]) { CheckpointAfterWrites = checkpointAfter };
    var stdout = Console.Out;
    stdout.WriteLine(counting.IsInMemory ? "in-memory" : "ready");
    stdout.Flush();
    long gap = Stopwatch.Frequency * 300 / 1_000_000;
    for (int n = 0; ; n++)
    {
        long start = Stopwatch.GetTimestamp();
        int total = first + n * step;
        counting.SetInt("TARNWICK_TOTAL_COINS", total);
        if (flushEvery > 0 && n % flushEvery == flushEvery - 1) counting.Flush();
        stdout.WriteLine(total.ToString(CultureInfo.InvariantCulture));
        stdout.Flush();
        while (Stopwatch.GetTimestamp() - start < gap) Thread.SpinWait(50);
    }
}

if (args.Length != 5 || !int.TryParse(args[2], out int value)) return Usage();

var store = new SettingsStore(args[0]);
store.SetInt(args[1], value);
store.SetString(args[3], args[4]);
Console.Out.WriteLine(store.IsInMemory ? "in-memory" : "written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;

static int Usage()
{
    Console.Error.WriteLine("usage: <folder> <int key> <int value> <string key> <string value>");
    Console.Error.WriteLine("       countup <folder> <first> <step> <flush every> <checkpoint after>");
    return 2;
}
