using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Plays level after level as a player would, through the buttons alone: at the end of a run it claims the coins;
/// when they cover the upgrade <see cref="UpgradeModel.NextPurchase"/> picks, it goes home, opens the settings
/// column and the upgrades, buys while the coins cover the next pick, and plays from home; otherwise it plays on
/// from the end-game view (the next level, or the same one again after a death). Who moves the pointer in the run
/// is someone else's part (the autopilot). It presses only what a player could press at that moment and draws no
/// random numbers, so a seed still gives one game.
/// </summary>
public sealed class Campaign
{
    /// <summary>Game seconds between two presses: a player's glance, and room for a view's fade-in.</summary>
    public const double ThinkSeconds = 0.5;

    /// <summary>Game seconds outside play with nothing pressed after which the campaign reports itself stuck.</summary>
    public const double StuckSeconds = 60;

    private double nextPressAt;
    private double lastProgressAt;
    private int runsSeen;
    private IngameManager? lastRun;
    private string lastScene = "";

    /// <summary>Runs begun (each level played, the first included).</summary>
    public int Runs => runsSeen;

    /// <summary>Claims pressed on the end-game view.</summary>
    public int Claims { get; private set; }

    /// <summary>Upgrades bought.</summary>
    public int Purchases { get; private set; }

    /// <summary>Set once nothing could be pressed for <see cref="StuckSeconds"/> outside play: what was on screen.</summary>
    public string? Stuck { get; private set; }

    /// <summary>
    /// Looks at the game as the last frame left it and presses at most one button. Call after every frame, with the
    /// engine current.
    /// </summary>
    public void Step()
    {
        var engine = Engine.Current;
        double now = engine.Time.TimeAsDouble;
        var session = IngameManager.Instance;
        if (session != null && !ReferenceEquals(session, lastRun))
        {
            lastRun = session;
            runsSeen++;
        }
        if (session is { IngameState: IngameState.Ingame_Playing or IngameState.Ingame_Revive })
        {
            lastProgressAt = now;
            return;
        }
        string scene = engine.Scenes.ActiveScene;
        if (scene != lastScene)
        {
            // A scene just in: a look at it first, as a player's.
            lastScene = scene;
            nextPressAt = now + ThinkSeconds;
        }
        if (now < nextPressAt) return;
        bool pressed = scene switch
        {
            IngameScene.Name => AtEndOfRun(engine),
            HomeScene.Name => AtHome(engine),
            UpgradeScene.Name => AtUpgrades(engine),
            // The loading screen and anything between scenes: nothing to press.
            _ => false,
        };
        if (pressed || scene == LoadingScene.Name)
        {
            lastProgressAt = now;
            if (pressed) nextPressAt = now + ThinkSeconds;
        }
        else if (Stuck == null && now - lastProgressAt > StuckSeconds)
        {
            Stuck = $"nothing to press for {StuckSeconds:0} s in scene {scene} (view {ViewManager.Instance?.ActiveViewType.ToString() ?? "none"})";
        }
    }

    /// <summary>Whether the coins cover the upgrade the model buys next.</summary>
    private static bool CanAffordNext(int topped = 0) =>
        ServicesManager.Instance?.coinManager is { } coins
        && UpgradeModel.NextPurchase(UpgradeLevels.Saved, topped) is UpgradeKind kind
        && coins.TotalCoins >= UpgradeModel.PriceOf(kind);

    private bool AtEndOfRun(Engine engine)
    {
        var views = ViewManager.Instance;
        if (views is not { ActiveViewType: ViewType.ENDGAME_VIEW } || views.EndGameViewController is not { } view) return false;
        var coins = ServicesManager.Instance?.coinManager;
        if (coins is { UnclaimedCollectedCoins: > 0 })
        {
            if (!Press(engine, view.SceneObject, EndGameViewLayout.ClaimButtonName)) return false;
            Claims++;
            return true;
        }
        if (CanAffordNext()) return Press(engine, view.SceneObject, EndGameViewLayout.HomeButtonName);
        // One of the two is up: NEXT LEVEL after a completion, REPLAY after a death.
        return Press(engine, view.SceneObject, EndGameViewLayout.NextLevelButtonName)
            || Press(engine, view.SceneObject, EndGameViewLayout.ReplayButtonName);
    }

    private static bool AtHome(Engine engine)
    {
        var views = ViewManager.Instance;
        if (views is not { ActiveViewType: ViewType.HOME_VIEW } || views.HomeViewController is not { } home) return false;
        if (!CanAffordNext()) return Press(engine, home.SceneObject, HomeViewLayout.PlayButtonName);
        // The upgrades are in the settings column: open it first.
        if (!home.IsSettingsOpen) return Press(engine, home.SceneObject, HomeViewLayout.SettingButtonName);
        return Press(engine, home.SceneObject, HomeViewLayout.UpgradeButtonName);
    }

    private bool AtUpgrades(Engine engine)
    {
        var views = ViewManager.Instance;
        if (views is not { ActiveViewType: ViewType.UPGRADE_VIEW } || views.UpgradeViewController is not { } view) return false;
        var rows = view.Rows;
        // What the game sells no more is passed over, as a player would pass over a card reading MAX.
        int topped = 0;
        for (var kind = UpgradeKind.FirePower; kind <= UpgradeKind.FireDistance; kind++)
        {
            if (rows[RowOf(kind)].IsMaxed) topped |= 1 << (int)kind;
        }
        if (!CanAffordNext(topped)) return Press(engine, view.SceneObject, UpgradeViewLayout.CloseButtonName);
        var row = rows[RowOf(UpgradeModel.NextPurchase(UpgradeLevels.Saved, topped)!.Value)];
        int before = row.Level;
        if (!engine.GetModule<UISystem>().Press(row.Button)) return false;
        if (row.Level > before) Purchases++;
        return true;
    }

    /// <summary>The upgrade view's row of <paramref name="kind"/>: its rows go fire rate, fire power, fire distance, health.</summary>
    private static int RowOf(UpgradeKind kind) => kind switch
    {
        UpgradeKind.FireRate => 0,
        UpgradeKind.FirePower => 1,
        UpgradeKind.FireDistance => 2,
        _ => 3,
    };

    /// <summary>Presses the button named <paramref name="name"/> in <paramref name="view"/>, if a player could now.</summary>
    private static bool Press(Engine engine, SceneObject view, string name) =>
        view.Transform.FindDeep(name)?.SceneObject.GetBehaviour<Button>() is { } button && engine.GetModule<UISystem>().Press(button);
}
