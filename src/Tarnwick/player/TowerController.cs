using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A tower on a platform: a base, a stack of body segments and a top with a cannon. It aims at the approaching
/// runner within its range and fires at a fixed interval; damage knocks segments out from the bottom, one share of
/// its health each, and the stack drops to close the gap; at zero health it explodes, may leave a booster, and goes.
/// It also goes once the runner is well past it, and blows up when the shielded runner touches it.
/// </summary>
public sealed class TowerController : Behaviour
{
    /// <summary>Height of the top above the stack's first place, beyond the segments (units).</summary>
    private const float TopClearance = 2f;

    /// <summary>Seconds after an accepted hit during which further hits do nothing.</summary>
    private const float HitGuardTime = 0.15f;

    // From the scene data.
    internal Collider? meshCollider;
    internal Transform? towerTopTrans;
    internal Transform? towerCannonTrans;
    internal ParticleEffect? muzzleFlashEffect;
    internal Image? healthSlider;
    internal HitFlashController? hitFlash;

    internal readonly List<TowerBodyController> listTowerBodyController = new();
    internal TowerConfiguration? towerConfig;
    internal float fireRateCount;
    // Kept across set-ups on purpose: a reused tower carries what it had taken.
    internal float recievedDamage;
    internal int currentHealth;
    internal int totalHealth;
    internal bool isTakingDamage;

    private TakeDamage? takeDamage;
    private TowerBodyController.Drop? topDrop;

    /// <summary>The base's collider.</summary>
    public Collider? MeshCollider => meshCollider;

    /// <summary>The group this tower was last set up with.</summary>
    public TowerConfiguration? TowerConfig => towerConfig;

    public int CurrentHealth => currentHealth;

    public int TotalHealth => totalHealth;

    // Made with the tower, so a pooled tower's first hit mid-run costs nothing.
    protected override void Awake()
    {
        takeDamage = new TakeDamage(this);
        if (towerTopTrans != null) topDrop = new TowerBodyController.Drop(towerTopTrans, 0.1f);
    }

    /// <summary>Called by the platform after placing the tower in its slot, turning and activating it.</summary>
    public void OnSetup(TowerConfiguration config)
    {
        towerConfig = config;
        fireRateCount = config.TowerFireRate;

        currentHealth = totalHealth = Rng.Range(config.MinHealthAmount, config.MaxHealthAmount);
        if (healthSlider != null) healthSlider.FillAmount = 1f;
        isTakingDamage = false;

        // Segments this tower still carries (it was switched off whole, as the revive's clearing does) go back to
        // their pool first; those already handed to another tower are left alone.
        for (int i = 0; i < listTowerBodyController.Count; i++)
        {
            var held = listTowerBodyController[i];
            if (held.Transform.Parent == Transform) held.Deactivate();
        }
        listTowerBodyController.Clear();

        float c = meshCollider != null ? meshCollider.Bounds.Size.Y : 0f;
        var pools = PoolManager.Instance;
        for (int i = 0; pools != null && i < config.TowerHeightAmount; i++)
        {
            var segment = pools.GetTowerBodyController();
            segment.Transform.SetParent(Transform, keepWorld: false);
            segment.Transform.SetLocalPositionAndRotation(new Vector3(0f, c + TowerBodyController.Spacing * i, 0f), Quaternion.Identity);
            segment.SceneObject.SetActive(true);
            listTowerBodyController.Add(segment);
        }

        if (towerTopTrans != null) towerTopTrans.LocalPosition = new Vector3(0f, config.TowerHeightAmount * TowerBodyController.Spacing + TopClearance, 0f);
        // Back along the path, towards the approaching runner.
        if (towerCannonTrans != null) towerCannonTrans.Forward = -Transform.Forward;
    }

    protected override void Update()
    {
        var player = PlayerController.Instance;
        var config = towerConfig;
        if (player == null || config == null || player.PlayerState != PlayerState.Player_Living) return;

        fireRateCount += Time.DeltaTime;
        Vector3 toPlayer = player.Transform.Position - Transform.Position;
        if (Vector3.Dot(toPlayer, Transform.Forward) < 0f)
        {
            // Not passed yet: aim and fire while the runner is in range.
            if (toPlayer.LengthSquared() > (float)config.TowerDetectRange * config.TowerDetectRange) return;
            towerCannonTrans?.LookAt(player.CenterPosition, WorldFrame.Up);
            if (fireRateCount >= config.TowerFireRate)
            {
                fireRateCount = 0f;
                Fire(config);
            }
        }
        else if (toPlayer.LengthSquared() >= Recycling.ObjectDistance * Recycling.ObjectDistance)
        {
            for (int i = 0; i < listTowerBodyController.Count; i++) listTowerBodyController[i].Deactivate();
            SceneObject.SetActive(false);
        }
    }

    private void Fire(TowerConfiguration config)
    {
        var pools = PoolManager.Instance;
        if (muzzleFlashEffect == null || pools == null) return;
        muzzleFlashEffect.Play();
        var muzzle = muzzleFlashEffect.Transform;
        var bullet = pools.GetBulletController();
        bullet.Transform.SetPositionAndRotation(muzzle.Position, muzzle.Rotation);
        bullet.SceneObject.SetActive(true);
        bullet.OnSetup(BulletType.TOWER_BULLET, config.BulletMovementSpeed, Rng.Range(config.MinDamageAmount, config.MaxDamageAmount), 0);
    }

