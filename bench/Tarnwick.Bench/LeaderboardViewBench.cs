using System.Diagnostics;
using System.Numerics;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Demo;
using Tarnwick.Desktop.Window;
using Tarnwick.Leaderboard;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// What the game's own leaderboard view costs a frame in the window: the real view over our service on loopback,
/// its 100 rows built from a board of 100 names, scrolling all the time with the pointer over it; then the same
/// view with only a screenful of its rows and with none in use. Targets: 100 rows hold 60 frames a second (a frame
/// under 16.7 ms) within 1.2x of the screenful, with no layout pass while scrolling and 0 bytes a frame.
/// </summary>
internal static class LeaderboardViewBench
{
    private static readonly int[] RowCounts = [0, Screenful, Rows];

    private const int Rows = 100;

    /// <summary>Rows the list shows at once (1320 px of 130 px rows and gaps, cut at both ends while it scrolls).</summary>
    private const int Screenful = 11;

    private const double MaxRatio = 1.2;
    private const double FrameBudgetMs = 1000.0 / 60.0;
    private const int Rounds = 3;
    private const int TimedFrames = 300;

    /// <summary>Row pitch, reference pixels: a row and the gap under it.</summary>
    private const float RowPitchPixels = LeaderboardViewLayout.RowHeight + LeaderboardViewLayout.RowGap;

    /// <summary>Scrolling speed, reference pixels a second: the whole list passes in a few seconds, back and forth.</summary>
    private const float ScrollPixelsPerSecond = 2400f;

    /// <summary>Longest wait for the board's answers and the list to be built, real seconds.</summary>
    private const double BuildSeconds = 30;

    private sealed class Scroller : Behaviour
    {
        private float direction = 1f;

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

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine($"leaderboard view bench: the game's view in the window over the service on loopback, scrolling all the time: {Rows} rows, a screenful ({Screenful}) and none in use; best of {Rounds} rounds, taking turns");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  skipped: no DISPLAY (run under xvfb-run -a)");
            return 0;
        }
        string folder = Directory.CreateTempSubdirectory("tarnwick-lbview-bench-").FullName;
        try
        {
            return Measure(folder);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Measure(string folder)
    {
        var server = LeaderboardServer.StartAsync(new LeaderboardOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabaseFile = Path.Combine(folder, "board.db"),
            RateLimitPerSecond = 0,
        }, logging: static _ => { }).GetAwaiter().GetResult();
        try
        {
            var codes = server.Store.CreateBoardAsync(TimeProvider.System, CancellationToken.None).GetAwaiter().GetResult();
            using (var http = new HttpClient { BaseAddress = server.BaseAddress })
            {
                for (int i = 0; i < Rows; i++)
                {
                    using var reply = http.GetAsync($"/lb/{codes.WriteCode}/add-pipe/{LeaderboardManager.EscapeName(Name(i))}/{1000 - i}").GetAwaiter().GetResult();
                    if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"the board refused {Name(i)}: {(int)reply.StatusCode}");
                }
            }

            using var engine = new Engine(seed: 1);
            engine.MakeCurrent();
            using var window = WindowHost.TryOpen(engine, withAudio: false);
            if (window == null)
            {
                Console.Error.WriteLine($"leaderboard view bench: {WindowHost.LastError}");
                return 1;
            }
            Raylib_cs.Raylib.SetTargetFPS(0);
            engine.BuildSettings = BuildSettings.FromValues(new Dictionary<string, string>
            {
                [LeaderboardManager.WriteCodeSetting] = codes.WriteCode,
                [LeaderboardManager.ReadCodeSetting] = codes.ReadCode,
            });
            GameEntry.Register(engine, new GameOptions { DataDir = folder, NoAds = true, Leaderboard = ServiceAddress.Fixed(server.BaseAddress) });
            Settings.SetString(PrefsKeys.PPK_SAVED_USER_NAME, Name(40));
            engine.Scenes.LoadNow(LeaderboardScene.Name);

            var view = (LeaderboardViewController)ViewManager.Instance!.View(ViewType.LEADERBOARD_VIEW)!;
            var clock = Stopwatch.StartNew();
            while (InUse(view) < Rows || clock.Elapsed.TotalSeconds < 1)
            {
                if (clock.Elapsed.TotalSeconds > BuildSeconds)
                {
                    Console.Error.WriteLine($"leaderboard view bench: the list has {InUse(view)} rows after {BuildSeconds} s, not {Rows} (name {view.setUsernamePanelTrans.SceneObject.ActiveInHierarchy}, list {view.leaderboardPanelTrans.SceneObject.ActiveInHierarchy}, unavailable {view.servicesUnavailablePanelTrans.SceneObject.ActiveInHierarchy}, view {view.SceneObject.ActiveInHierarchy})");
                    return 1;
                }
                window.RunFrames(1);
                Thread.Sleep(1);
            }
            var scroll = view.listScrollRect;
            var centre = scroll.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.Center;
            Raylib_cs.Raylib.SetMousePosition((int)centre.X, (int)centre.Y);
            new SceneObject("Scroller").AddBehaviour(new Scroller { View = scroll });
            var layout = view.contentTrans.SceneObject.GetBehaviour<VerticalLayoutGroup>()!;
            // Rows put away and back (as a closing and a showing do) have their text drawn anew the first time
            // they come into sight: each turn starts with the whole list down and up once, then is timed.
            int warmup = 2 * (int)(Rows * RowPitchPixels / ScrollPixelsPerSecond * 60) + 60;

            var best = new Result[RowCounts.Length];
            for (int k = 0; k < best.Length; k++) best[k] = new Result(double.MaxValue, 0, 0, 0);
            for (int round = 0; round < Rounds; round++)
            {
                for (int k = 0; k < RowCounts.Length; k++)
                {
                    Use(view, RowCounts[k]);
                    window.RunFrames(warmup);
                    Settle();
                    int passes = layout.Passes;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    window.RunFrames(TimedFrames);
                    double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / TimedFrames;
                    double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)TimedFrames;
                    best[k] = new Result(Math.Min(best[k].Us, us), Math.Max(best[k].Bytes, bytes), Math.Max(best[k].Layouts, layout.Passes - passes), window.Ui.DrawnItems);
                }
            }
            return Report(best);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Names as players choose them (letters, no digits): "Runner aa", "Runner ab", ...</summary>
    private static string Name(int i) => $"Runner {(char)('a' + i / 26)}{(char)('a' + i % 26)}";

