using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Controller of one run in the game scene: picks the level's record, rolls the run's speeds and platform plan,
/// builds the path ahead of the player, owns the session state and carries out the ends of a run.
/// </summary>
public sealed partial class IngameManager : Behaviour
{
    /// <summary>Seconds from scene start until play begins.</summary>
    private const float StartPlayingDelay = 0.15f;

    /// <summary>Seconds from a watched revive ad until play resumes.</summary>
    private const float ContinuePlayingDelay = 0.05f;

    /// <summary>Seconds of every music fade.</summary>
    private const float MusicFadeTime = 0.5f;

    private static readonly string[] StateNames = Enum.GetNames<IngameState>();

    // Tuning values, from the scene data.
    /// <summary>Enter a number of level to test. Set back to 0 to disable this feature.</summary>
    internal int testingLevel;
    internal float reviveWaitTime = 5.0f;
    /// <summary>Platforms built ahead when the run starts (and kept ahead as it goes).</summary>
    public const int DefaultInitialPlatformAmount = 10;

    internal int initialPlatformAmount = DefaultInitialPlatformAmount;
    internal List<LevelConfiguration> listLevelConfiguration = new();
    internal Material? backgroundMaterial;
    internal Transform? finishPlatformTrans;
    internal ParticleEffect[] confettiEffects = [];

    // Run-time state.
    private IngameState ingameState = IngameState.Ingame_GameOver;
    internal readonly List<PlatformParamsConfiguration> listPlatformParams = new();
    internal LevelConfiguration? currentLevelConfigs;
    internal AudioClip? backgroundMusic;

    private Action? playingGame;

    // Play has begun: from here on, game over is a run that ended.
    private bool hasPlayed;

    // Per engine: cleared when the engine that made them is disposed or replaced.
    private static readonly EngineLocal<IngameManager> instance = new();
    private static readonly EngineEvent<IngameState> ingameStateChanged = new();

    /// <summary>The running engine's session, or null.</summary>
    public static IngameManager? Instance => instance.Value;

    /// <summary>Raised with the new state on every change; its handlers are the running engine's.</summary>
    public static event Action<IngameState> IngameStateChanged
    {
        add => ingameStateChanged.Add(value);
        remove => ingameStateChanged.Remove(value);
    }

    public IngameState IngameState
    {
        get => ingameState;
        private set
        {
            if (value == ingameState) return;
            ingameState = value;
            GameEvents.Emit("state", "state", StateNames[(int)value]);
            ingameStateChanged.Raise(value);
        }
    }

    /// <summary>Size of one path platform: x across the path, z along it (units).</summary>
    public Vector3 PlatformSize { get; internal set; }

    /// <summary>Seconds the revive offer waits for the player.</summary>
    public float ReviveWaitTime => reviveWaitTime;

    public int CurrentLevel { get; private set; }

    /// <summary>True once the player has been revived in this run.</summary>
    public bool IsRevived { get; private set; }

    /// <summary>The record this run was rolled from; null only when the level list is empty.</summary>
    public LevelConfiguration? CurrentLevelConfigs => currentLevelConfigs;

    /// <summary>The run plan: one entry per planned platform, in path order.</summary>
    public IReadOnlyList<PlatformParamsConfiguration> ListPlatformParams => listPlatformParams;

    protected override void Awake()
    {
        // The newest session wins: a scene's own replaces one left from before.
        instance.ClaimNewest(Engine, this);
        playingGame = PlayingGame;
    }

