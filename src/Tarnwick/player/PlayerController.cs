using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The player character. So far it only stands where the scene puts it, keeps the run's speeds, follows the
/// session state into living and completed, and hears about corners; running, steering, turning, shooting,
/// health and contact come with the player's own work.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private PlayerState playerState = PlayerState.Player_Prepare;
    private PlayerParamsConfiguration? playerParamsConfig;
    private Action<IngameState>? onIngameStateChanged;

    // Per engine: cleared when the engine that made them is disposed or replaced.
    private static readonly EngineLocal<PlayerController> instance = new();
    private static readonly EngineEvent<PlayerState> playerStateChanged = new();

    /// <summary>The running engine's player, or null.</summary>
    public static PlayerController? Instance => instance.Value;

    /// <summary>Raised with the new state whenever it changes; its handlers are the running engine's.</summary>
    public static event Action<PlayerState> PlayerStateChanged
    {
        add => playerStateChanged.Add(value);
        remove => playerStateChanged.Remove(value);
    }

    public PlayerState PlayerState => playerState;

    /// <summary>This run's speeds, handed over by the session at scene start.</summary>
    public PlayerParamsConfiguration? PlayerParams => playerParamsConfig;

    /// <summary>The corner the player last entered.</summary>
    public CornerPlatformController? LastCorner { get; private set; }

    /// <summary>How many times a corner has told the player it entered.</summary>
    public int CornerEntries { get; private set; }

    protected override void Awake()
    {
        // The newest player wins: a scene's own replaces one left from before.
        var old = Instance;
        if (old != null && old != this && !old.IsDestroyed) old.SceneObject.Destroy();
        instance.Set(Engine, this);
        onIngameStateChanged = HandleIngameStateChanged;
    }

    protected override void OnEnable() => IngameManager.IngameStateChanged += onIngameStateChanged;

    protected override void OnDisable() => IngameManager.IngameStateChanged -= onIngameStateChanged;

    protected override void OnDestroy()
    {
        if (instance.Get(Engine) == this) instance.Set(Engine, null);
    }

    protected override void Start() => SetState(PlayerState.Player_Prepare);

    public void SetPlayerParams(PlayerParamsConfiguration playerParams) => playerParamsConfig = playerParams;

    /// <summary>Called once by each corner when the player enters it.</summary>
    public void OnCollideCornerPlatform(CornerPlatformController cornerPlatform)
    {
        LastCorner = cornerPlatform;
        CornerEntries++;
    }

    private void HandleIngameStateChanged(IngameState state)
    {
        if (state == IngameState.Ingame_Playing) SetState(PlayerState.Player_Living);
        else if (state == IngameState.Ingame_CompleteLevel) SetState(PlayerState.Player_CompletedLevel);
    }

    private void SetState(PlayerState state)
    {
        if (state == playerState) return;
        playerState = state;
        playerStateChanged.Raise(state);
    }
}
