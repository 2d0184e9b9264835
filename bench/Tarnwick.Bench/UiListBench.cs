using System.Diagnostics;
using System.Numerics;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// What a long scroll list costs a frame: a leaderboard-like view (panel, title, close button, the player's own
/// line, a masked scroll viewport) with an empty list, with a screenful (as many rows as the viewport shows) and
/// with 100 rows (a rounded rank badge, a rank, a name and a level text each), scrolling all the time with the
/// pointer over it, headless and in the window. Targets: the 100-row list within 1.2x of the screenful (the rows
/// out of sight cost nothing), no layout pass while it scrolls, and 0 bytes per frame. The ratio to the empty view
/// is printed beside: it is what drawing and hit-testing the rows in sight costs.
/// </summary>
internal static class UiListBench
{
    private static readonly int[] RowCounts = [0, Screenful, 100];

    /// <summary>Rows the viewport shows at once (1380 px of 118 px rows, cut at both ends while it scrolls).</summary>
    private const int Screenful = 12;
    private const double MaxRatio = 1.2;
    private const int Rounds = 7;
    private const int HeadlessFrames = 10_000;
    private const int WindowFrames = 300;
    // Two passes of the whole list each way: every row has been drawn once before the timing starts.
    private const int WarmupFrames = 600;

    /// <summary>Row height and gap, reference pixels.</summary>
    private const float RowHeightPixels = 110f, RowGapPixels = 8f;

    /// <summary>Scrolling speed, reference pixels a second: the whole list passes in a few seconds, back and forth.</summary>
    private const float ScrollPixelsPerSecond = 2400f;

    /// <summary>Where the pointer rests (screen pixels of the 540 x 960 window): over the list, so each frame hit-tests the rows there.</summary>
    private static readonly Vector2 PointerOverList = new(270, 520);

    /// <summary>Moves the list back and forth through its whole range, as a player flicking through it would.</summary>
    private sealed class Scroller : Behaviour
    {
        private float direction = -1f;

        public ScrollRect? View { get; set; }

        protected internal override void Update()
        {
            var v = View!;
            float max = v.MaxScroll.Y;
            if (max <= 0f) return;
            if (v.ScrollY <= 0f) direction = 1f;
            else if (v.ScrollY >= max) direction = -1f;
            v.ScrollBy(new Vector2(0f, direction * ScrollPixelsPerSecond * Engine.Time.DeltaTime));
        }
    }

    internal static void BuildView(int rows)
    {
        var sky = new Material("sky", Color.Hex("#8EC5FC"));
        new SceneObject("Camera").AddBehaviour<Camera>().Background = sky;
        var root = UIBuild.Canvas("Leaderboard").Transform;
        var panel = UIBuild.Image("Panel", root, UIAnchor.Center, new Vector2(1000, 1760), Vector2.Zero, new Color(1f, 1f, 1f, 0.94f), ImageShape.RoundedRectangle);
        panel.Shadow = true;
        var title = UIBuild.Text("Title", panel.Transform, UIAnchor.Top, new Vector2(700, 120), new Vector2(0, -90), "LEADERBOARD", 90f);
        title.OutlineWidth = 5f;
        title.OutlineColor = Color.Hex("#1F2937");
        UIBuild.IconButton("Close", panel.Transform, UIAnchor.TopRight, 110, new Vector2(-80, -90), Color.Hex("#EB5757"), Icons.Close, Color.White);
        var own = UIBuild.Text("Own", panel.Transform, UIAnchor.Top, new Vector2(880, 80), new Vector2(0, -200), "#17. Bench Runner", 48f);
        own.Color = Color.Hex("#2D3436");
        var viewport = UIBuild.Image("Viewport", panel.Transform, UIAnchor.Center, new Vector2(920, 1380), new Vector2(0, -130), new Color(0.93f, 0.95f, 0.98f), ImageShape.RoundedRectangle);
        viewport.SceneObject.AddBehaviour<RectMask>();
        var content = UIBuild.Rect("Rows", viewport.Transform, UIAnchor.Top, Vector2.Zero, Vector2.Zero, pivot: UIAnchor.Top);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SceneObject.AddBehaviour(new VerticalLayoutGroup { Spacing = RowGapPixels, PaddingVertical = 12, PaddingHorizontal = 16 });
        var scroll = viewport.SceneObject.AddBehaviour(new ScrollRect { Content = content });
        for (int i = 0; i < rows; i++) Row(content.Transform, i);
        new SceneObject("Scroller").AddBehaviour(new Scroller { View = scroll });
    }

