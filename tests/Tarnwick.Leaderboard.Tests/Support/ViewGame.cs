using System.Diagnostics;
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.TestSupport;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>
/// The game's app-wide objects and views in a headless engine on a fresh saved state, talking to a leaderboard
/// with the build's codes, and the leaderboard view to show. The engine steps frames while the test waits in real
/// time (the board's answers come on other threads); the player's part is played through the real input.
/// </summary>
public sealed class ViewGame : IDisposable
{
    private const string SceneName = "LeaderboardViewTest";

    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-lb-view-").FullName;

    public ViewGame(ServiceAddress address, string writeCode, string readCode, string? savedName = null, int savedLevel = 1)
    {
        Host = new HeadlessHost();
        // This engine's build: the board's codes.
        Host.Engine.BuildSettings = BuildSettings.FromValues(new Dictionary<string, string>
        {
            [LeaderboardManager.WriteCodeSetting] = writeCode,
            [LeaderboardManager.ReadCodeSetting] = readCode,
        });
        GameSetup.Register(Host.Engine, new GameOptions { DataDir = folder, NoAds = true, Leaderboard = address });
        if (savedName != null) Settings.SetString(PrefsKeys.PPK_SAVED_USER_NAME, savedName);
        Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, savedLevel);
        Host.Engine.Scenes.Register(SceneName, static () =>
        {
            ServicesManager.Create();
            ViewsTemplate.Build();
        });
        Assert.True(Host.Engine.Scenes.LoadNow(SceneName));
        Host.Step();
        Input = InputScript.For(Host.Engine);
        // Held here: after an await the test may go on on another thread, where no engine is current.
        Views = ViewManager.Instance ?? throw new InvalidOperationException("no view manager");
    }

    public ViewGame(TestBoard board, string? savedName = null, int savedLevel = 1)
        : this(ServiceAddress.Fixed(board.BaseAddress), board.WriteCode, board.ReadCode, savedName, savedLevel)
    {
    }

    public HeadlessHost Host { get; }

    public InputScript Input { get; }

    public ViewManager Views { get; }

    public LeaderboardViewController View =>
        Views.View(ViewType.LEADERBOARD_VIEW) as LeaderboardViewController ?? throw new InvalidOperationException("no leaderboard view");

    public string SavedName => Host.Engine.Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME, "");

    public bool NamePanelShown => View.setUsernamePanelTrans.SceneObject.ActiveInHierarchy;

    public bool ListShown => View.leaderboardPanelTrans.SceneObject.ActiveInHierarchy;

    public bool UnavailableShown => View.servicesUnavailablePanelTrans.SceneObject.ActiveInHierarchy;

    public string OwnLine => View.localUsernameText.Content;

    /// <summary>The message under the name, or null while it is hidden.</summary>
    public string? NameError => View.usernameErrorText.SceneObject.ActiveInHierarchy ? View.usernameErrorText.Content : null;

    /// <summary>The rows in use, in list order.</summary>
    public List<LeaderboardItemController> Rows()
    {
        var rows = new List<LeaderboardItemController>();
        foreach (var r in View.listLeaderboardItemController)
            if (r.SceneObject.ActiveInHierarchy) rows.Add(r);
        return rows;
    }

    /// <summary>Each row in use as "#rank. name|Level: n".</summary>
    public List<string> RowTexts() => Rows().ConvertAll(r => r.usernameText.Content + "|" + r.levelText.Content);

    public void Show() => Views.OnShowView(ViewType.LEADERBOARD_VIEW);

    /// <summary>Steps frames, waiting in real time between them, until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < GameClient.AnswerLimit, $"{what} did not happen within {GameClient.AnswerLimit.TotalSeconds} s");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the list has all <paramref name="count"/> rows and the build has stopped.</summary>
    public void UntilRows(int count)
    {
        Until(() => Rows().Count >= count, $"{count} rows");
        // A row more would come 0.05 s later: there is none.
        Host.StepSeconds(0.2f);
        Assert.Equal(count, Rows().Count);
    }

    /// <summary>Types <paramref name="text"/> into the name field once it takes typing (it is focused when it shows).</summary>
    public void Type(string text)
    {
        Until(() => View.usernameInputField.IsFocused && View.usernameInputField.IsInteractableInHierarchy, "the name field taking typing");
        Input.Type(text);
        Host.Step();
    }

    /// <summary>A player's click on the button named <paramref name="name"/> (false when it could not be clicked); fine after an await.</summary>
    public bool Click(string name)
    {
        Host.Engine.MakeCurrent();
        return UITest.Click(name);
    }

    public void Press(Key key)
    {
        Input.TapKey(key);
        Host.Step();
    }

    /// <summary>Types the name and confirms with Enter, then waits for the board's answers.</summary>
    public void Choose(string text)
    {
        Type(text);
        Press(Key.Enter);
        Until(() => !View.IsAsking, "the answer to the name");
    }

    /// <summary>Whether the row shows whole inside the list's viewport.</summary>
    public bool InView(LeaderboardItemController row)
    {
        var r = row.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect;
        var v = View.listScrollRect.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect;
        return r.YMin >= v.YMin - 0.5f && r.YMax <= v.YMax + 0.5f;
    }

    /// <summary>The centre of the list's viewport in screen pixels.</summary>
    public Vector2 ListCentre => View.listScrollRect.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.Center;

    public void Dispose()
    {
        // The engine closes the store it was given.
        Host.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
