using System.Numerics;
using System.Text;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tarnwick.Desktop.Window;

/// <summary>
/// A message box drawn by the host alone (raylib shapes and the ad overlay's font), for when the game itself can
/// no longer be trusted to draw: after a crash, and at the next start to say there was one. It stays until the
/// player presses OK (Enter, Space, Escape or a click), closes the window or a quit signal comes.
/// </summary>
internal static unsafe class CrashBox
{
    private static readonly Color Scrim = new(16, 20, 38, 255);
    private static readonly Color Card = new(38, 46, 78, 255);
    private static readonly Color Title = new(242, 201, 76, 255);
    private static readonly Color Ink = new(255, 255, 255, 255);
    private static readonly Color Button = new(47, 128, 237, 255);

    /// <summary>Frames a box nobody waits on (a screenshot run) is drawn before it is captured and closed.</summary>
    private const int UnattendedFrames = 3;

    /// <summary>
    /// Shows <paramref name="title"/> over <paramref name="lines"/> with an OK button. With <paramref name="waitForPlayer"/>
    /// false it is drawn a few frames and, when <paramref name="capturePath"/> is given, saved there as a PNG (null or
    /// the reason it could not be written is returned).
    /// </summary>
    public static string? Show(Font font, string title, IReadOnlyList<string> lines, bool waitForPlayer, string? capturePath = null, QuitSignals? signals = null)
    {
        string? captureProblem = null;
        Raylib.SetTargetFPS(30);
        for (int frame = 0; !Raylib.WindowShouldClose() && signals?.Requested != true; frame++)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var buttonRect = Draw(font, title, lines, w, h);
            if (!waitForPlayer && frame == UnattendedFrames - 1 && capturePath != null)
            {
                Rlgl.DrawRenderBatchActive();
                captureProblem = WindowHost.WritePng(capturePath);
            }
            Raylib.EndDrawing();
            if (!waitForPlayer && frame >= UnattendedFrames - 1) break;
            bool key = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Escape);
            bool click = Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), buttonRect);
            if (key || click) break;
        }
        return captureProblem;
    }

    private static Rectangle Draw(Font font, string title, IReadOnlyList<string> lines, int w, int h)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Scrim);
        // Laid out for a 540-pixel-wide portrait window and scaled with the smaller side.
        float s = MathF.Max(0.5f, MathF.Min(w / 540f, h / 960f));
        float cardWidth = MathF.Min(w - 32 * s, 500 * s), pad = 24 * s;
        float titleSize = 30 * s, textSize = 20 * s, gap = 6 * s;
        var wrappedTitle = Wrap(font, title, titleSize, cardWidth - 2 * pad);
        var wrapped = new List<string>();
        foreach (string line in lines)
        {
            if (line.Length == 0) wrapped.Add("");
            else wrapped.AddRange(Wrap(font, line, textSize, cardWidth - 2 * pad));
        }
        float buttonHeight = 56 * s;
        float cardHeight = pad + wrappedTitle.Count * (titleSize + gap) + 12 * s + wrapped.Count * (textSize + gap) + 20 * s + buttonHeight + pad;
        var card = new Rectangle((w - cardWidth) * 0.5f, MathF.Max(8, (h - cardHeight) * 0.5f), cardWidth, cardHeight);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, Card);
        float y = card.Y + pad;
        foreach (string t in wrappedTitle)
        {
            Text(font, t, new Vector2(card.X + pad, y), titleSize, Title);
            y += titleSize + gap;
        }
        y += 12 * s;
        foreach (string t in wrapped)
        {
            Text(font, t, new Vector2(card.X + pad, y), textSize, Ink);
            y += textSize + gap;
        }
        y += 20 * s;
        var buttonRect = new Rectangle(card.X + (card.Width - 160 * s) * 0.5f, y, 160 * s, buttonHeight);
        Raylib.DrawRectangleRounded(buttonRect, 0.5f, 10, Button);
        var ok = Measure(font, "OK", 28 * s);
        Text(font, "OK", new Vector2(buttonRect.X + (buttonRect.Width - ok.X) * 0.5f, buttonRect.Y + (buttonRect.Height - 28 * s) * 0.5f), 28 * s, Ink);
        return buttonRect;
    }

    /// <summary>Breaks <paramref name="text"/> into lines that fit <paramref name="width"/>: at spaces, and inside a long path at its slashes.</summary>
    internal static List<string> Wrap(Font font, string text, float size, float width)
    {
        var result = new List<string>();
        var line = new StringBuilder();
        foreach (string piece in Pieces(text))
        {
            string candidate = line.ToString() + piece;
            if (line.Length > 0 && Measure(font, candidate.TrimEnd(), size).X > width)
            {
                result.Add(line.ToString().TrimEnd());
                line.Clear();
                candidate = piece.TrimStart();
            }
            line.Clear().Append(candidate);
        }
        if (line.Length > 0) result.Add(line.ToString().TrimEnd());
        return result;
    }

    /// <summary>Words with the space after them; a word with slashes in pieces ending at each slash.</summary>
    private static IEnumerable<string> Pieces(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ' || text[i] == '/')
            {
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < text.Length) yield return text[start..];
    }

    private static Vector2 Measure(Font font, string text, float size)
    {
        var utf8 = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, size * 0.02f);
    }

    private static void Text(Font font, string text, Vector2 at, float size, Color color)
    {
        var utf8 = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, size * 0.02f, color);
    }
}
