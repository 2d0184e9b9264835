namespace Tarnwick.Platform;

/// <summary>A pending capture of the drawn frame to a PNG; a routine can yield it to wait for the file.</summary>
public sealed class ScreenCaptureRequest : IWaitCondition
{
    internal ScreenCaptureRequest(string path) => Path = path;

    /// <summary>Full path of the PNG.</summary>
    public string Path { get; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>Why it failed; null on success.</summary>
    public string? Error { get; private set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal void Complete(bool ok, string? error)
    {
        IsDone = true;
        Succeeded = ok;
        Error = ok ? null : error ?? "capture failed";
    }
}
