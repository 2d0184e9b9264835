using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A wall across the end of the path: a stack of bricks held in place, a solid collider and a health bar above.
/// Each player bullet that reaches it takes health off; at zero it bursts: the collider and the bar go, and the
/// bricks fly apart from an explosion centred where the runner is, so the way is free.
/// </summary>
public sealed class WallController : Behaviour
{
    /// <summary>How far back from each bottom brick the runner is looked for (units).</summary>
    private const float RunnerSearchLength = 20f;

    // The burst: strength at its centre (as a force over one physics step), radius (units), and how far below the
    // centre the push seems to come from (units), which throws the bricks up.
    private const float ExplosionForce = 3000f;
    private const float ExplosionRadius = 10f;
    private const float ExplosionUpwards = 2f;

    /// <summary>Seconds the burst routine lasts after the push.</summary>
    private const float AfterBurstTime = 3f;

    // From the scene data.
    internal Transform? canvasTrans;
    internal Image? healthSlider;
    internal Collider? wallCollider;
    internal Transform[] bottomBrickTrans = [];
    internal Rigidbody[] brickRigidbodies = [];
    internal int playerLayerMask;

    internal int currentHealth;
    internal int maxHealth;

    private WaitSeconds? afterBurst;

    public int CurrentHealth => currentHealth;

    public int MaxHealth => maxHealth;

    /// <summary>Intact: the collider is on and the bricks are held.</summary>
    public bool IsIntact => wallCollider != null && wallCollider.Enabled;

    /// <summary>Where the last burst was centred.</summary>
    public Vector3 ExplosionPoint { get; private set; }

    /// <summary>Called by the path builder right after placing and activating the wall.</summary>
    public void OnSetup(int healthAmount)
    {
        if (wallCollider != null) wallCollider.Enabled = true;
        currentHealth = healthAmount;
        maxHealth = healthAmount;
        // Full, except a wall set up with no health, whose bar is empty (there is nothing to show a share of).
        if (healthSlider != null) healthSlider.FillAmount = Fill();
    }

    /// <summary>A player bullet reached the wall. A broken wall ignores the bullets still on their way.</summary>
    public void TakeDamage(int damage)
    {
        if (currentHealth < 1) return;
        currentHealth = Math.Clamp(currentHealth - damage, 0, currentHealth);
        if (healthSlider != null) healthSlider.FillAmount = Fill();

        var sound = ServicesManager.Instance?.SoundManager;
        bool broken = currentHealth == 0;
        if (GameEvents.HasListeners)
        {
            Vector3 p = Transform.Position;
            GameEvents.Emit(broken ? "wall_broken" : "wall_hit", "health", currentHealth, "x", Math.Round(p.X, 3), "z", Math.Round(p.Z, 3));
        }
        if (!broken)
        {
            sound?.PlaySound(sound.WallTakeDamage);
            return;
        }
        sound?.PlaySound(sound.WallExplode);
        PlayerController.Instance?.cameraRootController?.Jolt();
        canvasTrans?.SceneObject.SetActive(false);
        if (wallCollider != null) wallCollider.Enabled = false;
        StartRoutine(CRHandleExplosion());
    }

    private float Fill() => maxHealth > 0 ? (float)currentHealth / maxHealth : 0f;

    public IEnumerator CRHandleExplosion()
    {
        // Centred on the bottom brick nearest in line with the runner, or on the wall when none sees it.
        Vector3 point = Transform.Position;
        for (int i = 0; i < bottomBrickTrans.Length; i++)
        {
            var brick = bottomBrickTrans[i];
            if (Physics.Raycast(brick.Position, -brick.Forward, out _, RunnerSearchLength, playerLayerMask))
            {
                point = brick.Position;
                break;
            }
        }
        ExplosionPoint = point;

        for (int i = 0; i < brickRigidbodies.Length; i++) brickRigidbodies[i].IsKinematic = false;
        yield return Wait.FixedStep;
        for (int i = 0; i < brickRigidbodies.Length; i++)
            brickRigidbodies[i].AddExplosionForce(ExplosionForce, point, ExplosionRadius, ExplosionUpwards, ForceMode.Force);

        yield return afterBurst ??= new WaitSeconds(AfterBurstTime);
    }
}
