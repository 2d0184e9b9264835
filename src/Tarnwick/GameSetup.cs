using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>Plugs the game into an engine: layers, saved state, content and scenes.</summary>
public static class GameSetup
{
    private static readonly EngineLocal<GameOptions> registered = new();

    /// <summary>The game scene, where a run is played: where a host starts when a run is asked for directly.</summary>
    public const string RunScene = IngameScene.Name;

    /// <summary>The options the running engine's game was registered with; null before <see cref="Register"/>.</summary>
    public static GameOptions? Options => registered.Value;

    private static Task<(List<LevelConfiguration> Levels, IngameTemplates Templates)>? readAhead;

    /// <summary>
    /// Starts reading the shipped content on a worker, for the next <see cref="Register"/> to take: a host calls it as
    /// soon as it knows it will run the game, so the reading overlaps its own start. Bad content is still thrown by
    /// <see cref="Register"/>.
    /// </summary>
    public static void ReadContentAhead()
    {
        if (Volatile.Read(ref readAhead) != null) return;
        Interlocked.CompareExchange(ref readAhead, Task.Run(ReadContent), null);
    }

    private static (List<LevelConfiguration> Levels, IngameTemplates Templates) ReadContent()
    {
        var levels = LevelListLoader.LoadShipped(MusicClips.Find);
        DailyRewardListLoader.LoadShipped();
        return (levels, new IngameTemplates());
    }

    /// <summary>
    /// Opens the settings store in the data folder and hands it to <paramref name="engine"/>, which closes it when it is
    /// disposed (or <see cref="ReleaseSettings"/> is called); names the layers, loads and checks the content and
    /// registers the scenes. Returns the name of the scene to start in: the one <paramref name="options"/> names, else the
    /// app's first. Throws <see cref="ContentException"/> on bad content and <see cref="DataFolderInUseException"/>,
    /// having written nothing, when another game holds the folder.
    /// </summary>
    public static string Register(Engine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        // The store of an earlier registration goes first: it holds the folder the new one may need.
        engine.ReleaseSettings();
        // SQLite's first use is most of opening the store: it opens on a worker while the level list is read and the
        // templates are made (neither reads a setting). A replay saves nothing and takes no folder: the saved state
        // its run started from, read-only.
        var opening = options.Replay is { } replay
            ? Task.FromResult(SettingsStore.ReadOnlyWith(replay.SavedInts, replay.SavedTexts, refusals: LogLevel.Info))
            : options.UnsavedState
                ? Task.FromResult(SettingsStore.InMemory())
                : Task.Run(() => new SettingsStore(options.DataDir ?? SettingsStore.DefaultDirectory()));
        GameLayers.Name();
        registered.Set(engine, options);
        List<LevelConfiguration> levels;
        IngameTemplates templates;
        try
        {
            (levels, templates) = Interlocked.Exchange(ref readAhead, null) is { } ahead ? ahead.GetAwaiter().GetResult() : ReadContent();
            StartupTrace.Mark("content read");
        }
        finally
        {
            engine.UseSettings(opening.GetAwaiter().GetResult(), closeWithEngine: true);
        }
        StartupTrace.Mark("settings open");
        if (options.Seed is int seed) engine.Random.Reseed(seed);
        if (options.Replay is { } played) PrepareReplay(engine, played);

        engine.Scenes.Register(IngameScene.Name, () => IngameScene.Build(templates, levels, options));
        engine.Scenes.Register(HomeScene.Name, () => HomeScene.Build(templates, levels));
        engine.Scenes.Register(UpgradeScene.Name, () => UpgradeScene.Build(templates, levels));
        engine.Scenes.Register(CharacterScene.Name, () => CharacterScene.Build(levels));
        // Every change after the first scene passes through "Loading"; a load that fails lands on the first.
        const string first = FirstScene.Name;
        engine.Scenes.Register(LoadingScene.Name, () => LoadingScene.Build(first));
        return options.Scene ?? first;
    }

    /// <summary>
    /// The options that play <paramref name="replay"/>: its level as it was asked for, its ads switch, no leaderboard,
    /// nothing recorded. Register with them on a fresh engine, load <see cref="IngameScene.Name"/> and step the frames
    /// the engine's <see cref="FrameTape"/> gives.
    /// </summary>
    public static GameOptions ReplayOptions(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return new GameOptions
        {
            Replay = replay,
            Level = replay.TestingLevel == 0 ? null : replay.TestingLevel,
            Seed = replay.Seed,
            NoAds = replay.NoAds,
            Leaderboard = ServiceAddress.None,
        };
    }

    /// <summary>The scene a replay plays.</summary>
    public static string ReplayScene => IngameScene.Name;

    private static void PrepareReplay(Engine engine, Replay replay)
    {
        // The engine goes on from where the recorded one stood, so times, frames and physics steps are the recorded ones.
        engine.RestoreTime(replay.Start);
        FrameTape.Of(engine).Play(replay.FrameTape, replay.Frames);
        ReplayTape.Of(engine).Play(replay.Happenings, replay.Answers, replay.OutsideEvents);
    }

    /// <summary>
    /// Closes the settings store <see cref="Register"/> opened (its log folded in, the folder let go) and leaves the
    /// engine an empty in-memory one: at exit, or before a test reopens the folder. With no engine given, the running
    /// one's; with none running, nothing (a disposed engine has closed its store already).
    /// </summary>
    public static void ReleaseSettings(Engine? engine = null)
    {
        engine ??= Engine.CurrentOrNull;
        if (engine is { IsDisposed: false }) engine.ReleaseSettings();
    }

    /// <summary>Checks the shipped content without starting the game; returns a one-line summary or throws <see cref="ContentException"/>.</summary>
    public static string ValidateContent()
    {
        var levels = LevelListLoader.LoadShipped(MusicClips.Find);
        int towers = 0, boosters = 0, obstacles = 0;
        foreach (var l in levels)
        {
            towers += l.ListTowerConfiguration.Count;
            boosters += l.ListBoosterConfiguration.Count;
            obstacles += l.ListObstacleConfiguration.Count;
        }
        var rewards = DailyRewardListLoader.LoadShipped();
        var templates = new IngameTemplates();
        var size = templates.Platform.GetInChildren<MeshRenderer>()!.WorldBounds.Size;
        return $"{LevelListLoader.LevelsFile}: {levels.Count} level records covering levels 1 and up " +
            $"({towers} tower, {boosters} booster, {obstacles} obstacle entries); platform {size.X:0.##} x {size.Z:0.##}; " +
            $"{DailyRewardListLoader.RewardsFile}: {rewards.Length} reward days";
    }
}
