using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarnwick.Bench;

/// <summary>
/// What a start costs, in real processes, beside a floor measured in the same run: a one-frame headless run of the
/// game (as it ships, compiled ahead of time, and as the plain Release build) against a bare .NET console, and the
/// game's first window frame against a bare raylib window showing one frame. Each process is started by a small
/// probe (this bench again) that times it and reads its peak resident memory; the kinds take turns, and medians are
/// reported. Targets: the headless run within <see cref="MaxHeadlessRatio"/> x of the bare console and under
/// <see cref="MaxHeadlessMiB"/> MiB resident; the first window frame under <see cref="MaxFirstFrameMs"/> ms from
/// the process start.
/// </summary>
internal static class StartupBench
{
    private const int Rounds = 7;
    private const double MaxHeadlessRatio = 4.0;
    private const double MaxHeadlessMiB = 64;
    private const double MaxFirstFrameMs = 250;

    /// <summary>No frame after the first shown one may take longer (the longest of a run, median over the rounds).</summary>
    private const double MaxFrameMs = 20;

    /// <summary>The game prints this (with --fps) once its first frame is on the screen; the floor window too.</summary>
    private const string FirstFrameMarker = "first frame shown";

    /// <summary>Argument that makes this bench a probe: it runs the command after it and reports on it.</summary>
    public const string ProbeArgument = "startup-probe";

    private const string NoMarker = "-";

    private const string LongestMarker = "longest ";

    /// <summary>A floor, a row held to its target, or one shown beside them.</summary>
    private enum Role { Floor, Held, Shown }

    /// <param name="Frames">A row of the frames after the first: held to <see cref="MaxFrameMs"/> for the longest of them.</param>
    private sealed record Kind(string Name, string Exe, string[] Args, bool Window, Role Role, bool Frames = false);

    /// <summary>One process: to its exit, to its first frame, its peak memory and CPU, its exit code, and the longest frame --fps saw after the first.</summary>
    private readonly record struct Sample(double WallMs, double MarkerMs, double PeakMiB, double CpuMs, int Exit, double LongestMs);

