namespace Tarnwick;

/// <summary>
/// A game event whose cause lies outside the run (an ad network's answer, a server's reply, a file written), as a
/// recording keeps it: the frame it came in, how many of the run's own events came before it in that frame, and
/// its game time and fields.
/// </summary>
public sealed record OutsideEvent(long Frame, int Position, GameEvent Event);
