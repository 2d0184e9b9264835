using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>Builds the game scene: view manager, camera rig, player, pools, effects, session controller and finish.</summary>
internal static class IngameScene
{
    public const string Name = "Ingame";

    /// <summary>Where the player starts; the first platform is centred under it.</summary>
    public static readonly Vector3 PlayerStart = Vector3.Zero;

    // Camera on its rig, behind and above the player: units up and back, pitch down in degrees, vertical field
    // of view. The rig trails a running player by about a quarter second of travel (4 units at 16 units a
    // second), so these put the runner at 70 % of the height while running (lower on the screen while it stands
    // at the start), with the path ahead up to a horizon at about a tenth of the height. Pitched further down
    // the runner climbs to the middle; pulled further back it shrinks.
    private const float CameraHeight = 11f;
    private const float CameraBack = 9f;
    private const float CameraPitch = 24f;
    private const float CameraFieldOfView = 60f;

    // Nothing comes nearer the camera than about 10 units: a near plane of 1 keeps the far end of the path
    // three times finer in depth than the default would.
    private const float CameraNear = 1f;

    /// <param name="warmPools">Make the pools' objects while building (off only for tests that compare with a cold start).</param>
    public static void Build(IngameTemplates templates, IReadOnlyList<LevelConfiguration> levels, GameOptions options, bool warmPools = true)
    {
        // The run's own seed, before anything of the scene draws; whatever drew before it changes nothing.
        var engine = Engine.Current;
        RunSeeds.Begin(engine, options);
        // First, so that it sees the scene whole when the scene goes (roots go in the order they were made).
        if (options.RecordReplays && options.Replay == null)
        {
            new SceneObject("RunRecorder").AddBehaviour(new RunRecorder
            {
                dataFolder = engine.Settings.Directory,
                testingLevel = options.Level ?? 0,
                noAds = options.NoAds,
            });
        }
        // Whichever scene starts first brings the app-wide objects; later copies remove themselves.
        ServicesManager.Create();
        ViewsTemplate.Build();

        // The rig is built before the player on purpose: it follows after every update, whatever the order.
        var rig = new SceneObject("CameraRoot");
        rig.Transform.Position = PlayerStart;
        var camera = new SceneObject("Main Camera", rig.Transform);
        camera.Transform.LocalPosition = new Vector3(0f, CameraHeight, -CameraBack);
        camera.Transform.LocalRotation = MathEx.Euler(CameraPitch, 0f, 0f);
        var rigController = rig.AddBehaviour(new CameraRootController { cameraTrans = camera.Transform });

        templates.BuildPlayer(PlayerStart, rigController);

        // The track's accent must be set before the pools make their platforms.
        var look = WorldLook.For(levels, options.Level is { } testing && testing != 0 ? DataManager.PlayableLevel(testing) : DataManager.SavedLevel);
        var scenery = WorldSet.Scenery(templates, look, session: null);

        var pools = new SceneObject("PoolManager").AddBehaviour<PoolManager>();
        templates.Fill(pools);
        var effects = new SceneObject("EffectManager").AddBehaviour<EffectManager>();
        templates.Fill(effects);
        // The pools are filled while the scene loads, for the level about to be played, so play does not make them.
        if (warmPools && LevelToPlay(levels, options) is { } level)
        {
            var counts = PoolWarmUp.For(level, IngameManager.DefaultInitialPlatformAmount);
            pools.WarmUp(counts);
            effects.WarmUp(counts);
        }

        // Painted with the level's colours when the run starts.
        var background = WorldSet.Sky(Color.White, Color.White);
        var finish = templates.BuildFinish();
        var session = new SceneObject("IngameManager").AddBehaviour(new IngameManager
        {
            testingLevel = options.Level ?? 0,
            listLevelConfiguration = new List<LevelConfiguration>(levels),
            backgroundMaterial = background,
            finishPlatformTrans = finish.Transform,
            confettiEffects = ConfettiOf(finish),
            scenery = scenery,
        });
        scenery.session = session;
        scenery.seedFromRun = true;

        camera.AddBehaviour(new Camera { FieldOfView = CameraFieldOfView, Near = CameraNear, Background = background });

        WorldSet.Sun();
    }

    /// <summary>The record the session will play: the testing level's, else the saved level's (the last one past them all).</summary>
    private static LevelConfiguration? LevelToPlay(IReadOnlyList<LevelConfiguration> levels, GameOptions options)
    {
        if (levels.Count == 0) return null;
        int level = options.Level ?? Settings.GetInt(PrefsKeys.PPK_SAVED_LEVEL, 1);
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Covers(level)) return levels[i];
        }
        return levels[^1];
    }

    private static ParticleEffect[] ConfettiOf(SceneObject finish)
    {
        var list = new List<ParticleEffect>();
        finish.GetBehavioursInChildren(list, includeInactive: true);
        return list.ToArray();
    }
}
