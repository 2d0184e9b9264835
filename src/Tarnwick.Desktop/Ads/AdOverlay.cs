using System.Numerics;
using System.Text;
using Raylib_cs;
using Tarnwick.Desktop.Input;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Rendering.Ui;
using Tarnwick.Platform;
using Color = Raylib_cs.Color;

namespace Tarnwick.Desktop.Ads;

/// <summary>
/// Draws what the ad stand-ins put on screen, after the UI: a banner as a strip at its edge, and a full-screen ad
/// clearly labelled "TEST AD" with its network, a countdown and progress bar for videos and a close button. Lets
/// the player close the full-screen ad with that button or Esc. Its own font and its own shapes: nothing here
/// depends on the UI's renderer.
/// </summary>
internal sealed unsafe class AdOverlay : IRenderPass, IDisposable
{
    /// <summary>Pixel size the font is rasterised at; the larger texts come from it, smaller ones from its mipmaps.</summary>
    private const int FontPixels = 96;

    private static readonly Color Scrim = new(16, 20, 38, 255);
    private static readonly Color Panel = new(38, 46, 78, 255);
    private static readonly Color Glow = new(58, 72, 120, 255);
    private static readonly Color Badge = new(242, 201, 76, 255);
    private static readonly Color Ink = new(31, 41, 55, 255);
    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color Muted = new(176, 186, 214, 255);
    private static readonly Color Earned = new(39, 174, 96, 255);
    private static readonly Color Track = new(70, 80, 118, 255);
    private static readonly Color CloseFill = new(235, 87, 87, 255);
    private static readonly Color BannerFill = new(255, 243, 196, 255);
    private static readonly Color BannerEdge = new(212, 160, 23, 255);

    private readonly Font font;
    private readonly bool ownsFont;
    private readonly Label testAd = new("TEST AD");
    private readonly Label hint = new("Esc or X closes the ad");
    private readonly Label admob = new(AdStandIns.AdmobName);
    private readonly Label placement = new(AdStandIns.PlacementName);
    private readonly Label rewardedVideo = new("Rewarded video");
    private readonly Label interstitial = new("Interstitial");
    private readonly Label earned = new("Reward earned");
    private readonly Label ended = new("Video ended");
    private readonly Label skipWarning = new("Closing now skips the reward");
    private readonly Label admobBanner = new("TEST AD  -  AdMob banner");
    private readonly Label placementBanner = new("TEST AD  -  Placement network banner");
    private readonly Label countdown = new("");
    private AdStandIns? standIns;
    private int countdownValue = -1;
    private AdFormat countdownFormat;

    public AdOverlay() : this(FontData.Prepare(FontSet.FindFontFile(FontSet.FontPattern))) { }

    /// <summary>The overlay, its font uploaded from <paramref name="prepared"/> (raylib's own font without one).</summary>
    public AdOverlay(FontData? prepared)
    {
        if (prepared?.TryUpload(out var f) == true)
        {
            font = f;
            ownsFont = true;
            return;
        }
        font = Raylib.GetFontDefault();
    }

    /// <summary>The overlay's font (ASCII), which the crash box borrows: it needs nothing else of the renderer.</summary>
    internal Font Font => font;

    /// <summary>
    /// The overlay font up to its upload: glyphs rasterised and packed into an atlas, no GL touched, so it is made on
    /// a worker while the window opens.
    /// </summary>
    public sealed class FontData
    {
        // raylib's own padding between packed glyphs.
        private const int Padding = 4;

        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private Raylib_cs.Image atlas;
        private readonly int count;

        private FontData(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count)
        {
            this.glyphs = glyphs;
            this.recs = recs;
            this.atlas = atlas;
            this.count = count;
        }

        /// <summary>ASCII of the font file at <paramref name="path"/>, or null when there is none or it cannot be read.</summary>
        public static FontData? Prepare(string? path)
        {
            if (path == null) return null;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            const int ascii = 95; // raylib's default set: ' ' to '~'
            GlyphInfo* g;
            fixed (byte* d = data) g = Raylib.LoadFontData(d, data.Length, FontPixels, null, ascii, FontType.Default);
            if (g == null) return null;
            Rectangle* r = null;
            var image = Raylib.GenImageFontAtlas(g, &r, ascii, FontPixels, Padding, 0);
            // The smaller sizes come from mipmaps, made here: llvmpipe takes about 80 ms to make them on upload.
            Raylib.ImageMipmaps(&image);
            return new FontData(g, r, image, ascii);
        }

