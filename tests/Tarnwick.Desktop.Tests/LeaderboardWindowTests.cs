using System.Diagnostics;
using System.Numerics;
using Tarnwick.Desktop.Demo;
using Tarnwick.Leaderboard;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The leaderboard view in the real window over our real service on loopback (SQLite), played with real X input
/// (xdotool): a name typed and confirmed with Enter, then found ranked in a board of 100 names filled through the
/// service, the list scrolled by the wheel and the keys; and the unavailable panel with the board off. Each face
/// is captured and looked at; with TARNWICK_TEST_SHOTS set to a folder the captures are kept there.
/// </summary>
[Collection("window")]
public sealed class LeaderboardWindowTests(WindowFixture window) : IDisposable
{
    private const string PlayerName = "Wren Tester";

    /// <summary>The player's saved level: rank 8 among the names below, in sight with the medals.</summary>
    private const int PlayerLevel = 935;

    private static readonly string[] Names =
    [
        "Zoe", "Maximilian", "Ottoline", "Bea", "Kit", "Nia", "Ray", "Sol", "Uma", "Jo", "Eve", "Zed", "Al", "Quinn", "Harper", "Rowan",
        "Emery", "Sage", "Marlowe", "Juniper", "Ash", "Blake", "Casey", "Drew", "Ellis", "Finley", "Gray", "Hayden", "Indigo", "Jules",
        "Kai", "Lane", "Micah", "Noor", "Oakley", "Parker", "Reese", "Sky", "Tatum", "Val", "Yael", "Zion", "Arden", "Briar", "Cleo",
        "Dex", "Fern", "Gus", "Hazel", "Iris", "Jett", "Kira", "Leo", "Mae", "Nico", "Opal", "Pip", "Rhea", "Silas", "Theo", "Vera",
        "Wade", "Xena", "Yuri", "Ada", "Bo", "Cyrus", "Dana", "Eli", "Faye", "Gil", "Hugo", "Ivy", "Jade", "Knox", "Luna", "Milo",
        "Nell", "Otis", "Pia", "Quill", "Rex", "Sadie", "Tess", "Una", "Vic", "Wynn", "Yves", "Zara", "Ari", "Bram", "Cato", "Della",
        "Enzo", "Flo", "Gwen", "Hal", "Isla", "Joss", "Mr. Smith",
    ];

    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-lb-window-").FullName;
    private BuildSettings? settingsBefore;
    private LeaderboardServer? server;
    private string? windowId;

    private Engine Engine => window.Engine;

    public void Dispose()
    {
        // The app-wide objects the game brought would stay in the shared window's engine.
        ServicesManager.Instance?.SceneObject.Destroy();
        ViewManager.Instance?.SceneObject.Destroy();
        GameEntry.Shutdown();
        // The shared window's engine goes on with the build it had.
        if (settingsBefore != null) Engine.BuildSettings = settingsBefore;
        if (server != null) Block(server.DisposeAsync().AsTask());
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    // The window belongs to this thread: the service is started and filled without leaving it.
    private static void Block(Task task) => task.GetAwaiter().GetResult();

    private static T Block<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Our service on a free loopback port with one board of 100 names, each sent in as the game sends a submit.</summary>
    private NewBoard StartBoard()
    {
        server = Block(LeaderboardServer.StartAsync(new LeaderboardOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabaseFile = Path.Combine(dataDir, "board.db"),
            RateLimitPerSecond = 0,
        }));
        var codes = Block(server.Store.CreateBoardAsync(TimeProvider.System, CancellationToken.None));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        for (int i = 0; i < Names.Length; i++)
        {
            string path = $"/lb/{codes.WriteCode}/add-pipe/{LeaderboardManager.EscapeName(Names[i])}/{1000 - i * 10}";
            using var reply = Block(http.GetAsync(path));
            Assert.True(reply.IsSuccessStatusCode, $"the board refused {Names[i]}: {(int)reply.StatusCode}");
        }
        return codes;
    }

