using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Records the game scene's run from its first frame: the frames on the engine's <see cref="FrameTape"/>, outside
/// answers on the <see cref="ReplayTape"/>. The recording ends <see cref="RecordAfterEndSeconds"/> after the run ends
/// (the result view has come in), when the scene is left, or when the game closes, and is then kept in the data
/// folder's replays (on a worker; the game's close waits for it). Until then the run so far can be watched.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    /// <summary>Game seconds recorded after the run ended: the result view shows in the replay's last frames.</summary>
    public const float RecordAfterEndSeconds = 2.5f;

    /// <summary>Longest wait at the scene's end or the game's close for the replay being written, milliseconds.</summary>
    private const int SaveWaitMilliseconds = 3000;

    /// <summary>Most frames one replay holds (two hours at 60 frames a second); the recording stops there.</summary>
    public const long MaxFrames = 432_000;

    private static readonly EngineLocal<RunRecorder> instance = new();

    // Given by the scene's builder.
    internal string? dataFolder;
    internal int testingLevel;
    internal bool noAds;

    private readonly Dictionary<string, int> savedInts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> savedTexts = new(StringComparer.Ordinal);
    private FrameTape? frames;
    private ReplayTape? answers;
    private TimeSnapshot start;
    private DateTime startedUtc;
    private int seed;
    private double? endedAt;
    private bool sealing;
    private Replay? sealedReplay;
    private Task? saving;
    private Action<IngameState>? onStateChanged;

    /// <summary>The recorder of the running engine's game scene, or null (not recording).</summary>
    public static RunRecorder? Instance => instance.Value is { IsDestroyed: false } r ? r : null;

    /// <summary>The recording has ended and its replay is made.</summary>
    public bool IsSealed => sealedReplay != null;

    /// <summary>Where the replay was written, once it was.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>The player asked to watch the run (the end-game view's button); the host takes the request between frames.</summary>
    public bool WatchRequested { get; private set; }

    /// <summary>Asks the host to show the replay of the run so far.</summary>
    public void RequestWatch() => WatchRequested = true;

    /// <summary>The host's side: true once per request.</summary>
    public bool TakeWatchRequest()
    {
        bool asked = WatchRequested;
        WatchRequested = false;
        return asked;
    }

    protected override void Awake()
    {
        instance.Set(Engine, this);
        onStateChanged = OnStateChanged;
        // The saved state the run starts from, as it reads it (the player's name stays out of a file that may be passed on).
        Engine.Settings.CopyTo(savedInts, savedTexts);
        savedTexts.Remove(PrefsKeys.PPK_SAVED_USER_NAME);
        start = Engine.CaptureTime();
        startedUtc = Engine.Clock.Now.ToUniversalTime();
        seed = RunSeeds.Seed ?? Engine.Random.Seed;
        frames = FrameTape.Of(Engine);
        frames.Record();
        answers = ReplayTape.Of(Engine);
        answers.Record();
    }

    protected override void OnEnable() => IngameManager.IngameStateChanged += onStateChanged;

    protected override void OnDisable() => IngameManager.IngameStateChanged -= onStateChanged;

    private void OnStateChanged(IngameState state)
    {
        if (state is IngameState.Ingame_GameOver or IngameState.Ingame_CompleteLevel) endedAt ??= Engine.Time.TimeAsDouble;
        else if (state == IngameState.Ingame_Playing) endedAt = null;
    }

    protected override void LateUpdate()
    {
        if (sealing || sealedReplay != null) return;
        bool tail = endedAt is double end && Engine.Time.TimeAsDouble - end >= RecordAfterEndSeconds - 1e-6;
        if (!tail && frames!.Frames < MaxFrames) return;
        // After this frame's physics: the fingerprint kept is the frame's last state.
        sealing = true;
        StartRoutine(CRSealAtEndOfFrame());
    }

    private IEnumerator CRSealAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Seal(writeNow: false);
    }

    /// <summary>
    /// The run as recorded so far (the whole run once the recording has ended), for watching it now. Call it between
    /// frames, where the fingerprint of the last frame is the state the game stands in.
    /// </summary>
    public Replay Snapshot() => sealedReplay ?? Make(frames!.Recorded.ToArray(), frames.Frames);

    /// <summary>The game closes: the replay is written before it goes.</summary>
    protected override void OnApplicationQuit() => Finish();

    protected override void OnDestroy()
    {
        Finish();
        instance.Release(Engine, this);
    }

    private void Finish()
    {
        if (sealedReplay == null) Seal(writeNow: true);
        WaitForSave();
    }

    private void Seal(bool writeNow)
    {
        if (sealedReplay != null || frames == null) return;
        frames.StopRecording();
        answers!.Stop();
        sealedReplay = Make(frames.Recorded.ToArray(), frames.Frames);
        // A run left before its first frame has nothing to watch.
        if (sealedReplay.Frames == 0 || dataFolder == null) return;
        var replay = sealedReplay;
        string folder = dataFolder;
        if (writeNow) SaveNow(folder, replay);
        else saving = Task.Run(() => SaveNow(folder, replay));
    }

    private void SaveNow(string folder, Replay replay)
    {
        try
        {
            string? path = ReplayLibrary.Save(folder, replay, out string? problem);
            if (path != null) SavedPath = path;
            else Log.Warn($"replay not kept: {problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn($"replay not kept: {e.Message}");
        }
    }

    private void WaitForSave()
    {
        var s = saving;
        saving = null;
        if (s != null && !s.Wait(SaveWaitMilliseconds)) Log.Warn("the replay of the run was still being written when the game went on without it");
    }

    private Replay Make(byte[] tape, long frameCount)
    {
        var session = IngameManager.Instance;
        var state = session?.IngameState;
        var result = state == IngameState.Ingame_CompleteLevel ? ReplayResult.Completed
            : state == IngameState.Ingame_GameOver && endedAt != null ? ReplayResult.Died
            : ReplayResult.Unfinished;
        double end = endedAt ?? Engine.Time.TimeAsDouble;
        return new Replay
        {
            GameVersion = GameBuild.Version,
            Build = GameBuild.Build,
            ContentHash = GameBuild.ContentHash,
            RecordedAtUtc = startedUtc,
            Level = session?.CurrentLevel ?? DataManager.SavedLevel,
            TestingLevel = testingLevel,
            Seed = seed,
            NoAds = noAds,
            Result = result,
            LengthSeconds = Math.Max(0, end - start.GameTime),
            Coins = ServicesManager.Instance?.coinManager?.CollectedCoins ?? 0,
            Frames = frameCount,
            FinalStateHash = RunStateHash.Compute(),
            Start = start,
            SavedInts = new Dictionary<string, int>(savedInts, StringComparer.Ordinal),
            SavedTexts = new Dictionary<string, string>(savedTexts, StringComparer.Ordinal),
            FrameTape = tape,
            Happenings = [.. answers!.Happenings],
            Answers = [.. answers.Answers],
            OutsideEvents = [.. answers.OutsideEvents],
        };
    }
}
