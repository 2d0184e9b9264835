using System.Numerics;
using Raylib_cs;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Rendering.Ui;

namespace Tarnwick.Bench;

/// <summary>The plain side's 60 shadowed texts and 40 rounded panels: raylib calls with cached UTF-8 and raylib's own font atlas.</summary>
internal sealed unsafe class BenchOverlay : IDisposable
{
    private readonly Font font = LoadFont();
    private readonly Utf8Cache utf8 = new();
    private readonly string[] labels = new string[WindowBenchScene.Texts];

    public BenchOverlay()
    {
        for (int i = 0; i < labels.Length; i++) labels[i] = WindowBenchScene.Label(i);
    }

    /// <summary>Draws the first <paramref name="panels"/> panels and <paramref name="texts"/> labels of the grid (all by default).</summary>
    public void DrawPlain(int w, int h, int panels = WindowBenchScene.Panels, int texts = WindowBenchScene.Texts)
    {
        panels = Math.Clamp(panels, 0, WindowBenchScene.Panels);
        texts = Math.Clamp(texts, 0, labels.Length);
        var panel = new Raylib_cs.Color(255, 255, 255, 235);
        for (int i = 0; i < panels; i++)
        {
            float x = 10 + i % 4 * (w - 20) / 4f, y = 10 + i / 4 * (h - 20) / 10f;
            Raylib.DrawRectangleRounded(new Rectangle(x, y, (w - 20) / 4f - 8, (h - 20) / 10f - 8), 0.3f, 6, panel);
        }
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        var dark = new Raylib_cs.Color(31, 41, 55, 255);
        for (int i = 0; i < texts; i++)
        {
            var pos = new Vector2(16 + i % 3 * (w / 3f), 20 + i / 3 * (h / 21f));
            // The label box of the widget side: the glyphs sit a little lower in their 1.15-em line.
            fixed (byte* p = utf8.Get(labels[i]))
            {
                Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(2, 2), 20, 1, dark);
                Raylib.DrawTextEx(font, (sbyte*)p, pos, 20, 1, white);
            }
        }
        utf8.EndFrame();
    }

    /// <summary>The UI font as a plain 72 px bitmap atlas, the way raylib draws text on its own.</summary>
    private static Font LoadFont()
    {
        string? path = FontSet.FindFontFile("DejaVu Sans:bold");
        if (path == null) return Raylib.GetFontDefault();
        var cps = FontSet.Codepoints();
        var f = Raylib.LoadFontEx(path, 72, cps, cps.Length);
        return Raylib.IsFontValid(f) ? f : Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }
}
