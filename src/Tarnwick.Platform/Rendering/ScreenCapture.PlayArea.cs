namespace Tarnwick.Platform;

// Pictures of the play area: read on the main thread once the frame is drawn, encoded and written on a worker,
// so the frame that takes one costs a copy of its pixels and nothing more.
public sealed partial class ScreenCapture
{
    /// <summary>How long disposing waits for pictures still being written, milliseconds.</summary>
    private const int WriteWaitMilliseconds = 3000;

    private readonly List<ScreenCaptureRequest> pendingPlayArea = new();
    private readonly object writeGate = new();
    private Engine? engine;
    private byte[]? spare;
    private int writing;

    /// <summary>Set by a drawing host: the pixels of the frame just drawn. Without it play-area requests fail.</summary>
    public IFramePixels? FramePixels { get; set; }

    /// <summary>Play-area pictures read and not yet written.</summary>
    public int WritesInFlight => Volatile.Read(ref writing);

    /// <summary>
    /// Asks for the play area of the next drawn frame (the 9:16 rectangle the UI lives in, without the bars beside
    /// or above it) as a 24-bit RGB PNG at <paramref name="path"/> (made absolute), its folder made if needed. The
    /// frame's pixels are copied when it has been drawn; encoding and writing happen on a worker, into a temporary
    /// file renamed over the old picture, so a crash never leaves half of one. The request is done at the start of
    /// a frame after the file is in place (or the write failed).
    /// </summary>
    public ScreenCaptureRequest RequestPlayArea(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var r = new ScreenCaptureRequest(System.IO.Path.GetFullPath(path), playAreaOnly: true);
        pendingPlayArea.Add(r);
        return r;
    }

    /// <summary>The running engine's play-area capture of its next frame; see <see cref="RequestPlayArea"/>.</summary>
    public static ScreenCaptureRequest CapturePlayArea(string path) => Engine.Current.GetModule<ScreenCapture>().RequestPlayArea(path);

    private void ServePlayArea()
    {
        for (int i = 0; i < pendingPlayArea.Count; i++) ServePlayArea(pendingPlayArea[i]);
        pendingPlayArea.Clear();
    }

    private void ServePlayArea(ScreenCaptureRequest r)
    {
        var source = FramePixels;
        if (source == null)
        {
            Fail(r, "the host reads no pixels");
            return;
        }
        int frameWidth = source.Width, frameHeight = source.Height;
        if (frameWidth < 1 || frameHeight < 1)
        {
            Fail(r, "the window has no area");
            return;
        }
        var area = PlayArea.Fit(frameWidth, frameHeight, Canvas.DefaultReferenceResolution).Rect;
        int x = Math.Clamp((int)area.X, 0, frameWidth - 1), y = Math.Clamp((int)area.Y, 0, frameHeight - 1);
        int w = Math.Clamp((int)MathF.Round(area.Width), 1, frameWidth - x), h = Math.Clamp((int)MathF.Round(area.Height), 1, frameHeight - y);
        var buffer = TakeBuffer(w * h * 4);
        string? error;
        try
        {
            error = source.Read(x, y, w, h, buffer.AsSpan(0, w * h * 4));
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        if (error != null)
        {
            GiveBack(buffer);
            Fail(r, error);
            return;
        }
        r.Served(engine?.Time.FrameCount ?? -1, w, h);
        Interlocked.Increment(ref writing);
        // The caller's context goes along: a failure it logs is heard where the capture was asked for.
        ThreadPool.QueueUserWorkItem(static job => job.Run(), new WriteJob(this, r, buffer, w, h, source.RowsBottomUp, source.BlueFirst), preferLocal: false);
    }

    private static void Fail(ScreenCaptureRequest r, string error)
    {
        Log.Warn($"screen capture to '{r.Path}' failed: {error}");
        r.Complete(false, error);
    }

    // One buffer is kept between pictures: a capture at every death allocates nothing once the first is taken.
    private byte[] TakeBuffer(int bytes)
    {
        var b = Interlocked.Exchange(ref spare, null);
        return b != null && b.Length >= bytes ? b : new byte[bytes];
    }

    private void GiveBack(byte[] buffer) => Interlocked.Exchange(ref spare, buffer);

    private void Written(WriteJob job, string? error)
    {
        GiveBack(job.Buffer);
        if (error != null) Log.Warn($"screen capture to '{job.Request.Path}' failed: {error}");
        var e = engine;
        // Done on the game's thread, like every answer from a worker; a gone engine has nobody left to tell.
        if (e == null || !e.Post(static j => j.Request.Complete(j.Error == null, j.Error), job.WithError(error))) job.Request.Complete(error == null, error);
        lock (writeGate)
        {
            Interlocked.Decrement(ref writing);
            Monitor.PulseAll(writeGate);
        }
    }

    /// <summary>Waits (a few seconds at most) for the pictures still being written: quitting right after a death keeps its picture.</summary>
    private void WaitForWrites()
    {
        var until = Environment.TickCount64 + WriteWaitMilliseconds;
        lock (writeGate)
        {
            while (Volatile.Read(ref writing) > 0)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(writeGate, (int)left)) break;
            }
        }
    }

    private sealed class WriteJob(ScreenCapture owner, ScreenCaptureRequest request, byte[] buffer, int width, int height, bool bottomUp, bool blueFirst)
    {
        public ScreenCaptureRequest Request { get; } = request;

        public byte[] Buffer { get; } = buffer;

        public string? Error { get; private set; }

        public WriteJob WithError(string? error)
        {
            Error = error;
            return this;
        }

        public void Run()
        {
            string? error;
            try
            {
                string? folder = System.IO.Path.GetDirectoryName(Request.Path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                error = AtomicFile.Replace(Request.Path, s => Png.WriteRgb(s, Buffer.AsSpan(0, width * height * 4), width, height, bottomUp, blueFirst));
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            owner.Written(this, error);
        }
    }
}
