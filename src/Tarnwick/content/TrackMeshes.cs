using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The walked path pieces of one track accent: the two platform shades, the two corners and a wall's floor.</summary>
internal sealed record TrackMeshes(Mesh Platform, Mesh PlatformAlt, Mesh LeftCorner, Mesh RightCorner, Mesh WallFloor);
