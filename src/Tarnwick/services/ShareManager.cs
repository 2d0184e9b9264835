using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Sharing the end of the latest run and the rate link. When a run ends the player character asks for a picture of
/// the frame it ended in (<see cref="CreateScreenshot"/>): the play area, written to <see cref="ScreenshotFilePath"/>
/// in the app's cache, where it stays across launches until the cache is cleared. The share buttons open the share
/// sheet with that picture (none on a fresh install), the subject and the boast with the store link; the rate
/// button opens the store link with the default handler.
/// </summary>
public sealed class ShareManager : Behaviour
{
    /// <summary>Build setting with the address of the game's store page.</summary>
    public const string AppUrlSetting = "appUrl";

    /// <summary>The address used when the build sets none (or one that is not http or https).</summary>
    public const string DefaultAppUrl = "https://tarnwick.example/";

    /// <summary>The one picture file; each new one replaces it.</summary>
    public const string ScreenshotFileName = "Screenshot.png";

    /// <summary>First part of the shared text.</summary>
    public string shareText = "Can you beat my score!!!";

    /// <summary>Subject of the share.</summary>
    public string shareSubject = "Share With";

    /// <summary>The store page: appended to the shared text and opened by the rate button.</summary>
    public string appUrl = BuildSettings.Current.Get(AppUrlSetting, DefaultAppUrl);

    /// <summary>Folder of the picture; null takes the host's (<see cref="GameOptions.CacheDir"/>), else the user's cache.</summary>
    public string? screenshotFolder;

    // The picture asked for and not yet read from a drawn frame: a second ask in that frame would be the same picture.
    private ScreenCaptureRequest? unserved;

    public string AppUrl => appUrl;

    /// <summary>The shared text: the boast, one space, the store address.</summary>
    public string ShareMessage => shareText + " " + appUrl;

    /// <summary>Where the picture of the latest run is kept.</summary>
    public string ScreenshotFilePath => Path.Combine(screenshotFolder ?? AppFolders.CacheDirectory(), ScreenshotFileName);

    protected override void Awake()
    {
        screenshotFolder ??= GameSetup.Options?.CacheDir;
        if (!DefaultHandler.TryWebAddress(appUrl, out _, out string problem))
        {
            Log.Warn($"build setting {AppUrlSetting}: {problem}; the store link is {DefaultAppUrl}");
            appUrl = DefaultAppUrl;
        }
    }

    /// <summary>Takes a picture of this frame once it is drawn, for a later share.</summary>
    public void CreateScreenshot() => StartRoutine(CRTakeScreenshot());

    private IEnumerator CRTakeScreenshot()
    {
        if (unserved is { Frame: < 0, IsDone: false }) yield break;
        // Asked for now, read once this frame has been fully drawn: the picture shows the frame the run ended in.
        var request = ScreenCapture.CapturePlayArea(ScreenshotFilePath);
        unserved = request;
        yield return request;
        GameEvents.Emit("screenshot", "path", request.Path, "written", request.Succeeded);
    }

    /// <summary>Opens the share sheet with the latest picture (none when there is none yet), the subject and the text.</summary>
    public void NativeShare()
    {
        string path = ScreenshotFilePath;
        string? picture = File.Exists(path) ? path : null;
        string text = ShareMessage;
        Engine.GetModule<ShareSheet>().Open(new ShareContent(shareSubject, text, picture));
        GameEvents.Emit("share", "subject", shareSubject, "text", text, "picture", picture != null);
    }

    /// <summary>Opens the store page with the default handler (the rate button).</summary>
    public void OpenAppUrl()
    {
        bool opened = Engine.GetModule<DefaultHandler>().OpenAddress(appUrl);
        GameEvents.Emit("open_url", "url", appUrl, "opened", opened);
    }
}
