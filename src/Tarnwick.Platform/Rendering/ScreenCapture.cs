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

    /// <summary>
    /// Writes <paramref name="contents"/> as the whole of <paramref name="path"/> or not at all: into a temporary
    /// file beside it, synced to the disk, then renamed over it, so a full disk leaves no truncated picture and an
    /// older one stays whole. Returns null, or why it failed (with nothing of the new file left behind).
    /// </summary>
    public static string? WriteWholeFile(string path, ReadOnlySpan<byte> contents)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = System.IO.Path.GetFullPath(path);
        string temporary = System.IO.Path.Join(System.IO.Path.GetDirectoryName(full), $".{System.IO.Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        bool moved = false;
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(contents);
                // A full disk may only say so when the data reaches it.
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
            moved = true;
            return null;
        }
        // A file size limit (RLIMIT_FSIZE) comes as an ArgumentException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message;
        }
        finally
        {
            if (!moved)
            {
                try { File.Delete(temporary); }
                catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            }
        }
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
