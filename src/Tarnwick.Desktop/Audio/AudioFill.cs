namespace Tarnwick.Desktop.Audio;

/// <summary>Copies a clip's samples into a stream buffer from a frame position, looping or ending in silence.</summary>
internal static class AudioFill
{
    /// <summary>
    /// Fills <paramref name="dest"/> (interleaved, the clip's channel count) from frame <paramref name="frame"/> on
    /// and advances it. A looping clip wraps; a clip that ends leaves the rest of the buffer silent.
    /// Returns the frames of clip audio written.
    /// </summary>
    public static int Fill(ReadOnlySpan<float> samples, int channels, ref long frame, bool loop, Span<float> dest)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "channels must be 1 or more");
        long total = samples.Length / channels;
        int want = dest.Length / channels;
        int written = 0;
        if (total == 0)
        {
            dest.Clear();
            return 0;
        }
        if (frame < 0) frame = 0;
        if (loop) frame %= total;
        while (written < want)
        {
            if (frame >= total)
            {
                if (!loop) break;
                frame = 0;
            }
            int n = (int)Math.Min(want - written, total - frame);
            samples.Slice((int)(frame * channels), n * channels).CopyTo(dest.Slice(written * channels));
            written += n;
            frame += n;
        }
        dest.Slice(written * channels).Clear();
        return written;
    }
}
