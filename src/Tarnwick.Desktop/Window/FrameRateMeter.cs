using System.Globalization;

namespace Tarnwick.Desktop.Window;

/// <summary>
/// The frame rate of a window run (--fps): when the first frame is shown (how long the start took), then a line for
/// each second of frames, and a summary at the end (frames per second over the run's seconds: lowest, median and
/// mean; frames longer than <see cref="SlowFrameSeconds"/>; the longest frame). The frames counted are those after
/// the first shown one: that one carries the start-up. Fed one frame length at a time by the host; writes to
/// <see cref="Output"/> (stderr).
/// </summary>
internal sealed class FrameRateMeter(TextWriter output)
{
    /// <summary>A frame longer than this misses 60 frames a second.</summary>
    public const double SlowFrameSeconds = 0.0167;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly List<double> perSecond = new();
    private int frames, slow, secondFrames, secondSlow;
    private double total, second, longest, secondLongest;

    public TextWriter Output { get; } = output;

    /// <summary>Frames measured so far.</summary>
    public int Frames => frames;

    /// <summary>The first frame is on the screen: says how long after the process started.</summary>
    public void FirstFrameShown()
    {
        double? ms = ProcessAgeMs();
        Output.WriteLine(ms is double age
            ? string.Format(Invariant, "fps: first frame shown {0:0} ms after the process started", age)
            : "fps: first frame shown");
    }

    /// <summary>
    /// Milliseconds since this process started, to the kernel's 10 ms tick: both ends counted from boot
    /// (/proc/uptime and the start tick in /proc/self/stat), so no wall clock is involved. Null off Linux.
    /// </summary>
    private static double? ProcessAgeMs()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // The command name may hold spaces: fields are counted from after its closing parenthesis.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double startTicks = double.Parse(fields[19], Invariant); // field 22, starttime
            double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], Invariant);
            return (uptime - startTicks / ClockTicksPerSecond) * 1000;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>USER_HZ: the unit of the start tick in /proc/self/stat on every Linux the game runs on.</summary>
    private const double ClockTicksPerSecond = 100;

    /// <summary>One frame of <paramref name="seconds"/>, start to start. A negative or non-number length is dropped.</summary>
    public void Frame(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) return;
        frames++;
        secondFrames++;
        total += seconds;
        second += seconds;
        longest = Math.Max(longest, seconds);
        secondLongest = Math.Max(secondLongest, seconds);
        if (seconds > SlowFrameSeconds)
        {
            slow++;
            secondSlow++;
        }
        // Sums of frame lengths fall a hair short of a whole second.
        if (second >= 1.0 - 1e-9) EndSecond();
    }

    private void EndSecond()
    {
        double fps = secondFrames / second;
        perSecond.Add(fps);
        Output.WriteLine(string.Format(Invariant, "fps {0:0.0}  (longest frame {1:0.0} ms, {2} over {3:0.0} ms)",
            fps, secondLongest * 1000, secondSlow, SlowFrameSeconds * 1000));
        secondFrames = secondSlow = 0;
        second = secondLongest = 0;
    }

    /// <summary>Writes the summary of the whole run (the seconds counted so far; a last part-second too if it was all there was).</summary>
    public void Finish()
    {
        if (frames == 0)
        {
            Output.WriteLine("fps: no frames measured");
            return;
        }
        var rates = new List<double>(perSecond);
        if (rates.Count == 0 && second > 0) rates.Add(secondFrames / second);
        rates.Sort();
        double min = rates.Count > 0 ? rates[0] : 0, mean = 0;
        for (int i = 0; i < rates.Count; i++) mean += rates[i];
        mean = rates.Count > 0 ? mean / rates.Count : 0;
        double median = rates.Count == 0 ? 0 : rates.Count % 2 == 1 ? rates[rates.Count / 2] : 0.5 * (rates[rates.Count / 2 - 1] + rates[rates.Count / 2]);
        Output.WriteLine(string.Format(Invariant,
            "fps over {0} frames in {1:0.0} s: min {2:0.0}, median {3:0.0}, mean {4:0.0} per second; {5} frames over {6:0.0} ms ({7:0.0} %), longest {8:0.0} ms",
            frames, total, min, median, mean, slow, SlowFrameSeconds * 1000, 100.0 * slow / frames, longest * 1000));
    }
}
