namespace Tarnwick.Platform;

/// <summary>
/// A look-ahead peak limiter on interleaved stereo: no output sample goes past <see cref="Ceiling"/>, however
/// loud the input, and a signal that never reaches it passes through untouched (only delayed by
/// <see cref="LatencyFrames"/>). Both channels share one gain, so the stereo picture does not lean. The
/// desktop mixer runs one on its sum; the music is mastered through one. Allocation-free once built; not
/// thread-safe (one thread runs it).
/// </summary>
/// <remarks>
/// The gain each frame needs is held at its minimum over the look-ahead window, recovers towards 1 with the
/// release time, and is then averaged over the same window. A peak sits inside every window that is averaged
/// for it, so the gain that meets it is never above what it needs: the limiter ramps down ahead of a peak
/// instead of clipping it, and never overshoots.
/// </remarks>
public sealed class PeakLimiter
{
    /// <summary>Output ceiling: -1 dBFS, a little room for the device's own resampling.</summary>
    public const float DefaultCeiling = 0.891f;

    public const float DefaultLookAheadSeconds = 0.005f;

    public const float DefaultReleaseSeconds = 0.15f;

    private readonly int window;
    private readonly float releaseStep;
    private readonly float[] delay;      // stereo frames waiting for their gain
    private readonly float[] held;       // the released gains of the last window, for the average
    private readonly float[] minValues;  // a monotonic queue for the running minimum of the needed gain
    private readonly long[] minFrames;
    private int minHead, minCount;
    private int delayPos, heldPos;
    private double heldSum;
    private float released = 1f;
    private long frame;

    /// <param name="sampleRate">Frames per second, above 0.</param>
    /// <param name="ceiling">Largest output magnitude, in (0, 1].</param>
    /// <param name="lookAheadSeconds">How far ahead peaks are seen: the attack time and the added delay.</param>
    /// <param name="releaseSeconds">Time constant of the gain's recovery after a peak.</param>
    public PeakLimiter(int sampleRate, float ceiling = DefaultCeiling, float lookAheadSeconds = DefaultLookAheadSeconds,
        float releaseSeconds = DefaultReleaseSeconds)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be above 0 Hz");
        if (!(ceiling > 0f && ceiling <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling), ceiling, "ceiling must be in (0, 1]");
        if (!(lookAheadSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(lookAheadSeconds), lookAheadSeconds, "look-ahead must be above 0 s");
        if (!(releaseSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(releaseSeconds), releaseSeconds, "release must be above 0 s");
        Ceiling = ceiling;
        window = Math.Max(2, (int)MathF.Round(lookAheadSeconds * sampleRate));
        releaseStep = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
        delay = new float[2 * (window - 1)];
        held = new float[window];
        Array.Fill(held, 1f);
        heldSum = window;
        minValues = new float[window];
        minFrames = new long[window];
    }

    public float Ceiling { get; }

    /// <summary>Frames by which the output trails the input.</summary>
    public int LatencyFrames => window - 1;

    /// <summary>The gain applied to the latest output frame (1 when nothing is being held down).</summary>
    public float CurrentGain { get; private set; } = 1f;

    /// <summary>Limits interleaved stereo <paramref name="frames"/> in place.</summary>
    public void Process(Span<float> frames)
    {
        if (frames.Length % 2 != 0) throw new ArgumentException($"{frames.Length} samples are not whole stereo frames", nameof(frames));
        float ceiling = Ceiling;
        for (int i = 0; i < frames.Length; i += 2)
        {
            float left = frames[i], right = frames[i + 1];
            // A broken voice must not reach the speakers as noise at full scale.
            if (!float.IsFinite(left)) left = 0f;
            if (!float.IsFinite(right)) right = 0f;
            float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            float needed = peak > ceiling ? ceiling / peak : 1f;

            PushMinimum(needed);
            float least = minValues[minHead];
            released = MathF.Min(least, released + (1f - released) * releaseStep);

            heldSum += released - held[heldPos];
            held[heldPos] = released;
            if (++heldPos == window) heldPos = 0;
            float gain = (float)(heldSum / window);
            // Rounding of the running sum must never let the gain creep above unity or the ceiling be passed.
            if (gain > 1f) gain = 1f;
            CurrentGain = gain;

            float outLeft = delay[delayPos], outRight = delay[delayPos + 1];
            delay[delayPos] = left;
            delay[delayPos + 1] = right;
            delayPos += 2;
            if (delayPos == delay.Length) delayPos = 0;

            frames[i] = Math.Clamp(outLeft * gain, -ceiling, ceiling);
            frames[i + 1] = Math.Clamp(outRight * gain, -ceiling, ceiling);
            frame++;
        }
    }

    /// <summary>Adds this frame's needed gain to the running minimum over the last <see cref="window"/> frames.</summary>
    private void PushMinimum(float needed)
    {
        // The oldest leaves the window first, so the queue never holds more than a window's worth.
        if (minCount > 0 && minFrames[minHead] <= frame - window)
        {
            if (++minHead == window) minHead = 0;
            minCount--;
        }
        // Drop values that can no longer be the minimum: the new one is smaller and outlives them.
        while (minCount > 0)
        {
            int last = Wrap(minHead + minCount - 1);
            if (minValues[last] < needed) break;
            minCount--;
        }
        int tail = Wrap(minHead + minCount);
        minValues[tail] = needed;
        minFrames[tail] = frame;
        minCount++;
    }

    private int Wrap(int index) => index >= window ? index - window : index;
}
