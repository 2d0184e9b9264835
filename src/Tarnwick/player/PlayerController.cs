using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The player character: runs along the path on its own, is steered sideways by dragging (or by the steering
/// keys), turns at corners, dies on touching a tower, wall or obstacle and completes the level at the finish.
/// The per-frame step is in PlayerController.Step.cs, the corner turn and speed ramps in
/// PlayerController.Turns.cs, death and the run-on past the finish in PlayerController.EndOfRun.cs.
/// </summary>
public sealed partial class PlayerController : Behaviour
{
    private static readonly string[] StateNames = Enum.GetNames<PlayerState>();

    // Tuning values, from the scene data.
    internal int magnetModeActiveTime = 15;
    internal int shieldModeActiveTime = 10;
    internal int bulletMovementSpeed = 100;

    // Scene parts. The renderer also holds the visible mesh (the engine keeps mesh and material together).
    internal MeshRenderer? meshRenderer;
    internal MeshCollider? meshCollider;
    internal MeshRenderer? shieldMeshRenderer;
    internal ParticleEffect? muzzleFlashEffect;
    internal CameraRootController? cameraRootController;
    internal RunnerFlashController? flashController;
    internal int towerLayerMask;
    internal int obstacleLayerMask;
    internal int wallLayerMask;
    internal int finishLayerMask;

    // Run-time state.
    internal PlayerState playerState = PlayerState.Player_Prepare;
    internal PlayerParamsConfiguration? playerParamsConfig;
    internal Routine? cRFixRotation;
    internal Vector3 firstInput;
    internal Vector3 steeringDir;
    internal float currentOffset;
    internal float movementSpeed;
    internal float playerXSize;
    internal int currentFireRate;
    internal int currentFirePower;
    internal int currentFireDistance;
    internal int bulletLineAmount = 1;
    internal int currentHealthAmount;
    internal bool isTouchedScreen;
    internal bool isStopControl;
    internal bool isDisableTouch;

    private readonly SteeringPointer pointer = new();
    private InputState? input;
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

    /// <summary>Direction of the path being run: exactly world forward or world left.</summary>
    public Vector3 CurrentForwardDir { get; private set; } = WorldFrame.Forward;

    /// <summary>Centre of the body's world bounds; towers aim at it.</summary>
    public Vector3 CenterPosition => meshRenderer != null ? meshRenderer.WorldBounds.Center : Transform.Position;

    public bool IsActiveMagnetMode { get; private set; }

    public bool IsActiveShieldMode { get; private set; }

    /// <summary>This run's speeds, handed over by the session at scene start.</summary>
    public PlayerParamsConfiguration? PlayerParams => playerParamsConfig;

    /// <summary>The pointer as the steering reads it (real or key-driven), sampled each frame.</summary>
    public SteeringPointer Pointer => pointer;

    /// <summary>The corner the player last entered.</summary>
    public CornerPlatformController? LastCorner { get; private set; }

    /// <summary>How many times a corner has told the player it entered.</summary>
    public int CornerEntries { get; private set; }

    protected override void Awake()
    {
        // The newest player wins: a scene's own replaces one left from before.
        instance.ClaimNewest(Engine, this);
        onIngameStateChanged = HandleIngameStateChanged;
    }

    protected override void OnEnable() => IngameManager.IngameStateChanged += onIngameStateChanged;

    protected override void OnDisable() => IngameManager.IngameStateChanged -= onIngameStateChanged;

    protected override void OnDestroy()
    {
        instance.Release(Engine, this);
    }

    protected override void Start()
    {
        input = Engine.GetModule<InputState>();
        SetState(PlayerState.Player_Prepare);
        WearSelectedCharacter();
        CurrentForwardDir = Transform.Forward;

        IsActiveMagnetMode = false;
        IsActiveShieldMode = false;
        isTouchedScreen = false;
        isDisableTouch = false;
        isStopControl = true;
        currentOffset = 0f;

        // Measured now, with the new mesh and facing world forward, so the turns do not change it.
        playerXSize = meshRenderer != null ? meshRenderer.WorldBounds.Extents.X : 0f;

        ResetShootingValues();
        shieldMeshRenderer?.SceneObject.SetActive(false);
    }

    /// <summary>The selected character's mesh, material and fire point. A saved index past the list takes the nearest character.</summary>
    private void WearSelectedCharacter()
    {
        var container = ServicesManager.Instance?.characterContainer;
        var character = container?.SelectedCharacter();
        if (character == null) return;
        if (meshRenderer != null)
        {
            meshRenderer.Mesh = character.Mesh;
            meshRenderer.Material = character.Material;
        }
        if (meshCollider != null) meshCollider.Mesh = character.Mesh;
        if (muzzleFlashEffect != null) muzzleFlashEffect.Transform.LocalPosition = character.LocalFirePosition;
    }

    private void ResetShootingValues()
    {
        currentFireRate = DataManager.CurrentFireRate;
        currentFirePower = DataManager.CurrentFirePower;
        currentFireDistance = DataManager.CurrentFireDistance;
        currentHealthAmount = DataManager.CurrentHealthAmount;
        bulletLineAmount = 1;
    }

    public void SetPlayerParams(PlayerParamsConfiguration playerParams) => playerParamsConfig = playerParams;

    private void HandleIngameStateChanged(IngameState state)
    {
        if (state == IngameState.Ingame_Playing) PlayerLiving();
        else if (state == IngameState.Ingame_CompleteLevel) PlayerCompletedLevel();
    }

    private void PlayerLiving()
    {
        SetState(PlayerState.Player_Living);
        if (IngameManager.Instance is { IsRevived: true })
        {
            StartRoutine(CRHandleActionsAfterRevived());
            return;
        }
        isStopControl = false;
        StartRoutine(CRFireBullets());
        StartRoutine(CRIncreaseMovementSpeed());
        ShowShootingValues();
    }

    private void PlayerCompletedLevel() => SetState(PlayerState.Player_CompletedLevel);

    private void SetState(PlayerState state)
    {
        if (state == playerState) return;
        playerState = state;
        GameEvents.Emit("player", "state", StateNames[(int)state]);
        playerStateChanged.Raise(state);
    }
}
