using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

public sealed partial class PlayerController
{
    // Limits of the per-run values as boosters apply them.
    private const int MinFireRate = 1, MaxFireRate = 100;
    private const int MinFireDistance = 2, MaxFireDistance = 330;
    private const int MinFirePower = 1, MaxFirePower = 100;
    private const int MinBulletLines = 1, MaxBulletLines = 5;

    /// <summary>The fan of a volley: the muzzle's right times k is added to its forward, one bullet per k, in firing order.</summary>
    private static readonly float[][] VolleyFans =
    [
        [],
        [0f],
        [0.1f, -0.1f],
        [0f, 0.1f, -0.1f],
        [0.1f, 0.2f, -0.1f, -0.2f],
        [0f, 0.1f, 0.2f, -0.1f, -0.2f],
    ];

    private readonly WaitSeconds volleyWait = new(1f);

    // Bumped by every start of the firing routine; an older one still waiting out its volley ends when it wakes,
    // so a revive that comes quickly never leaves two routines firing.
    private int firingGeneration;

    /// <summary>The k of each bullet of a volley of <paramref name="lines"/> bullets, in firing order; none for a count outside 1 to 5.</summary>
    public static ReadOnlySpan<float> VolleyFan(int lines) => (uint)lines < (uint)VolleyFans.Length ? VolleyFans[lines] : [];

    /// <summary>The in-game view, while there is one.</summary>
    private static IngameViewController? IngameView => ViewManager.Instance?.IngameViewController;

    /// <summary>The maximum health: the saved upgrade's.</summary>
    private static int MaxHealth => DataManager.CurrentHealthAmount;

    /// <summary>Volleys at the current fire rate until control stops; the first leaves at once.</summary>
    private IEnumerator CRFireBullets()
    {
        int generation = ++firingGeneration;
        while (!isStopControl && generation == firingGeneration)
        {
            muzzleFlashEffect?.Play();
            var muzzle = muzzleFlashEffect != null ? muzzleFlashEffect.Transform : Transform;
            Vector3 pos = muzzle.Position, forward = muzzle.Forward, right = muzzle.Right;
            var fan = VolleyFan(bulletLineAmount);
            for (int i = 0; i < fan.Length; i++) CreateBullet(pos, forward + right * fan[i]);
            if (GameEvents.HasListeners) GameEvents.Emit("volley", "bullets", fan.Length, "rate", currentFireRate);

            volleyWait.Seconds = 1f / currentFireRate;
            yield return volleyWait;
        }
    }

    /// <summary>Fires one player bullet from <paramref name="pos"/> along <paramref name="forward"/> (any length).</summary>
    public void CreateBullet(Vector3 pos, Vector3 forward)
    {
        var pools = PoolManager.Instance;
        if (pools == null) return;
        var bullet = pools.GetBulletController();
        bullet.Transform.Position = pos;
        bullet.Transform.Forward = forward;
        bullet.SceneObject.SetActive(true);
        bullet.OnSetup(BulletType.PLAYER_BULLET, bulletMovementSpeed, currentFirePower, currentFireDistance);
    }

    /// <summary>A tower bullet reached the runner. The shield does not protect; only a living runner is hurt.</summary>
    public void OnTakeDamage(int damage)
    {
        if (playerState != PlayerState.Player_Living) return;
        int before = currentHealthAmount;
        currentHealthAmount = Math.Clamp(before - damage, 0, before);
        if (GameEvents.HasListeners) GameEvents.Emit("damage", "amount", before - currentHealthAmount, "health", currentHealthAmount);
        IngameView?.UpdateHealthAmount(currentHealthAmount, MaxHealth);
        // Felt, not only counted: the runner flashes, the screen's edges pulse red, a thud.
        flashController?.Flash();
        cameraRootController?.PulseEdge();
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.PlaySound(sound.PlayerHit);
        if (currentHealthAmount == 0) DieOfNoHealth();
    }

    /// <summary>Applies a collected booster's signed amount within its value's limits; applied in any state.</summary>
    public void HandleCollectBooster(BoosterType boosterType, int amount)
    {
        // A booster that can change nothing (health already full, a limit reached) says so instead of its amount.
        bool atLimit = amount != 0 && ClampedAway(boosterType, amount);
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.PlaySound(atLimit ? sound.BoosterMax : sound.CollectBooster);
        EffectManager.Instance?.CreateCollectBooterEffect(boosterType, amount, atLimit);

        switch (boosterType)
        {
            case BoosterType.FIRE_RATE_BOOSTER:
                currentFireRate = ClampAdd(currentFireRate, amount, MinFireRate, MaxFireRate);
                IngameView?.UpdateFireRate(currentFireRate);
                break;
            case BoosterType.FIRE_DISTANCE_BOOSTER:
                currentFireDistance = ClampAdd(currentFireDistance, amount, MinFireDistance, MaxFireDistance);
                break;
            case BoosterType.FIRE_POWER_BOOSTER:
                currentFirePower = ClampAdd(currentFirePower, amount, MinFirePower, MaxFirePower);
                break;
            case BoosterType.PLAYER_HEALTH_BOOSTER:
                currentHealthAmount = ClampAdd(currentHealthAmount, amount, 0, MaxHealth);
                IngameView?.UpdateHealthAmount(currentHealthAmount, MaxHealth);
                if (currentHealthAmount == 0) DieOfNoHealth();
                break;
            case BoosterType.BULLET_LINE_BOOSTER:
                bulletLineAmount = ClampAdd(bulletLineAmount, amount, MinBulletLines, MaxBulletLines);
                break;
        }
    }

