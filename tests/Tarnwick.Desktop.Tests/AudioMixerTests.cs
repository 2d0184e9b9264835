/*
 * Drives AudioMixer without a sound device: clips are synthesised in memory, started under ids the
 * test chooses, and rendered into arrays that are then measured. Render stands between the tests
 * and the mixer, cutting a request into device-like blocks, while Peak and MaxStep reduce the
 * result to a loudness and a click measure. Output is interleaved stereo and lags the input by
 * LatencyFrames, so sample comparisons shift by that delay. Each test builds its own mixer, whose
 * voices, positions and fades carry over from one Render call to the next.
 */
using Tarnwick.Desktop.Audio;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

public sealed class AudioMixerTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Gives a mono clip starting at phase zero. The length is cut to whole samples, so 0.1 s at
    /// 44100 gives 4410.
    /// </summary>
    private static AudioClip Sine(string name, float hz, float amplitude, float seconds, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return AudioClip.FromSamples(name, s, rate);
    }

    private static AudioClip Square(string name, float hz, float seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (i * hz / Rate) % 1f < 0.5f ? 1f : -1f;
        return AudioClip.FromSamples(name, s, Rate);
    }

    /// <summary>Renders <paramref name="frames"/> frames in blocks of uneven sizes, as a device asks for them.</summary>
    private static float[] Render(AudioMixer mixer, int frames, int[]? blocks = null)
    {
        blocks ??= [256];
        var output = new float[frames * 2];
        int at = 0, b = 0;
        while (at < frames)
        {
            // Block sizes repeat in turn and the last is trimmed: 44100 frames in blocks of 256
            // take 172 full ones and one of 68.
            int n = Math.Min(blocks[b++ % blocks.Length], frames - at);
            mixer.Render(output.AsSpan(2 * at, 2 * n));
            at += n;
        }
        return output;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    [Fact]
    public void Many_loud_voices_together_never_pass_the_ceiling_and_are_not_squashed_to_silence()
    {
        var mixer = new AudioMixer(Rate);
        int id = 1;
        // Full-scale squares and sines in and out of phase, a spike train, all at full gain, started at odd moments.
        for (int i = 0; i < 24; i++) mixer.Start(id++, Square($"sq{i}", 55f * (1 + i % 5), 1f), 0, 1f, loop: true);
        for (int i = 0; i < 24; i++) mixer.Start(id++, Sine($"sin{i}", 110f + 37f * i, 1f, 1f), 0, 1f, loop: true);
        // One sample in 997 at full scale: a sudden peak that a limiter reacting only after the
        // fact would let through.
        var spikes = new float[Rate];
        for (int i = 0; i < spikes.Length; i += 997) spikes[i] = 1f;
        mixer.Start(id++, AudioClip.FromSamples("spikes", spikes, Rate), 0, 1f, loop: true);

        var first = Render(mixer, Rate / 2, [64, 333, 512, 1000, 7]);
        mixer.Start(id++, Square("late", 440f, 0.5f), 0, 1f, loop: false);
        var second = Render(mixer, Rate, [480, 17, 2048]);

        float ceiling = PeakLimiter.DefaultCeiling;
        Assert.True(Peak(first) <= ceiling, $"first half peaks at {Peak(first)}");
        Assert.True(Peak(second) <= ceiling, $"second part peaks at {Peak(second)}");
        // A limiter could meet the ceiling by muting everything, so the mix must also reach 80 %
        // of it. No dropped voices means all 50 were really mixed.
        Assert.True(Peak(second) > 0.8f * ceiling, $"the limited mix only reaches {Peak(second)}");
        Assert.Equal(0, mixer.DroppedVoices);
    }

    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(0.85f, 1f)] // just under the ceiling
    public void A_single_voice_under_the_ceiling_comes_out_exactly_as_it_went_in_only_delayed(float amplitude, float gain)
    {
        var clip = Sine("quiet", 523.25f, amplitude, 0.5f);
        var mixer = new AudioMixer(Rate);
        mixer.Start(1, clip, 0, gain, loop: false);
        var output = Render(mixer, Rate, [300, 1024]);

        int delay = mixer.LatencyFrames;
        var input = clip.Samples;
        for (int f = 0; f < Rate; f++)
        {
            // Output frame f carries input frame f - delay. Before the first and after the last
            // input frame silence is due, and the match within 1e-6 leaves no room for a fade-in
            // at the start.
            int k = f - delay;
            float expected = k >= 0 && k < input.Length ? input[k] * gain : 0f;
            Assert.True(MathF.Abs(output[2 * f] - expected) < 1e-6f && MathF.Abs(output[2 * f + 1] - expected) < 1e-6f,
                $"frame {f}: {output[2 * f]} / {output[2 * f + 1]}, expected {expected}");
        }
        Assert.Equal(0, mixer.ActiveVoices); // the clip ended and its voice is free
    }

    [Fact]
    public void Voices_sum_with_their_gains_and_a_clip_of_another_rate_keeps_its_pitch_and_length()
    {
        // Half a second at 22050 is 11025 samples, which must stretch over 22050 output frames;
        // played sample for sample it would sound at 400 Hz and end early.
        var low = Sine("low", 200f, 0.2f, 0.5f, rate: 22050);
        var high = Sine("high", 1000f, 0.1f, 0.5f);
        var mixer = new AudioMixer(Rate);
        mixer.Start(1, low, 0, 1f, loop: false);
        mixer.Start(2, high, 0, 0.5f, loop: false);
        var output = Render(mixer, Rate);

        int delay = mixer.LatencyFrames;
        for (int f = delay; f < delay + Rate / 2 - 2; f++)
        {
            double t = (double)(f - delay) / Rate;
            double expected = 0.2 * Math.Sin(2 * Math.PI * 200 * t) + 0.05 * Math.Sin(2 * Math.PI * 1000 * t);
            Assert.True(Math.Abs(output[2 * f] - expected) < 2e-3, $"frame {f}: {output[2 * f]}, expected {expected:0.0000}");
        }
        // Half a second of the 22.05 kHz clip takes half a second of output, then silence.
        Assert.True(Peak(output.AsSpan(2 * (delay + Rate / 2 + 2))) == 0f);
    }

    [Fact]
    public void A_loop_runs_on_across_its_end_and_stop_and_pause_fade_instead_of_clicking()
    {
        // 100 Hz over exactly 0.1 s: a whole number of cycles, so a correct wrap continues the wave.
        var loop = Sine("loop", 100f, 0.5f, 0.1f);
        var mixer = new AudioMixer(Rate);
        mixer.Start(7, loop, 0, 1f, loop: true);
        var played = Render(mixer, Rate / 2, [1000]);
        // Steepest step of a sine at amplitude 0.5: 2π · 100 / 44100 · 0.5 is about 0.0071 per
        // frame, with 1 % to spare.
        float maxStep = 2f * MathF.PI * 100f / Rate * 0.5f * 1.01f;
        Assert.True(MaxStep(played) <= maxStep, $"a jump of {MaxStep(played)} in a looping sine");

        mixer.Pause(7);
        var paused = Render(mixer, Rate / 10);
        // The fade adds its own slope to the wave's: falling from 0.5 to 0 over the ramp's frames,
        // on top of maxStep.
        Assert.True(MaxStep(paused) <= 0.5f / (AudioMixer.RampSeconds * Rate) + maxStep, $"pausing jumps by {MaxStep(paused)}");
        Assert.True(Peak(paused.AsSpan(2 * (int)(0.02f * Rate))) == 0f, "still sounding 20 ms after the pause");
        Assert.Equal(1, mixer.ActiveVoices);

        // Resuming continues the wave from where it was held, fading back in.
        mixer.Resume(7);
        var resumed = Render(mixer, Rate / 5);
        Assert.True(MaxStep(resumed) <= maxStep * 1.2f, $"resuming jumps by {MaxStep(resumed)}");
        Assert.InRange(Peak(resumed.AsSpan(2 * (int)(0.05f * Rate))), 0.49f, 0.5f);

        mixer.Stop(7);
        var stopped = Render(mixer, Rate / 10);
        Assert.True(MaxStep(stopped) <= maxStep * 1.2f, $"stopping jumps by {MaxStep(stopped)}");
        Assert.Equal(0, mixer.ActiveVoices);
    }

    /// <summary>Largest change between neighbouring frames on either channel.</summary>
    private static float MaxStep(float[] s)
    {
        float m = 0f;
        // Two apart, because neighbours in the array are the left and right samples of one frame.
        for (int i = 2; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 2]));
        return m;
    }

    [Fact]
    public void A_clip_still_being_rendered_plays_silence_and_joins_in_step_when_ready()
    {
        using var go = new ManualResetEventSlim();
        var data = new float[Rate];
        // A ramp whose value tells its own position: frame i holds i / 44100, so one sample shows
        // where playback stands.
        for (int i = 0; i < data.Length; i++) data[i] = i / (float)Rate;
        var late = AudioClip.Rendered("late", Rate, Rate, 1, () =>
        {
            go.Wait();
            return data;
        });
        var mixer = new AudioMixer(Rate);
        mixer.Start(1, late, 0, 1f, loop: false);
        var before = Render(mixer, Rate / 4);
        Assert.True(Peak(before) == 0f);

        // Has to come before Samples is read, or the render would wait on the event and this
        // thread on the render, for good.
        go.Set();
        _ = late.Samples; // waits for the render
        var after = Render(mixer, 400);
        // A quarter of a second went by in silence: the clip picks up there, not at its start.
        int delay = mixer.LatencyFrames;
        Assert.Equal(0f, after[2 * (delay - 1)]);
        // Frame 399 of this part shows clip frame 11025 + 399 - delay, allowed to be two frames
        // off either way.
        Assert.InRange(after[2 * 399], 0.25f + (399 - delay - 2) / (float)Rate, 0.25f + (399 - delay + 2) / (float)Rate);
    }

    [Fact]
    public void Rendering_allocates_nothing_while_voices_come_and_go()
    {
        var clips = new[] { Sine("a", 220f, 0.5f, 0.05f), Sine("b", 330f, 0.5f, 0.3f, rate: 22050), Square("c", 110f, 0.2f) };
        var mixer = new AudioMixer(Rate);
        var output = new float[2 * 512];
        int id = 1;
        // Fifty rounds let one-off allocations, such as growing storage, happen before counting
        // starts.
        for (int warm = 0; warm < 50; warm++)
        {
            mixer.Start(id++, clips[warm % 3], 0, 0.5f, loop: warm % 2 == 0);
            mixer.Render(output);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            mixer.Start(id, clips[i % 3], 0, 0.7f, loop: i % 4 == 0);
            if (i % 3 == 0) mixer.SetGain(id - 1, 0.2f);
            // Ids may belong to voices that have already ended, as the 0.05 s clip does within
            // about five blocks; such calls must be free of allocation too.
            if (i % 5 == 0) mixer.Stop(id - 2);
            if (i % 7 == 0) mixer.Pause(id - 3);
            if (i % 11 == 0) mixer.Resume(id - 3);
            id++;
            mixer.Render(output);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