    protected override void OnDestroy()
    {
        instance.Release(Engine, this);
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        ServicesManager.Instance?.CoinManager.SetCollectedCoins(0);
        StartRoutine(CRShowViewWithDelay(ViewType.INGAME_VIEW, 0f));

        IsRevived = false;
        finishPlatformTrans?.SceneObject.SetActive(false);

        var player = PlayerController.Instance;
        nextPlatformPos = player != null ? player.Transform.Position : Vector3.Zero;
        nextPlatformForwardDir = WorldFrame.Forward;

        var pools = PoolManager.Instance ?? throw new InvalidOperationException("the game scene has no PoolManager");
        PlatformSize = pools.PlatformSize();
        platformParamsIndex = 0;

        // Held to the levels there are: a damaged save of 0 or -5 plays level 1, not the last record.
        CurrentLevel = testingLevel != 0 ? DataManager.PlayableLevel(testingLevel) : DataManager.SavedLevel;

        currentLevelConfigs = FindLevelConfiguration(CurrentLevel);
        if (currentLevelConfigs != null)
        {
            backgroundMusic = currentLevelConfigs.BackgroundMusicClip;
            // Only this level's loop is made, in the moments before it starts (and only when there is sound).
            Engine.GetModule<AudioSystem>().Preload(backgroundMusic);
            backgroundMaterial?.SetColor("_TopColor", currentLevelConfigs.BackgroundTopColor);
            backgroundMaterial?.SetColor("_BottomColor", currentLevelConfigs.BackgroundBottomColor);

            var playerParams = new PlayerParamsConfiguration();
            playerParams.SetPlayerMovementSpeed(Rng.Range(currentLevelConfigs.MinPlayerMovementSpeed, currentLevelConfigs.MaxPlayerMovementSpeed));
            playerParams.SetPlayerSteeringSpeed(Rng.Range(currentLevelConfigs.MinPlayerSteeringSpeed, currentLevelConfigs.MaxPlayerSteeringSpeed));
            player?.SetPlayerParams(playerParams);

            BuildRunPlan(currentLevelConfigs);
        }

        for (int i = 0; i < initialPlatformAmount; i++) CreateNextPlatform(i == 0);

        Invoke(playingGame!, StartPlayingDelay);
    }

    /// <summary>
    /// The first record covering the level; when none does, the last record of the list, so that a level past the
    /// designed ones still plays.
    /// </summary>
    private LevelConfiguration? FindLevelConfiguration(int level)
    {
        for (int i = 0; i < listLevelConfiguration.Count; i++)
        {
            if (listLevelConfiguration[i].Covers(level)) return listLevelConfiguration[i];
        }
        if (listLevelConfiguration.Count == 0)
        {
            Log.Error($"no level records: level {level} has no path");
            return null;
        }
        var last = listLevelConfiguration[^1];
        Log.Warn($"no level record covers level {level}; playing it with the last record (levels {last.MinLevel} to {last.MaxLevel - 1})");
        return last;
    }

    /// <summary>
    /// Straight paths of a drawn length until the drawn total is used up; each path's last entry is flagged, except
    /// the last entry of the plan. Draws: total, then per path its length and one coin amount per platform.
    /// </summary>
    private void BuildRunPlan(LevelConfiguration level)
    {
        listPlatformParams.Clear();
        int remaining = Rng.Range(level.MinTotalPlatformAmount, level.MaxTotalPlatformAmount);
        while (remaining > 0)
        {
            int count = Rng.Range(level.MinPlatformAmountPerPath, level.MaxPlatformAmountPerPath);
            if (count > remaining) count = remaining;
            // A path of no platforms would never end the plan; the loader refuses such data, code-built lists too.
            if (count < 1) count = 1;
            for (int j = 0; j < count; j++)
            {
                var entry = new PlatformParamsConfiguration();
                entry.SetCoinItemAmount(Rng.Range(level.MinCoinItemAmount, level.MaxCoinItemAmount));
                entry.SetMagnetItemFrequency(level.MagnetItemFrequency);
                entry.SetShieldItemFrequency(level.ShieldItemFrequency);
                remaining--;
                if (remaining >= 1) entry.SetIsLastPlatformOfPath(j == count - 1);
                listPlatformParams.Add(entry);
            }
        }
    }

    private void PlayingGame()
    {
        hasPlayed = true;
        IngameState = IngameState.Ingame_Playing;
        var sound = ServicesManager.Instance?.SoundManager;
        if (!IsRevived)
        {
            sound?.PlayMusic(backgroundMusic, MusicFadeTime);
        }
        else
        {
            StartRoutine(CRShowViewWithDelay(ViewType.INGAME_VIEW, 0f));
            sound?.ResumeMusic(MusicFadeTime);
        }
    }

