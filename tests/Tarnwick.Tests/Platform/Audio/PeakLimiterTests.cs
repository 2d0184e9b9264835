/*
 * Feeds a synthetic stereo signal through the limiter and derives the gain at a frame by dividing
 * the output by the input LatencyFrames earlier, then checks that gain before, just after and long
 * after a loud burst.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Audio;

public sealed class PeakLimiterTests
{
    private const int Rate = 44100;

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    [Fact]
    public void The_limiter_ramps_down_ahead_of_a_peak_and_recovers_slowly_after_it()
    {
        var limiter = new PeakLimiter(Rate);
        // Quiet tone, one very loud burst, quiet again.
        int n = 2 * Rate;
        var signal = new float[2 * n];
        for (int f = 0; f < n; f++)
        {
            float x = 0.2f * MathF.Sin(2f * MathF.PI * 300f * f / Rate);
            if (f >= 10000 && f < 10400) x *= 20f;
            signal[2 * f] = signal[2 * f + 1] = x;
        }
        // Process overwrites its buffer, so the input is kept apart for the gain division.
        var output = (float[])signal.Clone();
        limiter.Process(output);

        int delay = limiter.LatencyFrames;
        Assert.True(Peak(output) <= limiter.Ceiling);
        // Near the sine's zero crossings the quotient is unreliable, so input at or below 0.05
        // gives NaN, which MaxGainAround skips.
        float Gain(int f) => MathF.Abs(signal[2 * (f - delay)]) > 0.05f ? output[2 * f] / signal[2 * (f - delay)] : float.NaN;
        // Untouched before the look-ahead sees the burst.
        for (int f = delay; f < 10000 - delay; f++) Assert.Equal(signal[2 * (f - delay)], output[2 * f]);
        // Still held well down 50 ms after it, halfway back at about 100 ms (a 0.15 s release), unity after 1.2 s.
        Assert.InRange(MaxGainAround(Gain, 10400 + delay + 2205), 0.3f, 0.6f);
        Assert.InRange(MaxGainAround(Gain, 10400 + delay + 22050), 0.9f, 0.99f);
        Assert.InRange(MaxGainAround(Gain, 10400 + delay + 52920), 0.999f, 1f);
    }

    private static float MaxGainAround(Func<int, float> gain, int frame)
    {
        float g = 0f;
        // The 400 frames span about 2.7 periods of the 300 Hz tone (147 frames each), so the
        // window holds usable samples.
        for (int f = frame - 200; f < frame + 200; f++)
        {
            float x = gain(f);
            if (!float.IsNaN(x)) g = MathF.Max(g, x);
        }
        return g;
    }
}