    /// <summary>The game on a fresh save, its leaderboard at <paramref name="address"/>, the view shown as the home view's button shows it.</summary>
    private LeaderboardViewController Open(ServiceAddress address, NewBoard codes, string? savedName = null)
    {
        Engine.MakeCurrent();
        settingsBefore = Engine.BuildSettings;
        Engine.BuildSettings = BuildSettings.FromValues(new Dictionary<string, string>
        {
            [LeaderboardManager.WriteCodeSetting] = codes.WriteCode,
            [LeaderboardManager.ReadCodeSetting] = codes.ReadCode,
        });
        GameEntry.Register(Engine, new GameOptions { DataDir = dataDir, Leaderboard = address });
        Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, PlayerLevel);
        if (savedName != null) Settings.SetString(PrefsKeys.PPK_SAVED_USER_NAME, savedName);
        Engine.Scenes.LoadNow(LeaderboardScene.Name);
        windowId = Xdotool.FocusWindowOf(Environment.ProcessId);
        window.Host.RunFrames(2);
        return (LeaderboardViewController)ViewManager.Instance!.View(ViewType.LEADERBOARD_VIEW)!;
    }

    /// <summary>Runs frames until <paramref name="seen"/> holds, giving the X server and the service time to answer.</summary>
    private bool RunUntil(Func<bool> seen, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (seen()) return true;
            window.Host.RunFrames(1);
            Thread.Sleep(2);
        }
        return seen();
    }

    /// <summary>A real key press: down for a few frames, then up.</summary>
    private void Key(string key)
    {
        Xdotool.Run("keydown", key);
        window.Host.RunFrames(4);
        Thread.Sleep(20);
        window.Host.RunFrames(2);
        Xdotool.Run("keyup", key);
        window.Host.RunFrames(4);
    }

    /// <summary>Types <paramref name="text"/> through the X server while the game runs frames (a frame takes a few characters at most).</summary>
    private void Type(string text)
    {
        using var typing = Process.Start(new ProcessStartInfo("xdotool", ["type", "--delay", "40", text]) { UseShellExecute = false })!;
        while (!typing.HasExited)
        {
            window.Host.RunFrames(1);
            Thread.Sleep(2);
        }
        window.Host.RunFrames(5);
    }

    private Frame Look(string what)
    {
        string path = Path.Combine(dataDir, what + ".png");
        var request = Engine.GetModule<ScreenCapture>().Request(path);
        window.Host.RunFrames(1);
        Assert.True(request.IsDone && request.Succeeded, $"capture failed: {request.Error}");
        string? keep = Environment.GetEnvironmentVariable("TARNWICK_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(keep)) File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        return Frame.Load(path);
    }

    private static int Rows(LeaderboardViewController view) => view.listLeaderboardItemController.Count(r => r.SceneObject.ActiveInHierarchy);

    /// <summary>Scrolls its list down and up through the whole range all the time.</summary>
    private sealed class Flicker : Behaviour
    {
        private float direction = 1f;

        public ScrollRect? View { get; set; }

        protected override void Update()
        {
            var v = View!;
            if (v.ScrollY >= v.MaxScroll.Y) direction = -1f;
            else if (v.ScrollY <= 0f) direction = 1f;
            v.ScrollBy(new Vector2(0, direction * 4000f * Engine.Time.DeltaTime));
        }
    }

    [Fact]
    public void A_name_typed_and_confirmed_is_ranked_among_100_and_the_list_scrolls_by_wheel_and_keys_allocating_nothing()
    {
        var codes = StartBoard();
        var view = Open(ServiceAddress.Fixed(server!.BaseAddress), codes);
        var field = view.usernameInputField;
        Assert.True(RunUntil(() => field.IsFocused && field.IsInteractableInHierarchy), "the name field never took typing");

        // A name already on the board first: the message shows under the field, which takes typing again.
        Type("Zoe");
        Key("Return");
        Assert.True(RunUntil(() => view.usernameErrorText.SceneObject.ActiveSelf && !view.IsAsking), "no answer to a taken name");
        Assert.Equal(LeaderboardUsername.TakenMessage, view.usernameErrorText.Content);
        Assert.True(RunUntil(() => field.IsFocused), "the field did not take typing again");
        for (int i = 0; i < 3; i++) Key("BackSpace");
        Type(PlayerName);
        Assert.Equal(PlayerName, field.Text);
        var name = Look("leaderboard-name");
        var fieldRect = field.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect;
        Assert.True(name.Find(Color.Hex("#2D3436"), 40, (int)fieldRect.X, (int)fieldRect.Y, (int)fieldRect.XMax, (int)fieldRect.YMax).Count > 300,
            "the typed name does not show in the field");
        var errorRect = view.usernameErrorText.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect;
        Assert.True(name.Find(Color.Hex("#EB5757"), 40, (int)errorRect.X, (int)errorRect.Y, (int)errorRect.XMax, (int)errorRect.YMax).Count > 200,
            "the message does not show in red");

        Key("Return");
        Assert.True(RunUntil(() => !view.setUsernamePanelTrans.SceneObject.ActiveSelf), "Enter did not confirm the name");
        Assert.Equal(PlayerName, Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME, ""));
        Assert.True(RunUntil(() => Rows(view) == 100, 1200), $"the list has {Rows(view)} rows, not 100");
        window.Host.RunFrames(10);
        Assert.Equal(100, Rows(view));
        Assert.Equal("#8. " + PlayerName, view.localUsernameText.Content);
        var own = view.listLeaderboardItemController[7];
        Assert.True(own.IsOwn);

        var list = Look("leaderboard-list");
        // The player's row is in sight, in the player's blue.
        var ownRect = own.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect;
        var viewport = view.listScrollRect.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect;
        Assert.InRange(ownRect.Center.Y, viewport.YMin, viewport.YMax);
        Assert.True(list.Find(Color.Hex("#2F80ED"), 16, (int)ownRect.X, (int)ownRect.Y, (int)ownRect.XMax, (int)ownRect.YMax).Count > 5000,
            "the player's own row is not blue");

        // The wheel over the list, then the keys.
        var scroll = view.listScrollRect;
        var c = viewport.Center;
        Xdotool.Run("mousemove", "--window", windowId!, ((int)c.X).ToString(), ((int)c.Y).ToString());
        window.Host.RunFrames(3);
        float before = scroll.ScrollY;
        for (int i = 0; i < 3; i++)
        {
            Xdotool.Run("click", "5");
            window.Host.RunFrames(2);
        }
        Assert.True(RunUntil(() => scroll.ScrollY > before + 100f, 60), "the wheel did not scroll the list down");
        Key("End");
        Assert.True(RunUntil(() => scroll.ScrollY >= scroll.MaxScroll.Y - 0.5f, 60), "End did not reach the end of the list");
        Key("Home");
        Assert.True(RunUntil(() => scroll.ScrollY <= 0.5f, 60), "Home did not go back to the top");
        Key("Page_Down");
        Assert.True(RunUntil(() => scroll.ScrollY > 500f, 60), "Page Down did not scroll a page");
        before = scroll.ScrollY;
        Key("Up");
        Assert.True(RunUntil(() => scroll.ScrollY < before - 50f, 60), "Up did not scroll back a line");

        // Steady frames of a shown list, scrolling all the time: nothing allocated once every row was drawn.
        new SceneObject("Flicker").AddBehaviour(new Flicker { View = scroll });
        window.Host.RunFrames(300);
        long start = GC.GetAllocatedBytesForCurrentThread();
        window.Host.RunFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    [Fact]
    public void With_the_board_off_the_view_shows_its_unavailable_panel()
    {
        var view = Open(ServiceAddress.None, new NewBoard(new string('a', 44), new string('0', 24)), savedName: "Anna");
        Assert.True(RunUntil(() => view.servicesUnavailablePanelTrans.SceneObject.ActiveSelf, 120), "no unavailable panel");
        window.Host.RunFrames(60); // faded in
        Assert.False(view.leaderboardPanelTrans.SceneObject.ActiveSelf);
        Assert.False(view.setUsernamePanelTrans.SceneObject.ActiveSelf);
        var f = Look("leaderboard-unavailable");
        var badge = view.servicesUnavailablePanelTrans.Transform.Find("Badge")!.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect;
        Assert.True(f.Find(Color.Hex("#EB5757"), 16, (int)badge.X, (int)badge.Y, (int)badge.XMax, (int)badge.YMax).Count > 1000, "the red badge does not show");
        Assert.True(UITest.IsClickable(LeaderboardViewLayout.RetryButtonName));
    }
}
