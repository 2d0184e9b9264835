using System.Runtime.InteropServices;

namespace Tarnwick.Bench;

/// <summary>
/// The calling thread's own CPU time. On a machine shared with other work a thread waits for the processor, and the
/// wall clock counts that wait: between two turns of the same code it moved by 20-50 % here under a load of 20-40 on
/// 8 cores. Ratios meant to compare code (a cast after a move against one without, pooled objects against none)
/// compare the time the thread itself ran.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    /// <summary>µs of CPU this thread has run. The first call makes its call stub (a few bytes): read it outside counted bytes.</summary>
    public static double CpuMicroseconds()
    {
        _ = ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