    /// <summary>A player bullet reached the tower. Ignored while an earlier hit is still being handled.</summary>
    public void OnTakeDamage(int damage)
    {
        // Every bullet that arrives is a hit; a busy tower's takes nothing off.
        if (GameEvents.HasListeners) GameEvents.Emit("tower_hit", "damage", damage, "taken", !isTakingDamage, "health", isTakingDamage ? currentHealth : currentHealth - damage);
        if (isTakingDamage) return;
        PlaySound(s => s.TowerTakeDamage);
        hitFlash?.Flash();
        isTakingDamage = true;
        Launch(CRTakeDamage(damage));
    }

    /// <summary>The shielded runner touched the tower: it blows up at once, its segments simply go.</summary>
    public void OnExplode()
    {
        PlaySound(s => s.TowerExplode);
        for (int i = 0; i < listTowerBodyController.Count; i++) listTowerBodyController[i].Deactivate();
        End("shield");
    }

    public IEnumerator CRTakeDamage(int damage) => (takeDamage ??= new TakeDamage(this)).Restart(damage);

    public IEnumerator CRMoveTowerTopDown(int destroyedBody) =>
        towerTopTrans == null ? Empty() : (topDrop ??= new TowerBodyController.Drop(towerTopTrans, 0.1f)).Restart(destroyedBody);

    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>The bar's fill for the health left: within [0, 1], and 0 for a tower set up with no health.</summary>
    private float HealthFill() => totalHealth > 0 ? MathEx.Clamp01((float)currentHealth / totalHealth) : 0f;

    /// <summary>The tower's end: maybe a booster where it stood, the explosion, and back to its pool.</summary>
    private void End(string cause)
    {
        var config = towerConfig;
        var session = IngameManager.Instance;
        if (config != null && Rng.Range(0f, 1f) <= config.BoosterFrequency && session?.GetBoosterConfiguration() is { } drop)
        {
            var pools = PoolManager.Instance;
            if (pools != null)
            {
                var booster = pools.GetBoosterController(drop.BoosterType);
                booster.Transform.Position = Transform.Position;
                booster.Transform.Forward = Transform.Forward;
                booster.SceneObject.SetActive(true);
                booster.OnSetup(Rng.Range(drop.MinBoostUpAmount, drop.MaxBoostUpAmount));
            }
        }
        Vector3 at = Transform.Position;
        EffectManager.Instance?.CreateTowerExplodeEffect(at);
        if (GameEvents.HasListeners) GameEvents.Emit("tower_destroyed", "by", cause, "x", Math.Round(at.X, 3), "z", Math.Round(at.Z, 3));
        SceneObject.SetActive(false);
    }

    private static void PlaySound(Func<SoundManager, AudioClip?> clip)
    {
        var sound = ServicesManager.Instance?.SoundManager;
        if (sound != null) sound.PlaySound(clip(sound));
    }

    /// <summary>
    /// The handling of one accepted hit, reused for every hit (a tower takes the next only after this one ended, and a
    /// deactivated tower's has stopped).
    /// </summary>
    private sealed class TakeDamage(TowerController tower) : IEnumerator
    {
        private enum Step { Hit, KnockOut, Settled, Done }

        private readonly WaitSeconds guard = new(HitGuardTime);
        private Step step;
        private int damage;
        private int count;
        private object? current;

        public object? Current => current;

        public TakeDamage Restart(int amount)
        {
            damage = amount;
            step = Step.Hit;
            return this;
        }

        public void Reset() => step = Step.Hit;

        public bool MoveNext()
        {
            var tw = tower;
            current = null;
            switch (step)
            {
                case Step.Hit:
                {
                    tw.currentHealth -= damage;
                    float fill = tw.HealthFill();
                    if (tw.healthSlider != null) tw.healthSlider.FillAmount = fill;
                    if (fill <= 0f)
                    {
                        // The lethal hit: every segment left bursts with the tower, whatever is still owed.
                        PlaySound(s => s.TowerExplode);
                        var list = tw.listTowerBodyController;
                        for (int i = 0; i < list.Count; i++) list[i].OnExplode();
                        step = Step.Done;
                        tw.End("bullets");
                        return false;
                    }
                    count = 0;
                    tw.recievedDamage += damage;
                    step = Step.KnockOut;
                    return KnockOut();
                }
                case Step.KnockOut:
                    return KnockOut();
                case Step.Settled:
                    step = Step.Done;
                    tw.isTakingDamage = false;
                    return false;
                default:
                    return false;
            }
        }

        /// <summary>One segment out per full share owed (strictly more than a share), one per frame; then the stack closes up.</summary>
        private bool KnockOut()
        {
            var tw = tower;
            int stack = tw.towerConfig?.TowerHeightAmount ?? 0;
            float share = (float)tw.totalHealth / (stack + 1);
            var list = tw.listTowerBodyController;
            if (tw.recievedDamage > share)
            {
                tw.recievedDamage -= share;
                if (list.Count > 0)
                {
                    var lowest = list[0];
                    list.RemoveAt(0);
                    lowest.OnExplode();
                    count++;
                    return true; // the next share, if owed, next frame
                }
                PlaySound(s => s.TowerExplode);
                step = Step.Done;
                tw.End("bullets");
                return false;
            }
            for (int i = 0; i < list.Count; i++) list[i].MoveDown(count);
            tw.Launch(tw.CRMoveTowerTopDown(count));
            step = Step.Settled;
            current = guard;
            return true;
        }
    }
}
