namespace Tarnwick.Desktop.Rendering;

/// <summary>How the drawn frame's edges are smoothed: not at all, by the post-process filter, or by multisampling.</summary>
public enum Antialiasing
{
    Off,

    /// <summary>The FXAA-like filter over the finished 3-D view (<see cref="PostAntialiasing"/>): cheap on every renderer.</summary>
    Post,

    /// <summary>Two samples per pixel.</summary>
    X2,

    /// <summary>Four samples per pixel.</summary>
    X4,
}
