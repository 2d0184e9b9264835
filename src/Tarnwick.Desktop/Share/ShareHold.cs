using Tarnwick.Desktop.Input;
using Tarnwick.Platform;
using PTexture = Tarnwick.Platform.Texture;

namespace Tarnwick.Desktop.Share;

/// <summary>
/// What the window does about the game's share sheet: while it is open the game stands still under it (no game
/// frames, its sound held), as under a full-screen ad, and the sheet's widgets run on their own input instead. The
/// picture is read on a worker and shown once it is there. Copying goes to the system clipboard through the game's
/// input; opening the picture goes to the game's default handler.
/// </summary>
internal sealed class ShareHold(Engine game, ITextMeasure? measure = null) : IDisposable
{
    /// <summary>The line under the buttons after each press, in the game's words.</summary>
    public const string TextCopied = "Text and link copied", PathCopied = "Picture path copied", Opening = "Opening the picture…",
        PictureGone = "The picture is no longer there", PictureUnreadable = "The picture cannot be shown";

    private readonly RaylibInput menuInput = new();
    private readonly object pictureGate = new();
    private ShareSheetMenu? menu;
    private ShareContent? shown;
    private bool held;
    private int pictureToken;
    private PictureRead? read;

    private sealed record PictureRead(int Token, PTexture? Texture, string Error);

    /// <summary>True while the sheet is up and the game stands still under it.</summary>
    public bool IsHeld => held;

    /// <summary>The sheet's widgets (made when first shown).</summary>
    public ShareSheetMenu Menu => menu ??= new ShareSheetMenu(measure);

    /// <summary>
    /// Between frames: shows the game's share sheet when it has opened one and runs one frame of it on the window's
    /// input. True while it covers the game (the host then draws without stepping the game).
    /// </summary>
    public bool Step(float seconds, bool focused, RaylibKeyPresses? presses, RaylibMouseClicks? clicks = null)
    {
        var sheet = game.FindModule<ShareSheet>();
        var content = sheet?.Current;
        if (sheet == null || content == null)
        {
            Release();
            return false;
        }
        bool fresh = !held || !ReferenceEquals(content, shown);
        if (fresh) Begin(content);
        TakePicture();
        // The press that opened the sheet is the game's, not the sheet's.
        menuInput.Feed(Menu.Input, focused, fresh ? null : presses, fresh ? null : clicks);
        var action = Menu.Step(seconds);
        game.MakeCurrent();
        switch (action)
        {
            case ShareAction.CopyText:
                if (sheet.CopyText()) Menu.SetStatus(TextCopied);
                break;
            case ShareAction.CopyPath:
                if (sheet.CopyAttachmentPath()) Menu.SetStatus(PathCopied);
                break;
            case ShareAction.OpenPicture:
                Menu.SetStatus(sheet.OpenAttachment() ? Opening : PictureGone);
                break;
            case ShareAction.Close:
                sheet.Close();
                break;
        }
        if (action != ShareAction.None) Log.Info($"share sheet: {action}");
        if (sheet.IsOpen) return true;
        Release();
        return false;
    }

    private void Begin(ShareContent content)
    {
        shown = content;
        if (!held)
        {
            held = true;
            game.GetModule<InputState>().ReleaseAll();
            game.GetModule<AudioSystem>().SetOutputHold(this, true);
            menuInput.HoldBackHeld();
        }
        Menu.Show(content, showFocus: false);
        int token;
        lock (pictureGate)
        {
            token = ++pictureToken;
            read = null;
        }
        if (content.AttachmentPath is not { } path) return;
        // Reading a picture takes a few milliseconds: never in a frame.
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            var texture = PTexture.LoadPng(s.Path, out string error);
            s.Owner.Read(new PictureRead(s.Token, texture, error));
        }, (Owner: this, Path: path, Token: token), preferLocal: false);
    }

    private void Read(PictureRead r)
    {
        lock (pictureGate)
        {
            // A picture for a sheet that has closed or changed since is nobody's.
            if (r.Token == pictureToken) read = r;
        }
    }

    private void TakePicture()
    {
        PictureRead? r;
        lock (pictureGate)
        {
            r = read;
            read = null;
        }
        if (r == null) return;
        if (r.Texture == null)
        {
            Log.Warn($"the shared picture cannot be shown: {r.Error}");
            Menu.SetStatus(PictureUnreadable);
        }
        Menu.SetPicture(r.Texture);
    }

    /// <summary>Lets the game run on: the sheet is closed (or the window is going away).</summary>
    public void Release()
    {
        if (!held) return;
        held = false;
        shown = null;
        lock (pictureGate)
        {
            pictureToken++;
            read = null;
        }
        menu?.SetPicture(null);
        game.FindModule<AudioSystem>()?.SetOutputHold(this, false);
    }

    public void Dispose()
    {
        Release();
        menu?.Dispose();
        menu = null;
        if (!game.IsDisposed) game.MakeCurrent();
    }
}
