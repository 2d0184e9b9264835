using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

/// <summary>
/// A headless engine with the game registered: the real game scene, or the same scene built from a level list
/// of the test's own. Records game events and warnings; cleans up its data folder. The game's singletons and
/// event handlers go with the engine.
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    private const string TestScene = "IngameUnderTest";

    private readonly Action<GameEvent> onEvent;
    private readonly Action<LogLevel, string> onLog;

    public GameSceneFixture(int seed = 1)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "tarnwick-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(seed);
        onEvent = e => Events.Add(e);
        GameEvents.Raised += onEvent;
        onLog = (level, message) => { if (level == LogLevel.Warning) Warnings.Add(message); };
        Log.AddSink(onLog);
    }

    public HeadlessHost Host { get; }

    public string DataDir { get; }

    public List<GameEvent> Events { get; } = new();

    public List<string> Warnings { get; } = new();

    public IngameManager Session => IngameManager.Instance ?? throw new InvalidOperationException("no session");

    public PoolManager Pools => PoolManager.Instance ?? throw new InvalidOperationException("no pools");

    public PlayerController Player => PlayerController.Instance ?? throw new InvalidOperationException("no player");

    public CameraRootController Rig => Host.Engine.FindBehaviour<CameraRootController>() ?? throw new InvalidOperationException("no camera rig");

    /// <summary>Scripted pointer and keys, fed to the next frame.</summary>
    public InputScript Input => input ??= InputScript.For(Host.Engine);

    private InputScript? input;

    /// <summary>Steps until play has begun and the player runs (at most a second).</summary>
    public void RunUntilLiving() =>
        Assert.True(Host.StepUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "play did not begin");

    /// <summary>
    /// Registers the game (opening the settings store in the data folder) without loading a scene. No ads: a death
    /// ends the run at once unless a test plugs the ad stand-ins in itself (AdsFixture).
    /// </summary>
    public string Register(int? level = null) =>
        GameSetup.Register(Host.Engine, new GameOptions { DataDir = DataDir, Level = level, NoAds = true });

    /// <summary>Loads the real game scene (not the app's first, the home scene); its session starts on the first frame.</summary>
    public void LoadReal(int? level = null)
    {
        Register(level);
        Assert.True(Host.Engine.Scenes.LoadNow(GameSetup.RunScene));
    }

    /// <summary>
    /// Loads the game scene with the given records; the session starts on the first frame. Its pools start empty and
    /// grow as play asks (<paramref name="warmPools"/> fills them while loading, as the real scene does).
    /// </summary>
    public void Load(IReadOnlyList<LevelConfiguration> levels, int? level = null, int initialPlatformAmount = 10, bool warmPools = false)
    {
        Register(level);
        var templates = new IngameTemplates();
        var options = new GameOptions { DataDir = DataDir, Level = level, NoAds = true };
        Host.Engine.Scenes.Register(TestScene, () => IngameScene.Build(templates, levels, options, warmPools));
        Assert.True(Host.Engine.Scenes.LoadNow(TestScene));
        Session.initialPlatformAmount = initialPlatformAmount;
    }

    public IEnumerable<GameEvent> Named(string name) => Events.Where(e => e.Name == name);

    /// <summary>Path pieces in the order they were placed: "P" platform, "L"/"R" corners, "W3" walls, "F" finish.</summary>
    public string PathShape()
    {
        var parts = new List<string>();
        foreach (var e in Events)
        {
            switch (e.Name)
            {
                case "platform": parts.Add("P"); break;
                case "corner": parts.Add(e.Value1.String == "LEFT_CORNER" ? "L" : "R"); break;
                case "walls": parts.Add("W" + e.Value1); break;
                case "finish": parts.Add("F"); break;
            }
        }
        return string.Join(" ", parts);
    }

    public static Vector3 XZ(GameEvent e) => new((float)e.Value1.Double, 0f, (float)e.Value2.Double);

    public void Dispose()
    {
        Host.Dispose();
        GameSetup.ReleaseSettings();
        Log.RemoveSink(onLog);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A level record for levels [min, max) with the given plan and wall ranges; everything else default, except
    /// the player's speeds when given (then fixed, not drawn).
    /// </summary>
    public static LevelConfiguration Level(int min = 1, int max = int.MaxValue, int total = 13, int perPathMin = 5, int perPathMax = 6,
        int walls = 3, int coinsMin = 1, int coinsMax = 5, int? speed = null, int? steering = null) => new()
    {
        minPlayerMovementSpeed = speed ?? 15,
        maxPlayerMovementSpeed = speed ?? 35,
        minPlayerSteeringSpeed = steering ?? 15,
        maxPlayerSteeringSpeed = steering ?? 20,
        minLevel = min,
        maxLevel = max,
        minTotalPlatformAmount = total,
        maxTotalPlatformAmount = total,
        minPlatformAmountPerPath = perPathMin,
        maxPlatformAmountPerPath = perPathMax,
        minWallAmount = walls,
        maxWallAmount = walls,
        minCoinItemAmount = coinsMin,
        maxCoinItemAmount = coinsMax,
    };
}
