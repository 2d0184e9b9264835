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

    /// <summary>
    /// The body every character shares, in the character's own frame (units): a unit wide and deep and
    /// <see cref="IngameMeshes.PlayerHeight"/> tall, standing on the origin. The corridor, the contact and finish
    /// tests and the towers' aim read it, never the worn mesh: a character changes how a run looks, not how it plays.
    /// </summary>
    public static readonly Bounds BodyBounds = new(new Vector3(0f, IngameMeshes.PlayerHeight / 2f, 0f), new Vector3(1f, IngameMeshes.PlayerHeight, 1f));

    // Tuning values, from the scene data.
    internal int magnetModeActiveTime = 15;
    internal int shieldModeActiveTime = 10;
    internal int bulletMovementSpeed = 100;

    // Scene parts. The renderer also holds the visible mesh (the engine keeps mesh and material together); the
    // collider keeps the shared body's hull whatever is worn.
    internal MeshRenderer? meshRenderer;
    internal MeshCollider? meshCollider;
    internal RunnerAnimationController? runnerAnimation;
    internal MeshRenderer? shieldMeshRenderer;
    internal ParticleEffect? muzzleFlashEffect;
    internal CameraRootController? cameraRootController;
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

    /// <summary>The shared body where the character stands now, as an axis-aligned world box.</summary>
    public Bounds WorldBodyBounds => BodyBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Centre of the body's world bounds; towers aim at it.</summary>
    public Vector3 CenterPosition => WorldBodyBounds.Center;

    /// <summary>The character worn this run (the selected one), or null when the scene has none to offer.</summary>
    public CharacterInforController? WornCharacter { get; private set; }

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

        // Measured now, facing world forward, so the turns do not change it; the same for every character.
        playerXSize = WorldBodyBounds.Extents.X;

        ResetShootingValues();
        shieldMeshRenderer?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The selected character's mesh, material, fire point and motion. A saved index past the list takes the nearest
    /// character. The collider keeps the shared body: what collects and what is hit is the same for all.
    /// </summary>
    private void WearSelectedCharacter()
    {
        var container = ServicesManager.Instance?.characterContainer;
        var character = container?.SelectedCharacter();
        WornCharacter = character;
        if (character == null) return;
        if (meshRenderer != null)
        {
            meshRenderer.Mesh = character.Mesh;
            meshRenderer.Material = character.Material;
        }
        if (muzzleFlashEffect != null) muzzleFlashEffect.Transform.LocalPosition = character.LocalFirePosition;
        if (runnerAnimation != null) runnerAnimation.motion = character.Motion;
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

    private void SetState(PlayerState state)
    {
        if (state == playerState) return;
        playerState = state;
        GameEvents.Emit("player", "state", StateNames[(int)state]);
        playerStateChanged.Raise(state);
    }
}
