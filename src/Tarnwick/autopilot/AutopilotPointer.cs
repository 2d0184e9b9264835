namespace Tarnwick;

/// <summary>The autopilot's finger for one frame: down or up, and where across the play area (reference pixels from its left edge).</summary>
public readonly record struct AutopilotPointer(bool Held, float X);