    /// <summary>Whether the value <paramref name="boosterType"/> changes stays as it is when <paramref name="amount"/> is added within its limits.</summary>
    private bool ClampedAway(BoosterType boosterType, int amount) => boosterType switch
    {
        BoosterType.FIRE_RATE_BOOSTER => ClampAdd(currentFireRate, amount, MinFireRate, MaxFireRate) == currentFireRate,
        BoosterType.FIRE_DISTANCE_BOOSTER => ClampAdd(currentFireDistance, amount, MinFireDistance, MaxFireDistance) == currentFireDistance,
        BoosterType.FIRE_POWER_BOOSTER => ClampAdd(currentFirePower, amount, MinFirePower, MaxFirePower) == currentFirePower,
        BoosterType.PLAYER_HEALTH_BOOSTER => ClampAdd(currentHealthAmount, amount, 0, MaxHealth) == currentHealthAmount,
        BoosterType.BULLET_LINE_BOOSTER => ClampAdd(bulletLineAmount, amount, MinBulletLines, MaxBulletLines) == bulletLineAmount,
        _ => false,
    };

    /// <summary><paramref name="value"/> + <paramref name="amount"/> within [min, max], without overflowing on huge amounts.</summary>
    private static int ClampAdd(int value, int amount, int min, int max) => (int)Math.Clamp((long)value + amount, min, max);

    private void DieOfNoHealth()
    {
        isStopControl = true;
        if (GameEvents.HasListeners)
        {
            var p = Transform.Position;
            GameEvents.Emit("died", "cause", "health", "x", Round(p.X), "z", Round(p.Z));
        }
        PlayerDied();
        IngameManager.Instance?.HandlePlayerDied();
    }

    /// <summary>Switches the magnet on for its time; a magnet already on is not renewed.</summary>
    public void ActiveMagnetMode()
    {
        if (IsActiveMagnetMode) return;
        IsActiveMagnetMode = true;
        StartRoutine(CRCountDownMagnetMode());
    }

    /// <summary>Switches the shield on for its time; a shield already on is not renewed.</summary>
    public void ActiveShieldMode()
    {
        if (IsActiveShieldMode) return;
        IsActiveShieldMode = true;
        shieldMeshRenderer?.SceneObject.SetActive(true);
        StartRoutine(CRCountDownShieldMode());
    }

    /// <summary>Seconds of magnet mode left, while it is on.</summary>
    public float MagnetModeRemaining { get; private set; }

    /// <summary>Seconds of shield mode left, while it is on.</summary>
    public float ShieldModeRemaining { get; private set; }

    private IEnumerator CRCountDownMagnetMode()
    {
        float max = magnetModeActiveTime;
        MagnetModeRemaining = max;
        IngameView?.UpdateMagnetModeActiveTime(max, max);
        while (MagnetModeRemaining > 0f)
        {
            yield return null;
            MagnetModeRemaining -= Time.DeltaTime;
            IngameView?.UpdateMagnetModeActiveTime(max, MagnetModeRemaining);
            if (playerState != PlayerState.Player_Living) break;
        }
        IsActiveMagnetMode = false;
        IngameView?.DisableMagnetModePanel();
    }

    private IEnumerator CRCountDownShieldMode()
    {
        float max = shieldModeActiveTime;
        ShieldModeRemaining = max;
        IngameView?.UpdateShieldModeActiveTime(max, max);
        while (ShieldModeRemaining > 0f)
        {
            yield return null;
            ShieldModeRemaining -= Time.DeltaTime;
            IngameView?.UpdateShieldModeActiveTime(max, ShieldModeRemaining);
            if (playerState != PlayerState.Player_Living) break;
        }
        shieldMeshRenderer?.SceneObject.SetActive(false);
        IsActiveShieldMode = false;
        IngameView?.DisableShieldModePanel();
    }

    /// <summary>The health and fire rate as the in-game view shows them when play begins or resumes.</summary>
    private void ShowShootingValues()
    {
        var view = IngameView;
        view?.UpdateHealthAmount(currentHealthAmount, MaxHealth);
        view?.UpdateFireRate(currentFireRate);
    }
}
