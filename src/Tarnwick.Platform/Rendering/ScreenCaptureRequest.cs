namespace Tarnwick.Platform;

/// <summary>A pending capture of the drawn frame to a PNG; a routine can yield it to wait for the file.</summary>
public sealed class ScreenCaptureRequest : IWaitCondition
{
    internal ScreenCaptureRequest(string path, bool playAreaOnly = false)
    {
        Path = path;
        PlayAreaOnly = playAreaOnly;
    }

    /// <summary>Full path of the PNG.</summary>
    public string Path { get; }

    /// <summary>True for a picture of the play area alone (24-bit RGB, written off the main thread).</summary>
    public bool PlayAreaOnly { get; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>Why it failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The engine frame (<see cref="TimeState.FrameCount"/>) the picture shows; -1 until the frame was read.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Size of the picture in pixels, once the frame was read (play-area captures).</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal void Served(long frame, int width, int height)
    {
        Frame = frame;
        Width = width;
        Height = height;
    }

    internal void Complete(bool ok, string? error)
    {
        IsDone = true;
        Succeeded = ok;
        Error = ok ? null : error ?? "capture failed";
    }
}
