/*
 * Drives PointerEventQueue directly, with no window: each test sets the button's starting level
 * with Reset, feeds presses and releases with Add, and reads them back one frame at a time with
 * Take. The table test turns each frame into a short string with Describe and compares the whole
 * run; the other two cover DropAll and a queue filled past its capacity. Reset has to come first,
 * because the held state of the first frame is judged against the level it sets.
 */
using System.Numerics;
using Tarnwick.Desktop.Input;

namespace Tarnwick.Desktop.Tests;

/// <summary>How the mouse button's presses and releases, queued as they came, are handed out frame by frame.</summary>
public sealed class PointerEventQueueTests
{
    /// <summary>
    /// Their X values differ, so the X that Describe prints is enough to tell which event gave a
    /// frame its place.
    /// </summary>
    private static readonly Vector2 A = new(100, 700), B = new(300, 720), C = new(50, 60);

    /// <summary>One frame as a test reads it: "P" pressed, "R" released, "H" held at its end, then where it went down or up.</summary>
    private static string Describe(PointerFrame f) =>
        (f.Pressed ? "P" : "") + (f.Released ? "R" : "") + (f.Held ? "H" : "") +
        (f.Pressed ? $"@{f.PressedAt.X}" : f.Released ? $"@{f.ReleasedAt.X}" : "");

    // Events as (down, where), the button's state before them, and the frames they make, one string each.
    public static TheoryData<string, bool, (bool, Vector2)[], string[]> Sequences => new()
    {
        { "a click inside one frame is a press and a release at the point it went down", false, [(true, A), (false, A)], ["PR@100", ""] },
        { "a quick drag inside one frame is one click where it began, not a steer", false, [(true, A), (false, B)], ["PR@100", ""] },
        { "a press held over the frame", false, [(true, A)], ["PH@100", "H"] },
        { "a double click inside one frame is two clicks in two frames", false, [(true, A), (false, A), (true, B), (false, B)], ["PR@100", "PR@300", ""] },
        { "let go and pressed again inside a frame: the release first, the new press next frame", true, [(false, A), (true, B)], ["R@100", "PH@300", "H"] },
        { "let go, and a click, inside a frame", true, [(false, A), (true, B), (false, B)], ["R@100", "PR@300", ""] },
        { "a release never seen pressed (it was down before the hook) is a release", true, [(false, C)], ["R@50", ""] },
        { "nothing happened while held", true, [], ["H", "H"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_press_and_release_reaches_a_frame_of_its_own_in_order(string what, bool downBefore, (bool, Vector2)[] events, string[] frames)
    {
        var q = new PointerEventQueue();
        q.Reset(downBefore);
        foreach (var (down, at) in events) q.Add(down, at);

        var seen = new List<string>();
        bool before = downBefore;
        // One Take per expected string. A trailing "" or "H" therefore takes from an empty queue,
        // which must give a frame with the unchanged level and no press or release.
        foreach (var _ in frames)
        {
            var f = q.Take();
            Assert.True(f.HeldBefore == before, $"{what}: a frame began {(f.HeldBefore ? "down" : "up")} after one that ended {(before ? "down" : "up")}");
            before = f.Held;
            seen.Add(Describe(f));
        }
        Assert.True(frames.SequenceEqual(seen), $"{what}: frames {string.Join(" | ", seen)}, wanted {string.Join(" | ", frames)}");
        // The loop stops at the expected number of frames, so only this shows that no event was
        // left over.
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Dropping_what_waits_leaves_the_button_as_the_last_of_it_did()
    {
        var q = new PointerEventQueue();
        q.Reset(false);
        q.Add(true, A);
        q.Add(false, A);
        q.Add(true, B);
        Assert.Equal("PR@100", Describe(q.Take()));
        // Only the press at B still waits here. Dropping it loses the event but keeps its effect
        // on the level, so the next frame begins held without reporting a press.
        q.DropAll();
        Assert.Equal(0, q.Count);
        Assert.True(q.Level);
        // The next frame starts down, and the release ends the press nobody saw.
        var next = q.Take();
        Assert.True(next.HeldBefore && next.Held && !next.Pressed);
        q.Add(false, B);
        Assert.Equal("R@300", Describe(q.Take()));
    }

    [Fact]
    public void A_full_queue_drops_the_newest_and_counts_them()
    {
        var q = new PointerEventQueue();
        q.Reset(false);
        // Even numbers press and odd ones release, so the last six events, which find the queue
        // full, are the ones dropped. Capacity has to be even: an odd one would keep a final press
        // without its release and fail the whole-click check below.
        for (int i = 0; i < PointerEventQueue.Capacity + 6; i++) q.Add(i % 2 == 0, new Vector2(i, 0));
        Assert.Equal(PointerEventQueue.Capacity, q.Count);
        Assert.Equal(6, q.Overflowed);
        int clicks = 0;
        while (q.Count > 0)
        {
            var f = q.Take();
            Assert.True(f.Pressed && f.Released, "every frame of the burst is one whole click");
            clicks++;
        }
        Assert.Equal(PointerEventQueue.Capacity / 2, clicks);
    }
}
