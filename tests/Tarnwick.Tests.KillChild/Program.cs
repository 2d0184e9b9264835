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
//   picture <path>
//       replaces <path> with a red 8 x 8 PNG, prints "first", then starts replacing it with a blue one, prints
//       "half" once half of that is written, and blocks until killed.
// Exits 2 on bad arguments. No Dispose, no Flush at the end: the parent kills us with SIGKILL.
if (args.Length == 2 && args[0] == "picture")
{
    static byte[] Picture(byte r, byte g, byte b)
    {
        var rgba = new byte[8 * 8 * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        using var m = new MemoryStream();
        Png.WriteRgb(m, rgba, 8, 8);
        return m.ToArray();
    }
    string? failed = AtomicFile.Replace(args[1], s => s.Write(Picture(255, 0, 0)));
    Console.Out.WriteLine(failed ?? "first");
    Console.Out.Flush();
    AtomicFile.Replace(args[1], s =>
    {
        var blue = Picture(0, 0, 255);
        s.Write(blue, 0, blue.Length / 2);
        s.Flush();
        Console.Out.WriteLine("half");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    });
    return 0;
}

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
    Console.Error.WriteLine("       picture <path>");
    return 2;
}