    private static void Row(Transform content, int i)
    {
        var ink = Color.Hex("#2D3436");
        var row = UIBuild.Rect("Row" + i, content, UIAnchor.Center, new Vector2(0, RowHeightPixels), Vector2.Zero);
        var badge = UIBuild.Image("Badge", row.Transform, UIAnchor.Left, new Vector2(84, 84), new Vector2(60, 0), Color.Hex("#F2C94C"), ImageShape.Circle);
        var rank = UIBuild.Text("Rank", badge.Transform, UIAnchor.Center, new Vector2(84, 84), Vector2.Zero, "#" + (i + 1), 34f);
        rank.Color = ink;
        var name = UIBuild.Text("Name", row.Transform, UIAnchor.Left, new Vector2(480, 80), new Vector2(120, 0), "Runner number " + (i + 1), 44f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
        name.Color = ink;
        name.Overflow = TextOverflow.Ellipsis;
        var level = UIBuild.Text("Level", row.Transform, UIAnchor.Right, new Vector2(240, 80), new Vector2(-24, 0), "Level: " + (1000 - i * 7), 40f, TextAlignment.MiddleRight, pivot: UIAnchor.Right);
        level.Color = ink;
    }

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine($"ui list bench: a leaderboard-like view scrolling all the time: an empty list, a screenful ({Screenful} rows) and {RowCounts[^1]} rows; best of {Rounds} rounds, the lists taking turns");
        Console.WriteLine($"  {"where",-10} {"rows",5} {"µs/frame",10} {"vs empty",9} {"vs screenful",13} {"B/frame",8} {"layouts",8} {"drawn",6}  result");

        var hosts = new HeadlessHost[RowCounts.Length];
        var groups = new VerticalLayoutGroup[RowCounts.Length];
        for (int k = 0; k < RowCounts.Length; k++)
        {
            int n = RowCounts[k];
            hosts[k] = new HeadlessHost(seed: 1);
            hosts[k].Engine.Scenes.Register("List", () => BuildView(n));
            hosts[k].Engine.Scenes.LoadNow("List");
            InputScript.For(hosts[k].Engine).MoveTo(PointerOverList.X, PointerOverList.Y);
            hosts[k].Step(WarmupFrames);
            groups[k] = hosts[k].Engine.FindBehaviour<VerticalLayoutGroup>()!;
        }
        Settle();
        var headless = Alternate(HeadlessFrames, k =>
        {
            hosts[k].Engine.MakeCurrent();
            return () => hosts[k].Step(HeadlessFrames);
        }, k => groups[k].Passes, _ => -1);
        foreach (var h in hosts) h.Dispose();
        bool ok = Report("headless", headless);

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  window rows skipped: no DISPLAY (run under xvfb-run -a)");
        }
        else
        {
            // One window per process: the lists take turns as scenes of one engine.
            using var engine = new Engine(seed: 1);
            engine.MakeCurrent();
            using var window = WindowHost.TryOpen(engine, withAudio: false);
            if (window == null)
            {
                Console.Error.WriteLine($"ui list bench: {WindowHost.LastError}");
                return 1;
            }
            Raylib_cs.Raylib.SetTargetFPS(0);
            // The pointer rests over the list, as a player's scrolling it would.
            Raylib_cs.Raylib.SetMousePosition((int)PointerOverList.X, (int)PointerOverList.Y);
            foreach (int n in RowCounts) engine.Scenes.Register($"List{n}", () => BuildView(n));
            VerticalLayoutGroup? group = null;
            var drawn = Alternate(WindowFrames, k =>
            {
                engine.Scenes.LoadNow($"List{RowCounts[k]}");
                window.RunFrames(WarmupFrames);
                group = engine.FindBehaviour<VerticalLayoutGroup>()!;
                Settle();
                return () => window.RunFrames(WindowFrames);
            }, _ => group!.Passes, _ => window.Ui.DrawnItems);
            ok &= Report("window", drawn);
        }
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Rounds in which each list takes its turn, so the machine's ups and downs fall on all of them: the best time,
    /// the most bytes, the most layout passes in any round, and the graphics drawn in the last frame.
    /// </summary>
    private static Result[] Alternate(int frames, Func<int, Action> prepare, Func<int, int> passes, Func<int, int> drawnItems)
    {
        var best = new Result[RowCounts.Length];
        for (int k = 0; k < best.Length; k++) best[k] = new Result(double.MaxValue, 0, 0, 0);
        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < RowCounts.Length; k++)
            {
                var timed = prepare(k);
                int passesBefore = passes(k);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                timed();
                double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
                int laid = passes(k) - passesBefore;
                best[k] = new Result(Math.Min(best[k].Us, us), Math.Max(best[k].Bytes, bytes), Math.Max(best[k].Layouts, laid), drawnItems(k));
            }
        }
        return best;
    }

    private readonly record struct Result(double Us, double Bytes, int Layouts, int Drawn);

    /// <summary>Collects the garbage of building the scene now, so a background collection does not share the timed frames.</summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static bool Report(string where, Result[] rows)
    {
        bool ok = true;
        int screenful = Array.IndexOf(RowCounts, Screenful);
        for (int k = 0; k < rows.Length; k++)
        {
            var r = rows[k];
            double vsEmpty = r.Us / rows[0].Us, vsScreenful = r.Us / rows[screenful].Us;
            // Every list: no allocation and no layout while scrolling; the long one: no dearer than a screenful.
            bool rowOk = r.Bytes == 0 && r.Layouts == 0 && (RowCounts[k] <= Screenful || vsScreenful <= MaxRatio);
            ok &= rowOk;
            string vs = k == 0 ? "" : $"{vsScreenful:0.00}x";
            string drawn = r.Drawn < 0 ? "" : r.Drawn.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine($"  {where,-10} {RowCounts[k],5} {r.Us,10:0.0} {vsEmpty,8:0.00}x {vs,13} {r.Bytes,8:0.#} {r.Layouts,8} {drawn,6}  {(rowOk ? "ok" : "MISSED")}");
        }
        return ok;
    }
}