    private static int InUse(LeaderboardViewController view) => view.listLeaderboardItemController.Count(r => r.SceneObject.ActiveSelf);

    /// <summary>The first <paramref name="count"/> rows in use, the rest put away as a closing does.</summary>
    private static void Use(LeaderboardViewController view, int count)
    {
        var rows = view.listLeaderboardItemController;
        for (int i = 0; i < rows.Count; i++) rows[i].SceneObject.SetActive(i < count);
    }

    private readonly record struct Result(double Us, double Bytes, int Layouts, int Drawn);

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static int Report(Result[] rows)
    {
        Console.WriteLine($"  {"rows",5} {"ms/frame",9} {"fps",7} {"vs empty",9} {"vs screenful",13} {"B/frame",8} {"layouts",8} {"drawn",6}  result");
        bool ok = true;
        int screenful = Array.IndexOf(RowCounts, Screenful);
        for (int k = 0; k < rows.Length; k++)
        {
            var r = rows[k];
            double ms = r.Us / 1000.0, vsScreenful = r.Us / rows[screenful].Us;
            bool rowOk = r.Bytes == 0 && r.Layouts == 0 && ms <= FrameBudgetMs && (RowCounts[k] <= Screenful || vsScreenful <= MaxRatio);
            ok &= rowOk;
            string vs = k == 0 ? "" : $"{vsScreenful:0.00}x";
            Console.WriteLine($"  {RowCounts[k],5} {ms,9:0.00} {1000.0 / ms,7:0} {r.Us / rows[0].Us,8:0.00}x {vs,13} {r.Bytes,8:0.#} {r.Layouts,8} {r.Drawn,6}  {(rowOk ? "ok" : "MISSED")}");
        }
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }
}
