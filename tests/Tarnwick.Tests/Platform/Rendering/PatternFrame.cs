using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

/// <summary>
/// A drawn frame for headless captures, read as software GL reads fastest (rows bottom first, blue first). Its play area shows which engine
/// frame it is (red: the frame number's low byte, blue: the next byte) and each row's screen y (green, top row 0);
/// the bars beside or above the play area are <see cref="Bar"/>. Every pixel's alpha is 0, which a picture must drop.
/// </summary>
internal sealed class PatternFrame(Engine engine, int width, int height) : IFramePixels
{
    public static readonly (byte R, byte G, byte B) Bar = (20, 200, 20);

    public int Width => width;

    public int Height => height;

    public bool RowsBottomUp => true;

    public bool BlueFirst => true;

    /// <summary>Frames read so far.</summary>
    public int Reads { get; private set; }

    /// <summary>What the play area shows at screen row <paramref name="screenY"/> of frame <paramref name="frame"/>.</summary>
    public static (byte R, byte G, byte B) Expected(long frame, int screenY) => ((byte)frame, (byte)screenY, (byte)(frame >> 8));

    public string? Read(int x, int y, int w, int h, Span<byte> rgba)
    {
        Reads++;
        long frame = engine.Time.FrameCount;
        var area = PlayArea.Fit(width, height, Canvas.DefaultReferenceResolution).Rect;
        for (int row = 0; row < h; row++)
        {
            int screenY = y + h - 1 - row;
            for (int col = 0; col < w; col++)
            {
                int screenX = x + col;
                bool inside = screenX >= area.X && screenX < area.XMax && screenY >= area.Y && screenY < area.YMax;
                var (r, g, b) = inside ? Expected(frame, screenY) : Bar;
                int i = (row * w + col) * 4;
                rgba[i] = b;
                rgba[i + 1] = g;
                rgba[i + 2] = r;
                rgba[i + 3] = 0;
            }
        }
        return null;
    }

    /// <summary>Makes <paramref name="engine"/>'s host a drawing one that serves captures from a frame of this size.</summary>
    public static PatternFrame Install(HeadlessHost host, int width, int height)
    {
        var frame = new PatternFrame(host.Engine, width, height);
        var capture = host.Engine.GetModule<ScreenCapture>();
        capture.HostDraws = true;
        capture.FramePixels = frame;
        host.Draw = () => capture.Serve(static _ => "only play-area pictures here");
        return frame;
    }
}
