namespace Tarnwick.Platform;

/// <summary>
/// The phone's share sheet, for a desktop that has none: the game opens it with a subject, a text and perhaps a
/// picture; the player copies the text or the picture's path to the clipboard, opens the picture with the desktop's
/// default viewer, or closes it. The desktop host draws it over the game and holds the game still while it is open
/// (as the ad overlay does); headless, it simply opens and stays until closed. Every share is kept in
/// <see cref="Shared"/> so tests and tools can see what the game shared. Main thread only.
/// </summary>
public sealed class ShareSheet : IEngineModule
{
    private readonly List<ShareContent> shared = new();
    private Engine? engine;

    /// <summary>The share on the sheet, or null while it is closed.</summary>
    public ShareContent? Current { get; private set; }

    public bool IsOpen => Current != null;

    /// <summary>Every share opened, in order.</summary>
    public IReadOnlyList<ShareContent> Shared => shared;

    void IEngineModule.Attach(Engine engine) => this.engine = engine;

    /// <summary>Opens the sheet with <paramref name="content"/>, in place of whatever it showed.</summary>
    public void Open(ShareContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Current = content;
        shared.Add(content);
        Log.Info(content.AttachmentPath == null ? "share sheet opened (no picture)" : "share sheet opened with its picture");
    }

    /// <summary>Puts the shared text on the clipboard. False while closed.</summary>
    public bool CopyText()
    {
        if (Current is not { } c || engine == null) return false;
        engine.GetModule<InputState>().ClipboardText = c.Text;
        return true;
    }

    /// <summary>Puts the picture's full path on the clipboard. False while closed or with no picture.</summary>
    public bool CopyAttachmentPath()
    {
        if (Current is not { AttachmentPath: { } path } || engine == null) return false;
        engine.GetModule<InputState>().ClipboardText = path;
        return true;
    }

    /// <summary>Opens the picture with the desktop's default viewer (<see cref="DefaultHandler"/>). False while closed, with no picture or when it is gone.</summary>
    public bool OpenAttachment()
    {
        if (Current is not { AttachmentPath: { } path } || engine == null) return false;
        return engine.GetModule<DefaultHandler>().OpenFile(path);
    }

    /// <summary>Closes the sheet; closing a closed one does nothing.</summary>
    public void Close()
    {
        if (Current == null) return;
        Current = null;
        Log.Info("share sheet closed");
    }
}
