using Tarnwick.Platform;
using Tarnwick.Tests.Game.UI;
using Tarnwick.Tests.Platform.Core;
using Tarnwick.Tests.Platform.Rendering;

namespace Tarnwick.Tests.Game.Services;

/// <summary>
/// The picture of a run's end, the share sheet it goes to and the store link: the real game scene with a drawing host
/// whose frames say which frame they are, so a picture shows exactly which moment it caught.
/// </summary>
public sealed class ShareManagerTests : IDisposable
{
    private readonly string cache = Directory.CreateTempSubdirectory("tarnwick-share-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(cache, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Steps frames, giving the workers real time, until <paramref name="done"/> holds (10 s of wall-clock time at most).</summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> done)
    {
        var until = Environment.TickCount64 + 10_000;
        while (!done())
        {
            if (Environment.TickCount64 > until) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_a_run_is_pictured_from_the_frame_it_happened_in_and_the_end_game_share_attaches_that_picture(bool completed)
    {
        using var game = new ViewsFixture();
        game.Load();
        game.StopRunner();
        var share = ServicesManager.Instance!.ShareManager;
        share.screenshotFolder = cache;
        // A landscape window: the picture is the 9:16 play area in its middle, not the bars beside it.
        PatternFrame.Install(game.Host, 1280, 720);

        long endFrame = -1;
        var (_, ender) = Probe.Make("Ender", new List<string>());
        ender.OnUpdate = _ =>
        {
            if (endFrame >= 0 || game.Engine.Time.FrameCount < 200) return;
            endFrame = game.Engine.Time.FrameCount;
            if (completed) game.Session.CompletedLevel();
            else game.Die();
        };
        game.UntilView(ViewType.ENDGAME_VIEW, 6f);
        Assert.True(StepUntil(game.Host, () => game.Game.Named("screenshot").Any()), "no screenshot event");

        var shot = game.Game.Named("screenshot").Single();
        Assert.Equal(share.ScreenshotFilePath, shot.Value1.String);
        Assert.True(shot.Value2.Bool, "the picture was not written");
        Assert.Equal(Path.Combine(cache, "Screenshot.png"), share.ScreenshotFilePath);

        byte[] file = File.ReadAllBytes(share.ScreenshotFilePath);
        Assert.Equal((8, 2), (file[24], file[25])); // IHDR: 8 bits a channel, truecolour without alpha
        Assert.True(Png.TryDecode(file, out var picture, out string error), error);
        Assert.False(picture.HasAlpha);
        Assert.Equal((405, 720), (picture.Width, picture.Height));
        foreach (int y in new[] { 0, 1, 359, 718, 719 })
        {
            // The frame the run ended in, drawn to its end; its top row at the top; no bar at either side.
            Assert.Equal(PatternFrame.Expected(endFrame, y), picture[0, y]);
            Assert.Equal(PatternFrame.Expected(endFrame, y), picture[404, y]);
        }

        game.Seconds(1f);
        Assert.True(game.Click(EndGameViewLayout.ShareButtonName), "the share button could not be pressed");
        var sheet = game.Engine.GetModule<ShareSheet>();
        Assert.True(sheet.IsOpen);
        Assert.Equal(new ShareContent("Share With", "Can you beat my score!!! " + share.AppUrl, share.ScreenshotFilePath), sheet.Current);
        var shared = game.Game.Named("share").Single();
        Assert.Equal(("Share With", "Can you beat my score!!! " + share.AppUrl, true), (shared.Value1.String, shared.Value2.String, shared.Value3.Bool));
    }

    [Fact]
    public void A_fresh_install_shares_subject_and_text_with_no_picture_and_a_later_share_attaches_the_one_written_since()
    {
        using var services = new ServicesFixture();
        var events = new List<GameEvent>();
        GameEvents.Raised += e => events.Add(e);
        var share = services.Services().ShareManager;
        share.screenshotFolder = Path.Combine(cache, "never-made");
        share.shareText = "Level 12 in one go!";
        share.appUrl = "https://store.test/app?id=7&from=share";
        var sheet = services.Host.Engine.GetModule<ShareSheet>();

        share.NativeShare();
        Assert.Equal(new ShareContent("Share With", "Level 12 in one go! https://store.test/app?id=7&from=share", null), sheet.Current);
        Assert.False(sheet.CopyAttachmentPath());
        Assert.False(sheet.OpenAttachment());
        Assert.False(events.Single(e => e.Name == "share").Value3.Bool);

        sheet.Close();
        Directory.CreateDirectory(share.screenshotFolder);
        File.WriteAllBytes(share.ScreenshotFilePath, [1, 2, 3]);
        share.NativeShare();
        Assert.Equal(share.ScreenshotFilePath, sheet.Current!.AttachmentPath);
        Assert.Equal(2, sheet.Shared.Count);
        Assert.True(events.Last(e => e.Name == "share").Value3.Bool);
    }

    [Fact]
    public void Without_a_window_no_picture_is_written_and_the_run_says_so_without_a_warning()
    {
        using var game = new ViewsFixture();
        game.Load();
        game.StopRunner();
        var share = ServicesManager.Instance!.ShareManager;
        share.screenshotFolder = cache;
        game.Die();
        game.UntilView(ViewType.ENDGAME_VIEW, 3f);

        var shot = game.Game.Named("screenshot").Single();
        Assert.False(shot.Value2.Bool);
        Assert.False(File.Exists(share.ScreenshotFilePath));
        Assert.DoesNotContain(game.Game.Warnings, w => w.Contains("capture", StringComparison.Ordinal));
    }

    public static TheoryData<string?, string, bool> StoreAddresses => new()
    {
        // build setting (null: none), the address in use, whether a warning names the setting
        { null, ShareManager.DefaultAppUrl, false },
        { "https://store.test/tarnwick", "https://store.test/tarnwick", false },
        { "http://store.test/app?id=1", "http://store.test/app?id=1", false },
        { "javascript:alert(1)", ShareManager.DefaultAppUrl, true },
        { "file:///etc/passwd", ShareManager.DefaultAppUrl, true },
        { "--help", ShareManager.DefaultAppUrl, true },
        { "https://store.test/a b", ShareManager.DefaultAppUrl, true },
        { "store.test/tarnwick", ShareManager.DefaultAppUrl, true },
    };

    [Theory]
    [MemberData(nameof(StoreAddresses))]
    public void The_rate_link_is_the_build_s_http_address_and_opens_with_the_default_handler(string? setting, string expected, bool warns)
    {
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        // The fixture's engine first, so the settings are its own and no test running beside this one sees them.
        using var services = new ServicesFixture();
        BuildSettings.Use(BuildSettings.FromValues(setting == null ? null : new Dictionary<string, string> { [ShareManager.AppUrlSetting] = setting }));
        Log.AddSink(sink);
        try
        {
            var events = new List<GameEvent>();
            GameEvents.Raised += e => events.Add(e);
            var share = services.Services().ShareManager;

            Assert.Equal(expected, share.AppUrl);
            Assert.Equal(warns, warnings.Any(w => w.Contains(ShareManager.AppUrlSetting, StringComparison.Ordinal)));
            // The setting may be a secret of the build: a refused one is never repeated.
            if (setting != null && warns) Assert.DoesNotContain(warnings, w => w.Contains(setting, StringComparison.Ordinal));

            share.OpenAppUrl();
            Assert.Equal(new OpenedTarget(expected, IsFile: false), services.Host.Engine.GetModule<DefaultHandler>().Opened.Single());
            var opened = events.Single(e => e.Name == "open_url");
            Assert.Equal((expected, true), (opened.Value1.String, opened.Value2.Bool));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
