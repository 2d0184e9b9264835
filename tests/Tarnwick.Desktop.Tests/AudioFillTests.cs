/*
 * Checks how AudioFill.Fill copies interleaved clip samples into a device buffer: the caller's
 * frame position moves on with the audio, a loop wraps it, and a clip that ends leaves silence
 * behind.
 */
using Tarnwick.Desktop.Audio;

namespace Tarnwick.Desktop.Tests;

public sealed class AudioFillTests
{
    // Frames 0..4 of a stereo clip: left = frame, right = -frame.
    private static readonly float[] Stereo = [0, -0f, 1, -1, 2, -2, 3, -3, 4, -4];

    public static TheoryData<string, long, bool, int, float[], int, long> Cases => new()
    {
        // name, start frame, loop, buffer frames, expected buffer, frames of clip audio, frame after
        { "inside the clip", 1, false, 2, [1, -1, 2, -2], 2, 3 },
        { "runs out into silence", 3, false, 4, [3, -3, 4, -4, 0, 0, 0, 0], 2, 5 },
        { "past the end stays silent", 9, false, 2, [0, 0, 0, 0], 0, 9 },
        { "a loop wraps to the start", 3, true, 4, [3, -3, 4, -4, 0, -0f, 1, -1], 4, 2 },
        { "a loop longer than the clip", 0, true, 7, [0, -0f, 1, -1, 2, -2, 3, -3, 4, -4, 0, -0f, 1, -1], 7, 2 },
        { "a loop resumes from a position past the end", 12, true, 1, [2, -2], 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fills_from_the_position_looping_or_ending_in_silence(string name, long start, bool loop, int frames, float[] expected, int audio, long after)
    {
        var dest = new float[frames * 2];
        // Marks the buffer with a value the clip lacks, so a sample that Fill leaves unwritten
        // shows up, also in the silent tail.
        Array.Fill(dest, 99f);
        long frame = start;
        int written = AudioFill.Fill(Stereo, 2, ref frame, loop, dest);

        Assert.True(expected.AsSpan().SequenceEqual(dest), $"{name}: [{string.Join(", ", dest)}]");
        Assert.Equal(audio, written);
        // The position holds still in silence: from 3, a clip of 5 frames stops at 5, while a loop
        // from 12 starts at 12 mod 5 = 2 and ends at 3.
        Assert.Equal(after, frame);
    }

    [Fact]
    public void An_empty_clip_gives_silence()
    {
        var dest = new float[] { 5, 5 };
        long frame = 0;
        Assert.Equal(0, AudioFill.Fill([], 1, ref frame, loop: true, dest));
        Assert.Equal([0f, 0f], dest);
    }
}
