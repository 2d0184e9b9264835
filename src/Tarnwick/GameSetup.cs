using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>Plugs the game into an engine: layers, saved state, content and scenes.</summary>
public static class GameSetup
{
    // The store this class opened; replaced (and closed) when the game is registered again.
    private static SettingsStore? openedStore;

    private static readonly EngineLocal<GameOptions> registered = new();

    /// <summary>The options the running engine's game was registered with; null before <see cref="Register"/>.</summary>
    public static GameOptions? Options => registered.Value;

    /// <summary>
    /// Names the layers, opens the settings store, loads and checks the content and registers the scenes.
    /// Returns the name of the scene to start in. Throws <see cref="ContentException"/> on bad content.
    /// </summary>
    public static string Register(Engine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        GameLayers.Name();
        registered.Set(engine, options);
        var store = new SettingsStore(options.DataDir ?? SettingsStore.DefaultDirectory());
        Settings.Use(store);
        openedStore?.Dispose();
        openedStore = store;
        if (options.Seed is int seed) engine.Random.Reseed(seed);

        var levels = LevelListLoader.LoadShipped(MusicClips.Find);
        DailyRewardListLoader.LoadShipped();
        var templates = new IngameTemplates();
        engine.Scenes.Register(IngameScene.Name, () => IngameScene.Build(templates, levels, options));
        engine.Scenes.Register(CharacterScene.Name, () => CharacterScene.Build(levels));
        // The first scene is the game itself until the home scene exists; every later change passes through "Loading".
        const string first = IngameScene.Name;
        engine.Scenes.Register(LoadingScene.Name, () => LoadingScene.Build(first));
        return first;
    }

    /// <summary>Closes the settings store <see cref="Register"/> opened and falls back to an in-memory one (at exit, and between tests).</summary>
    public static void ReleaseSettings()
    {
        if (openedStore == null) return;
        if (ReferenceEquals(Settings.Current, openedStore)) Settings.UseInMemory();
        openedStore.Dispose();
        openedStore = null;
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
