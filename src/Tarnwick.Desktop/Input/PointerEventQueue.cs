using System.Numerics;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// The left mouse button's presses and releases in the order they came, handed out a frame's worth at a time: a
/// frame takes one press and the release after it, or a release alone; what came later (a second click inside one
/// frame, a press after a release) waits for the next frames. So a click shorter than a frame is a press and a
/// release in one frame, and no click is folded into another. Fixed size, nothing allocated.
/// </summary>
internal sealed class PointerEventQueue
{
    /// <summary>Presses and releases kept; beyond that they are dropped (nobody clicks 32 times between two frames).</summary>
    public const int Capacity = 64;

    private readonly Event[] events = new Event[Capacity];
    private int first;
    private int count;
    private bool level;

    private readonly record struct Event(bool Down, Vector2 At);

    /// <summary>Presses and releases waiting.</summary>
    public int Count => count;

    /// <summary>Whether the button is down after everything taken or dropped so far.</summary>
    public bool Level => level;

    /// <summary>Presses and releases lost to a full queue.</summary>
    public int Overflowed { get; private set; }

    /// <summary>Empties the queue; the button stands <paramref name="down"/>.</summary>
    public void Reset(bool down)
    {
        first = count = 0;
        level = down;
    }

    /// <summary>A press (<paramref name="down"/>) or a release at <paramref name="at"/>, window pixels.</summary>
    public void Add(bool down, Vector2 at)
    {
        if (count == Capacity)
        {
            Overflowed++;
            return;
        }
        events[(first + count) % Capacity] = new Event(down, at);
        count++;
    }

    /// <summary>The next frame's worth (see the class); with nothing waiting, the button as it stands.</summary>
    public PointerFrame Take()
    {
        var frame = new PointerFrame { HeldBefore = level };
        while (count > 0)
        {
            var e = events[first];
            if (e.Down)
            {
                // A second press, or one after this frame's release, is the next frame's.
                if (frame.Pressed || frame.Released) break;
                frame.Pressed = true;
                frame.PressedAt = e.At;
            }
            else
            {
                frame.Released = true;
                frame.ReleasedAt = e.At;
            }
            level = e.Down;
            Advance();
            // The frame ends at its release: what follows is a new press.
            if (!e.Down) break;
        }
        frame.Held = level;
        frame.Pending = count;
        return frame;
    }

    /// <summary>Forgets what waits (input changed hands): the button stands as the last of it left it.</summary>
    public void DropAll()
    {
        while (count > 0)
        {
            level = events[first].Down;
            Advance();
        }
    }

    private void Advance()
    {
        first = (first + 1) % Capacity;
        count--;
    }
}
