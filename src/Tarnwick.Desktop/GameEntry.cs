using Tarnwick.Desktop.Demo;
using Tarnwick.Platform;

namespace Tarnwick.Desktop;

/// <summary>The one place the executable reaches into the game.</summary>
internal static class GameEntry
{
    /// <summary>
    /// Every scene <see cref="Register"/> registers, for the command line's help and completions: known without
    /// opening the save or building anything. Registering a scene missing here fails at once.
    /// </summary>
    public static readonly IReadOnlyList<string> SceneNames =
        [HomeScene.Name, IngameScene.Name, UpgradeScene.Name, CharacterScene.Name, LoadingScene.Name, DemoScene.Name, DemoWidgets.Name, PathViewScene.Name,
            PropsScene.Name, LeaderboardScene.Name];

    /// <summary>The game scene: where a run asked for directly starts (--level, --autopilot, --simulate).</summary>
    public const string RunScene = GameSetup.RunScene;

    /// <summary>
    /// Registers the game's scenes (and the look-check scenes "Demo", "PathView", "Props" and "Leaderboard") and returns
    /// the name of the scene to start in: the options' own, else the app's first.
    /// Throws <see cref="ContentException"/> on bad content.
    /// </summary>
    public static string Register(Engine engine, GameOptions options)
    {
        var before = new HashSet<string>(engine.Scenes.Names, StringComparer.Ordinal);
        string first = GameSetup.Register(engine, options);
        DemoScene.Register(engine);
        PathViewScene.Register(engine);
        PropsScene.Register(engine);
        LeaderboardScene.Register(engine);
        foreach (string name in engine.Scenes.Names)
        {
            // Only what this call added: a test may have registered scenes of its own first.
            if (!before.Contains(name) && !SceneNames.Contains(name))
                throw new InvalidOperationException($"scene '{name}' is registered but missing from GameEntry.SceneNames (the command line's list)");
        }
        return first;
    }

    /// <summary>Reads the shipped content on a worker meanwhile, for <see cref="Register"/> to take.</summary>
    public static void ReadContentAhead() => GameSetup.ReadContentAhead();

    /// <summary>Checks the game's data; returns a line for the user. Throws <see cref="ContentException"/> on bad content.</summary>
    public static string ValidateContent() => GameSetup.ValidateContent();

    /// <summary>Whether <paramref name="e"/> is the game's report of bad content (exit code 3).</summary>
    public static bool IsContentError(Exception e) => e is ContentException;

    /// <summary>The level the running game scene plays, when there is one.</summary>
    public static int? PlayingLevel(Engine engine) => engine.FindBehaviour<IngameManager>()?.CurrentLevel;

    /// <summary>A fingerprint of the running game's moving state, the same frame by frame for the same seed and input.</summary>
    public static ulong StateHash() => RunStateHash.Compute();

    /// <summary>True while the run offers its revive and the revive view is up.</summary>
    public static bool OfferingRevive() =>
        IngameManager.Instance is { IngameState: IngameState.Ingame_Revive } && ViewManager.Instance is { ActiveViewType: ViewType.REVIVE_VIEW };

    /// <summary>
    /// Presses the revive view's revive button through the UI, as a player's click would (the simulator takes every
    /// revive it is offered). False when the button could not be pressed.
    /// </summary>
    public static bool PressRevive(Engine engine)
    {
        engine.MakeCurrent();
        return ViewManager.Instance?.ReviveViewController is { } view && view.PressReviveButton();
    }

    /// <summary>
    /// Where on the screen a click presses the revive view's revive button now; null while it cannot be pressed (not
    /// up, still fading in). The simulator clicks there through the pointer, so its presses are input like a player's.
    /// </summary>
    public static System.Numerics.Vector2? ReviveButtonCentre(Engine engine)
    {
        engine.MakeCurrent();
        if (ViewManager.Instance?.ReviveViewController is not { } view) return null;
        var ui = engine.GetModule<UISystem>();
        return ui.IsReachable(view.reviveButton) && UISystem.TryGetScreenCentre(view.reviveButton, out var p) ? p : null;
    }

    /// <summary>
    /// The replay of the run so far when the player asked to watch it since the last call (the end-game view's button);
    /// null otherwise. Call between frames.
    /// </summary>
    public static Replay? TakeWatchRequest(Engine engine)
    {
        engine.MakeCurrent();
        return RunRecorder.Instance is { } r && r.TakeWatchRequest() ? r.Snapshot() : null;
    }

    /// <summary>
    /// The replay at <paramref name="path"/> when this build can play it; else null and <paramref name="why"/> says why
    /// (not there, not a replay, cut short, damaged, from a newer game, or recorded by another build or content).
    /// </summary>
    public static Replay? LoadReplay(string path, out string why)
    {
        var replay = ReplayFile.TryLoad(path, out why);
        if (replay == null) return null;
        if (replay.WhyNotPlayable() is string other)
        {
            why = $"'{path}' is not played: {other}";
            return null;
        }
        return replay;
    }

    /// <summary>The game's saved sound switch: on unless the player switched it off.</summary>
    public static bool IsSoundOn(Engine engine) => Sound(engine) is { } s ? !s.IsSoundOff() : Settings.GetInt(PrefsKeys.PPK_SOUND, 1) != 0;

    /// <summary>The game's saved music switch.</summary>
    public static bool IsMusicOn(Engine engine) => Sound(engine) is { } s ? !s.IsMusicOff() : Settings.GetInt(PrefsKeys.PPK_MUSIC, 1) != 0;

    /// <summary>
    /// Flips the sound switch as the game's own settings button does: saved, and the effects source muted or not at
    /// once, so it holds even while the engine is not stepped. Without the game's services (a demo scene) only the
    /// saved switch changes, for the game to read when it starts.
    /// </summary>
    public static void ToggleSound(Engine engine)
    {
        if (Sound(engine) is { } s) s.ToggleSound();
        else Settings.SetInt(PrefsKeys.PPK_SOUND, IsSoundOn(engine) ? 0 : 1);
    }

    /// <summary>Flips the music switch; see <see cref="ToggleSound"/>.</summary>
    public static void ToggleMusic(Engine engine)
    {
        if (Sound(engine) is { } s) s.ToggleMusic();
        else Settings.SetInt(PrefsKeys.PPK_MUSIC, IsMusicOn(engine) ? 0 : 1);
    }

    private static SoundManager? Sound(Engine engine)
    {
        engine.MakeCurrent();
        var sound = ServicesManager.Instance?.soundManager;
        return sound is { IsDestroyed: false, soundSource: not null, musicSource: not null } ? sound : null;
    }

    /// <summary>Closes what <see cref="Register"/> opened (the saved state).</summary>
    public static void Shutdown() => GameSetup.ReleaseSettings();
}
