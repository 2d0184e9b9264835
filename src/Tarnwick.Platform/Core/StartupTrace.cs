using System.Diagnostics;

namespace Tarnwick.Platform;

/// <summary>
/// With TARNWICK_STARTUP_TRACE=1, stderr hears each step of a start with the milliseconds since the process
/// began and the thread it ran on: where the first frame's time goes. Off, a mark costs one field read.
/// </summary>
public static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("TARNWICK_STARTUP_TRACE") == "1";
    private static readonly DateTime Began = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static bool Enabled => On;

    public static void Mark(string step)
    {
        if (!On) return;
        double ms = (DateTime.UtcNow - Began).TotalMilliseconds;
        Console.Error.WriteLine($"startup {ms,7:0.0} ms [{Environment.CurrentManagedThreadId,2}] {step}");
    }
}
