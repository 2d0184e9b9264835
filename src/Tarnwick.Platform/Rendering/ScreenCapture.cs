namespace Tarnwick.Platform;

/// <summary>
/// Screen capture to a PNG. A request made before a frame is drawn is served by that frame; one made later
/// (an end-of-frame routine) by the next. Without a drawing host the request fails at the end of the frame.
/// </summary>
public sealed partial class ScreenCapture : IEngineModule
{
    private readonly List<ScreenCaptureRequest> pending = new();

    /// <summary>Set by a host that draws frames and serves requests with <see cref="Serve"/>.</summary>
    public bool HostDraws { get; set; }

    public int PendingCount => pending.Count + pendingPlayArea.Count;

    void IEngineModule.Attach(Engine engine) => this.engine = engine;

    /// <summary>Asks for the next drawn frame at <paramref name="path"/> (made absolute).</summary>
    public ScreenCaptureRequest Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var r = new ScreenCaptureRequest(System.IO.Path.GetFullPath(path));
        pending.Add(r);
        return r;
    }

    /// <summary>The running engine's capture of its next frame.</summary>
    public static ScreenCaptureRequest Capture(string path) => Engine.Current.GetModule<ScreenCapture>().Request(path);

    /// <summary>Called by the host once the frame is drawn: writes every pending request with <paramref name="write"/>.</summary>
    public void Serve(Func<string, string?> write)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            string? error;
            try
            {
                string? dir = System.IO.Path.GetDirectoryName(r.Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                error = write(r.Path);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            if (error != null) Log.Warn($"screen capture to '{r.Path}' failed: {error}");
            r.Complete(error == null, error);
        }
        pending.Clear();
        ServePlayArea();
    }

    void IEngineModule.OnFrameEnd()
    {
        if (HostDraws || PendingCount == 0) return;
        for (int i = 0; i < pending.Count; i++) pending[i].Complete(false, "no window draws frames");
        pending.Clear();
        for (int i = 0; i < pendingPlayArea.Count; i++) pendingPlayArea[i].Complete(false, "no window draws frames");
        pendingPlayArea.Clear();
    }

    void IDisposable.Dispose() => WaitForWrites();
}
