namespace Tarnwick.Platform;

/// <summary>A sound as PCM data: float samples in [-1, 1], mono or interleaved stereo.</summary>
public sealed class AudioClip
{
    private readonly int frameCount;
    private readonly Func<float[]>? render;
    private Task? rendering;
    private volatile float[]? samples;

    private AudioClip(string name, float[]? samples, int frameCount, int sampleRate, int channels, Func<float[]>? render)
    {
        Name = name;
        this.samples = samples;
        this.frameCount = frameCount;
        SampleRate = sampleRate;
        Channels = channels;
        this.render = render;
    }

    /// <summary>
    /// Wraps <paramref name="samples"/> (interleaved when <paramref name="channels"/> is 2) as a clip.
    /// The clip keeps the array: do not change it afterwards.
    /// </summary>
    /// <param name="sampleRate">Frames per second, above 0.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(sampleRate, channels);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into whole frames of {channels} channels", nameof(samples));
        }
        return new AudioClip(name, samples, samples.Length / channels, sampleRate, channels, null);
    }

    /// <summary>
    /// A clip of known length whose samples <paramref name="render"/> makes only when they are wanted: on a worker
    /// thread from <see cref="Prepare"/> (an output about to play it), or on the caller when <see cref="Samples"/>
    /// is read first. So a clip nobody hears (a run without sound, a loop of another level) costs nothing but its
    /// length. Until it is done, <see cref="TryGetSamples"/> says no (an output plays silence meanwhile). A render
    /// that fails or returns the wrong length leaves the clip silent, with an error in the log.
    /// </summary>
    /// <param name="frameCount">Samples per channel that <paramref name="render"/> must return, 0 or more.</param>
    public static AudioClip Rendered(string name, int frameCount, int sampleRate, int channels, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        CheckFormat(sampleRate, channels);
        if (frameCount < 0) throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "frame count must be 0 or more");
        return new AudioClip(name, null, frameCount, sampleRate, channels, render);
    }

    public string Name { get; }

    /// <summary>
    /// The samples, interleaved for stereo. A rendered clip not made yet is made now (or, when a worker is at it,
    /// waited for).
    /// </summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            var s = samples;
            if (s != null) return s;
            var task = new Task(Finish);
            var started = Interlocked.CompareExchange(ref rendering, task, null);
            // Nobody had started it: made here, without a worker the caller would only wait for.
            if (started == null) task.RunSynchronously(TaskScheduler.Default);
            else started.Wait();
            return samples!;
        }
    }

    /// <summary>The samples are there (always, except while a rendered clip is not made yet or still being made).</summary>
    public bool IsReady => samples != null;

    /// <summary>The samples are there or being made: true for every clip but a rendered one nobody asked for yet.</summary>
    public bool IsPrepared => samples != null || Volatile.Read(ref rendering) != null;

    /// <summary>
    /// Starts making a rendered clip's samples on a worker thread, unless they are made or being made; returns at
    /// once. Call it a little before the clip is to be heard. Safe from any thread.
    /// </summary>
    public void Prepare()
    {
        if (samples != null || Volatile.Read(ref rendering) != null) return;
        var task = new Task(Finish);
        if (Interlocked.CompareExchange(ref rendering, task, null) == null) task.Start(TaskScheduler.Default);
    }

    /// <summary>The samples without waiting: false while a rendered clip is still being made. Safe from any thread.</summary>
    public bool TryGetSamples(out ReadOnlySpan<float> data)
    {
        var s = samples;
        data = s;
        return s != null;
    }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => frameCount;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => (double)FrameCount / SampleRate;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    private void Finish()
    {
        float[]? made = null;
        try
        {
            made = render!();
            if (made == null || made.Length != frameCount * Channels)
            {
                Log.Error($"{this}: render gave {made?.Length ?? 0} samples instead of {frameCount * Channels}; the clip stays silent");
                made = null;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{this}: render failed, the clip stays silent: {e}");
        }
        samples = made ?? new float[frameCount * Channels];
    }

    private static void CheckFormat(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be above 0 Hz");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "channels must be 1 (mono) or 2 (stereo)");
    }
}
