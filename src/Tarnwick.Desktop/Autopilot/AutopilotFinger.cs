using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Autopilot;

/// <summary>
/// Puts the autopilot's finger on the engine's pointer, as a player's would be: pixels of the window, press and
/// release edges where the finger goes down and comes up. It only writes while the finger is down (and on the
/// frame it lifts), so between runs the real pointer has the interface to itself; in the window the real
/// pointer's position and level are overridden meanwhile.
/// </summary>
internal sealed class AutopilotFinger
{
    private readonly Tarnwick.Autopilot pilot = new();
    private bool held;

    public Tarnwick.Autopilot Pilot => pilot;

    /// <summary>Decides the next frame's finger and feeds it; call right before the frame, with its engine current.</summary>
    public void Feed(InputState input)
    {
        var finger = pilot.Next();
        if (!finger.Held && !held) return;
        Vector2 at = PlayArea.Of(input).ReferenceToScreen(new Vector2(finger.X, Tarnwick.Autopilot.FingerY));
        input.FeedPointer(at, finger.Held, finger.Held && !held, !finger.Held && held);
        held = finger.Held;
    }
}
