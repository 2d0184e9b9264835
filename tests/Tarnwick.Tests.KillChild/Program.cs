using Tarnwick.Platform;

// Usage: <folder> <int key> <int value> <string key> <string value>
// Writes both values, prints "written", then blocks until killed. Exits 2 on bad arguments.
if (args.Length != 5 || !int.TryParse(args[2], out int value))
{
    Console.Error.WriteLine("usage: <folder> <int key> <int value> <string key> <string value>");
    return 2;
}

var store = new SettingsStore(args[0]);
store.SetInt(args[1], value);
store.SetString(args[3], args[4]);
Console.Out.WriteLine(store.IsInMemory ? "in-memory" : "written");
Console.Out.Flush();
// No Dispose, no Flush: the parent kills us here with SIGKILL.
Thread.Sleep(Timeout.Infinite);
return 0;