    /// <summary>The player died: offer the revive once per run when a rewarded video is ready, else end the run.</summary>
    public void HandlePlayerDied()
    {
        var services = ServicesManager.Instance;
        if (!IsRevived && services != null && services.AdManager.IsRewardedVideoAdReady())
        {
            Revive();
            return;
        }
        IngameState = IngameState.Ingame_GameOver;
        StartRoutine(CRShowViewWithDelay(ViewType.ENDGAME_VIEW, 1.0f));
        var sound = services?.SoundManager;
        sound?.StopMusic(MusicFadeTime);
        sound?.PlaySound(sound.LevelFailed);
    }

    public void Revive()
    {
        IngameState = IngameState.Ingame_Revive;
        StartRoutine(CRShowViewWithDelay(ViewType.REVIVE_VIEW, 1.0f));
        ServicesManager.Instance?.SoundManager.PauseMusic(MusicFadeTime);
    }

    /// <summary>The revive was declined, timed out or not rewarded. Once the run is over, a further call does nothing.</summary>
    public void GameOver()
    {
        // A double click on "NO THANKS", or one just before the bar runs out, would show the end again. (Before
        // play begins the state reads game over too, but no run has ended yet.)
        if (ingameState == IngameState.Ingame_GameOver && hasPlayed) return;
        IngameState = IngameState.Ingame_GameOver;
        StartRoutine(CRShowViewWithDelay(ViewType.ENDGAME_VIEW, 0.25f));
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.StopMusic(MusicFadeTime);
        sound?.PlaySound(sound.LevelFailed);
    }

    /// <summary>A revive ad was watched to the end: play on shortly.</summary>
    public void SetContinueGame()
    {
        IsRevived = true;
        GameEvents.Emit("revived", "level", CurrentLevel);
        Invoke(playingGame!, ContinuePlayingDelay);
    }

    /// <summary>The player reached the finish: end the run in success and save the progress.</summary>
    public void CompletedLevel()
    {
        if (GameEvents.HasListeners) GameEvents.Emit("completed", "level", CurrentLevel);
        IngameState = IngameState.Ingame_CompleteLevel;
        StartRoutine(CRShowViewWithDelay(ViewType.ENDGAME_VIEW, 1.0f));
        var services = ServicesManager.Instance;
        var sound = services?.SoundManager;
        sound?.StopMusic(MusicFadeTime);
        sound?.PlaySound(sound.LevelCompleted);
        for (int i = 0; i < confettiEffects.Length; i++) confettiEffects[i].Play();

        // A test level leaves the saved progress and the leaderboard alone.
        if (testingLevel != 0) return;
        // Absent reads as 1 here too, as at scene start: a fresh save that reached this scene without the home
        // scene writing the key has just played level 1, and reading 0 would send the player back to it. Held to
        // the levels there are, as at the start: the last level stays the last instead of wrapping negative.
        Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, DataManager.NextLevel(DataManager.SavedLevel));
        if (!string.IsNullOrEmpty(Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME, "")))
            services?.LeaderboardManager.SetPlayerLeaderboardData();
    }

    public TowerConfiguration? GetTowerConfiguration() =>
        currentLevelConfigs == null ? null : WeightedPick.Pick(currentLevelConfigs.ListTowerConfiguration);

    public BoosterConfiguration? GetBoosterConfiguration() =>
        currentLevelConfigs == null ? null : WeightedPick.Pick(currentLevelConfigs.ListBoosterConfiguration);

    public ObstacleConfiguration? GetObstacleConfiguration() =>
        currentLevelConfigs == null ? null : WeightedPick.Pick(currentLevelConfigs.ListObstacleConfiguration);

    /// <summary>Waits <paramref name="delay"/> seconds of game time (at least to a later frame), then switches the view.</summary>
    private IEnumerator CRShowViewWithDelay(ViewType viewType, float delay)
    {
        yield return new WaitSeconds(delay);
        ViewManager.Instance?.OnShowView(viewType);
    }
}
