using System.Globalization;

namespace Tarnwick.Desktop.Window;

/// <summary>
/// The frame rate of a window run (--fps): a line for each second of frames, and a summary at the end (frames per
/// second over the run's seconds: lowest, median and mean; frames longer than <see cref="SlowFrameSeconds"/>; the
/// longest frame). Fed one frame length at a time by the host; writes to <see cref="Output"/> (stderr).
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