    public static int Run()
    {
        string dir = AppContext.BaseDirectory;
        string shipped = Path.Combine(dir, "shipped", "Tarnwick.Desktop");
        string plain = Path.Combine(dir, "Tarnwick.Desktop");
        string floor = Path.Combine(dir, "Tarnwick.Bench.Floor");
        foreach (string exe in new[] { shipped, plain, floor })
        {
            if (!File.Exists(exe))
            {
                Console.Error.WriteLine($"startup bench: {exe} is missing (build the bench in Release on Linux: dotnet run -c Release --project bench/Tarnwick.Bench -- startup)");
                return 1;
            }
        }
        // The children keep out of the user's folders: their data, cache and config go to a folder that goes at the end.
        string scratch = Directory.CreateTempSubdirectory("tarnwick-startup-").FullName;
        try
        {
            return Measure(shipped, plain, floor, scratch);
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static int Measure(string shipped, string plain, string floor, string scratch)
    {
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string shot = Path.Combine(scratch, "first.png");
        string data = Path.Combine(scratch, "data");
        string[] oneFrame = ["--simulate", "0.0167", "--seed", "1"];
        // Two frames, so the capture (at the last) is not in the first; --fps says when the first is shown.
        string[] firstFrame = ["--screenshot", shot, "--frames", "2", "--fps", "--aa", "off", "--seed", "1", "--data-dir", data];
        var kinds = new List<Kind>
        {
            new("bare .NET console", floor, [], false, Role.Floor),
            new("headless one frame, as shipped", shipped, oneFrame, false, Role.Held),
            new("headless one frame, plain build", plain, oneFrame, false, Role.Shown),
        };
        if (window)
        {
            kinds.Add(new("bare raylib window, first frame", floor, ["window"], true, Role.Floor));
            kinds.Add(new("game window, first frame, as shipped", shipped, firstFrame, true, Role.Held));
            kinds.Add(new("game window, first frame, plain build", plain, firstFrame, true, Role.Shown));
            // Three seconds of a busy level at the fixed frame time, unthrottled: each frame's own cost.
            kinds.Add(new("game window, longest of frames 2-180", shipped,
                ["--screenshot", shot, "--frames", "180", "--fps", "--aa", "off", "--level", "25", "--seed", "3", "--autopilot", "--data-dir", data], true, Role.Held, Frames: true));
        }

        Console.WriteLine($"startup bench: real processes, median of {Rounds} rounds, the kinds taking turns (ms from the process start)");
        var samples = new List<Sample>[kinds.Count];
        for (int k = 0; k < kinds.Count; k++) samples[k] = new List<Sample>();
        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < kinds.Count; k++)
            {
                var s = Probe(kinds[k], scratch);
                if (s.Exit != 0)
                {
                    Console.Error.WriteLine($"startup bench: '{kinds[k].Name}' exited with {s.Exit}");
                    return 1;
                }
                samples[k].Add(s);
            }
        }

        Console.WriteLine($"  {"process",-40} {"wall ms",8} {"shown ms",9} {"CPU ms",8} {"peak MiB",9} {"ratio",7}  result");
        bool ok = true;
        double floorWall = 0, floorShown = 0;
        for (int k = 0; k < kinds.Count; k++)
        {
            var kind = kinds[k];
            double wall = Median(samples[k], s => s.WallMs), cpu = Median(samples[k], s => s.CpuMs), peak = Median(samples[k], s => s.PeakMiB);
            double shown = kind.Window ? Median(samples[k], s => s.MarkerMs) : double.NaN;
            if (kind.Frames)
            {
                double longest = Median(samples[k], s => s.LongestMs), worst = samples[k].Max(s => s.LongestMs);
                bool framesOk = longest <= MaxFrameMs;
                ok &= framesOk;
                Console.WriteLine($"  {kind.Name,-40} {"",8} {"",9} {"",8} {"",9} {"",7}  {longest:0.0} ms (worst run {worst:0.0} ms) {(framesOk ? "ok" : "MISSED")}");
                continue;
            }
            // A window row is compared by when its first frame shows, a headless one by when it is done.
            double measure = kind.Window ? shown : wall;
            if (kind.Role == Role.Floor)
            {
                if (kind.Window) floorShown = shown;
                else floorWall = wall;
            }
            double ratio = measure / (kind.Window ? floorShown : floorWall);
            string result = "";
            if (kind.Role == Role.Held)
            {
                bool rowOk = kind.Window ? shown < MaxFirstFrameMs : ratio <= MaxHeadlessRatio && peak < MaxHeadlessMiB;
                ok &= rowOk;
                result = rowOk ? "ok" : "MISSED";
            }
            else if (kind.Role == Role.Shown) result = "(not held to the target)";
            string shownText = kind.Window ? shown.ToString("0", CultureInfo.InvariantCulture) : "";
            Console.WriteLine($"  {kind.Name,-40} {wall,8:0} {shownText,9} {cpu,8:0} {peak,9:0.0} {ratio,6:0.00}x  {result}");
        }
        if (!window) Console.WriteLine("  window rows skipped: no DISPLAY (run under xvfb-run -a)");
        Console.WriteLine($"  targets: headless within {MaxHeadlessRatio}x of the bare console and under {MaxHeadlessMiB} MiB; first window frame under {MaxFirstFrameMs} ms (raylib's own window is the floor); no later frame over {MaxFrameMs} ms");
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    private static double Median(List<Sample> list, Func<Sample, double> of)
    {
        var v = list.Select(of).OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : 0.5 * (v[v.Length / 2 - 1] + v[v.Length / 2]);
    }

    /// <summary>Runs one process of <paramref name="kind"/> through a probe and reads its report.</summary>
    private static Sample Probe(Kind kind, string scratch)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeArgument);
        psi.ArgumentList.Add(kind.Window ? FirstFrameMarker : NoMarker);
        psi.ArgumentList.Add(kind.Exe);
        foreach (string a in kind.Args) psi.ArgumentList.Add(a);
        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME" }) psi.Environment[v] = Path.Combine(scratch, v.ToLowerInvariant());
        using var p = Process.Start(psi)!;
        string report = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var f = report.Trim().Split(' ');
        if (p.ExitCode != 0 || f.Length != 6)
        {
            Console.Error.WriteLine($"startup bench: the probe of '{kind.Name}' failed: {errors.Trim()}");
            return new Sample(0, 0, 0, 0, p.ExitCode == 0 ? 1 : p.ExitCode, 0);
        }
        double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
        return new Sample(D(0), D(1), D(2), D(3), (int)D(4), D(5));
    }

    /// <summary>
    /// The probe: starts the command, times it to its exit (and to <paramref name="marker"/> on its stderr), then
    /// prints "wall-ms marker-ms peak-MiB cpu-ms exit". It has no other child, so the kernel's peak resident size of
    /// its reaped children is that of the one measured.
    /// </summary>
    public static int Probe(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine($"usage: {ProbeArgument} MARKER|- COMMAND [ARGS...]");
            return 2;
        }
        string marker = args[0];
        var psi = new ProcessStartInfo(args[1])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        for (int i = 2; i < args.Length; i++) psi.ArgumentList.Add(args[i]);
        double markerMs = double.NaN, longestMs = 0;
        string? lastLine = null;
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Length > 0) lastLine = e.Data;
            if (marker != NoMarker && double.IsNaN(markerMs) && e.Data.Contains(marker, StringComparison.Ordinal))
                markerMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // --fps's summary ends in "longest N ms".
            int at = e.Data.LastIndexOf(LongestMarker, StringComparison.Ordinal);
            if (e.Data.StartsWith("fps over ", StringComparison.Ordinal) && at >= 0 &&
                double.TryParse(e.Data.AsSpan(at + LongestMarker.Length).TrimEnd(" ms"), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                longestMs = ms;
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        p.WaitForExit();
        double wallMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (marker != NoMarker && double.IsNaN(markerMs))
        {
            // Its exit code and last words, so a run that failed for another reason says which.
            Console.Error.WriteLine($"'{args[1]}' never said '{marker}' (exit {p.ExitCode}; last on stderr: {lastLine ?? "nothing"})");
            return 1;
        }
        if (GetRusage(RusageChildren, out var usage) != 0)
        {
            Console.Error.WriteLine("getrusage failed");
            return 1;
        }
        double cpuMs = (usage.UserSeconds + usage.SystemSeconds) * 1000 + (usage.UserMicroseconds + usage.SystemMicroseconds) / 1000.0;
        // ru_maxrss is in KiB on Linux.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{wallMs:0.0} {(double.IsNaN(markerMs) ? 0 : markerMs):0.0} {usage.MaxResidentKiB / 1024.0:0.0} {cpuMs:0.0} {p.ExitCode} {longestMs:0.0}"));
        return 0;
    }

    private const int RusageChildren = -1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResidentKiB;
        public long IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [DllImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static extern int GetRusage(int who, out Rusage usage);
}