        /// <summary>Uploads the atlas and its mipmaps (once; the font then owns the glyphs).</summary>
        public bool TryUpload(out Font font)
        {
            font = default;
            if (glyphs == null || recs == null || atlas.Data == null) return false;
            var tex = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font = new Font { BaseSize = FontPixels, GlyphCount = count, GlyphPadding = Padding, Texture = tex, Recs = recs, Glyphs = glyphs };
            glyphs = null;
            recs = null;
            return true;
        }
    }

    /// <summary>A fixed text with its UTF-8 kept, so drawing it marshals nothing.</summary>
    private sealed class Label(string text)
    {
        public string Text { get; private set; } = text;

        public byte[] Utf8 { get; private set; } = Encode(text);

        public void Set(string text)
        {
            if (text == Text) return;
            Text = text;
            Utf8 = Encode(text);
        }

        private static byte[] Encode(string s)
        {
            var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, b);
            return b;
        }
    }

    /// <summary>The status line of the full-screen ad drawn last ("Reward in 4", "Reward earned"), or null for none.</summary>
    internal string? DrawnStatus { get; private set; }

    public void Prepare(Engine engine, in FrameView frame) => standIns = engine.FindModule<AdStandIns>();

    public void DrawWorld(in FrameView frame) { }

    public void DrawScreen(in FrameView frame)
    {
        DrawnStatus = null;
        var screen = standIns?.Screen;
        if (screen == null) return;
        var layout = AdOverlayLayout.For(frame.Width, frame.Height);
        if (screen.TryGetFullScreen(out var ad)) DrawFullScreen(layout, ad);
        else if (screen.TryGetBanner(out var banner)) DrawBanner(layout, banner);
    }

    /// <summary>
    /// Between frames: Esc, or a click or touch on the close button, closes the full-screen ad. True if it closed one.
    /// Reads this frame's key presses and mouse clicks, so a tap shorter than a frame closes it too.
    /// </summary>
    public static bool HandleInput(Engine engine, int width, int height, RaylibKeyPresses presses, RaylibMouseClicks clicks)
    {
        var screen = engine.FindModule<AdStandIns>()?.Screen;
        if (screen == null || !screen.IsFullScreenShowing) return false;
        var layout = AdOverlayLayout.For(width, height);
        bool close = presses.WasPressed(KeyboardKey.Escape)
            || (clicks.Pressed && layout.HitsClose(clicks.PressPosition))
            || (Raylib.GetTouchPointCount() > 0 && layout.HitsClose(Raylib.GetTouchPosition(0)));
        return close && screen.Close();
    }

    private void DrawFullScreen(in AdOverlayLayout l, in FullScreenAdView ad)
    {
        float s = l.Scale;
        Raylib.DrawRectangle(0, 0, l.Width, l.Height, Scrim);
        Raylib.DrawRectangleRounded(l.Card, 0.08f, 12, Panel);
        // A lighter glow in the card's upper half, behind the picture.
        Raylib.DrawCircleGradient((int)(l.Card.X + l.Card.Width * 0.5f), (int)(l.Card.Y + l.Card.Height * 0.42f),
            MathF.Min(l.Card.Width, l.Card.Height) * 0.45f, Glow, Panel);

        // The badge, top left, so a screenshot of any corner of it still says what it is.
        var badgeText = Measure(testAd, 26 * s);
        var badge = new Rectangle(l.Margin, l.Margin, badgeText.X + 28 * s, 44 * s);
        Raylib.DrawRectangleRounded(badge, 0.5f, 8, Badge);
        Draw(testAd, new Vector2(badge.X + 14 * s, badge.Y + (badge.Height - 26 * s) * 0.5f), 26 * s, Ink);

        DrawClose(l);

        // The card's lines, centred in it; they shrink in a card too low for them (a wide, low window).
        float cx = l.Card.X + l.Card.Width * 0.5f;
        const float art = 150f;
        float block = art + (ad.IsVideo ? 332f : 198f);
        float c = MathF.Min(s, l.Card.Height * 0.85f / block);
        float y = l.Card.Y + (l.Card.Height - block * c) * 0.5f;
        DrawPlayDisc(new Vector2(cx, y + 56 * c), 56 * c, ad.IsVideo ? Badge : Muted);
        y += art * c;
        Centred(testAd, cx, y, 84 * c, Badge);
        y += 110 * c;
        Centred(ad.Network == AdStandIns.AdmobName ? admob : placement, cx, y, 40 * c, White);
        y += 58 * c;
        Centred(ad.Format == AdFormat.RewardedVideo ? rewardedVideo : interstitial, cx, y, 30 * c, Muted);

        var bar = l.Progress;
        if (ad.IsVideo)
        {
            y += 78 * c;
            if (ad.Finished)
            {
                var status = ad.Format == AdFormat.RewardedVideo ? earned : ended;
                Centred(status, cx, y, 44 * c, Earned);
                DrawnStatus = status.Text;
            }
            else
            {
                SetCountdown(ad);
                Centred(countdown, cx, y, 44 * c, White);
                DrawnStatus = countdown.Text;
                if (ad.Format == AdFormat.RewardedVideo) Centred(skipWarning, cx, y + 62 * c, 24 * c, Muted);
            }
            Raylib.DrawRectangleRounded(bar, 1f, 8, Track);
            if (ad.Progress > 0f)
            {
                var done = new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * ad.Progress), bar.Height);
                Raylib.DrawRectangleRounded(done, 1f, 8, ad.Finished ? Earned : Badge);
            }
        }
        Centred(hint, cx, bar.Y + bar.Height + 18 * s, 22 * s, Muted);
    }

    // Rebuilt only when the whole second shown changes.
    private void SetCountdown(in FullScreenAdView ad)
    {
        int n = ad.CountdownSeconds;
        if (n == countdownValue && ad.Format == countdownFormat) return;
        countdownValue = n;
        countdownFormat = ad.Format;
        countdown.Set(ad.Format == AdFormat.RewardedVideo ? $"Reward in {n}" : $"Video ends in {n}");
    }

    /// <summary>The picture of the ad: a ringed disc with a play triangle, as a video's poster shows.</summary>
    private static void DrawPlayDisc(Vector2 c, float r, Color ring)
    {
        Raylib.DrawCircleV(c, r, ring);
        Raylib.DrawCircleV(c, r * 0.84f, Track);
        float t = r * 0.42f;
        // Counter-clockwise on the screen, as raylib wants its triangles.
        Raylib.DrawTriangle(c + new Vector2(-t * 0.6f, -t), c + new Vector2(-t * 0.6f, t), c + new Vector2(t, 0f), White);
    }

    private static void DrawClose(in AdOverlayLayout l)
    {
        var c = l.CloseCenter;
        float r = l.CloseRadius;
        Raylib.DrawCircleV(c, r + 3 * l.Scale, White);
        Raylib.DrawCircleV(c, r, CloseFill);
        float arm = r * 0.42f, thick = MathF.Max(2f, r * 0.2f);
        Raylib.DrawLineEx(c + new Vector2(-arm, -arm), c + new Vector2(arm, arm), thick, White);
        Raylib.DrawLineEx(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), thick, White);
    }

    private void DrawBanner(in AdOverlayLayout l, in BannerAdView banner)
    {
        var strip = banner.AtTop ? l.TopBanner : l.Banner;
        Raylib.DrawRectangleRec(strip, BannerFill);
        float edgeY = banner.AtTop ? strip.Y + strip.Height - 2 * l.Scale : strip.Y;
        Raylib.DrawRectangleRec(new Rectangle(strip.X, edgeY, strip.Width, 2 * l.Scale), BannerEdge);
        var label = banner.Network == AdStandIns.AdmobName ? admobBanner : placementBanner;
        float size = 22 * l.Scale;
        Centred(label, strip.X + strip.Width * 0.5f, strip.Y + (strip.Height - size) * 0.5f, size, Ink);
    }

    private void Centred(Label label, float cx, float top, float size, Color color)
    {
        var m = Measure(label, size);
        Draw(label, new Vector2(MathF.Round(cx - m.X * 0.5f), MathF.Round(top)), size, color);
    }

    private Vector2 Measure(Label label, float size)
    {
        fixed (byte* p = label.Utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    private void Draw(Label label, Vector2 at, float size, Color color)
    {
        fixed (byte* p = label.Utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), color);
    }

    private static float Spacing(float size) => size * 0.02f;

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
