using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// What the home and upgrade scenes share: the selected character standing in the scene and firing volleys of
/// three bullets forward, at the rate and over the distance its upgrades give now, from a bullet pool of the
/// scene's own that grows only when every bullet in it is in flight. The scene's manager also shows its view.
/// </summary>
public abstract class MenuPreviewManager : Behaviour
{
    /// <summary>Frames per second the menu scenes ask for.</summary>
    private const int TargetFrameRate = 60;

    /// <summary>The two side bullets leave this much of the muzzle's right off its forward, to either side.</summary>
    private const float SpreadRight = 0.1f;

    /// <summary>Fire distance in world units: this many per fire-distance level, plus the base.</summary>
    private const float FireDistancePerLevel = 3f, FireDistanceBase = 30f;

    /// <summary>Slack on the wait between volleys (seconds), so sums of frame times do not miss it by a rounding error.</summary>
    private const double WaitEpsilon = 1e-7;

    // From the scene data. The renderer holds the mesh too: the engine keeps the two together.
    internal MeshRenderer? meshRenderer;
    internal ParticleEffect? muzzleFlashEffect;
    internal Template? bulletControllerPrefab;

    internal readonly List<BulletController> listBulletController = new();

    /// <summary>Seconds between volleys (an interval, not volleys per second).</summary>
    internal float currentFireRate;

    /// <summary>World units each bullet flies.</summary>
    internal float currentFireDistance;

    private double lastVolleyAt;

    /// <summary>Seconds between two volleys now.</summary>
    public float CurrentFireRate => currentFireRate;

    /// <summary>World units each bullet of a volley flies now.</summary>
    public float CurrentFireDistance => currentFireDistance;

    /// <summary>The scene's own bullets, in flight or waiting.</summary>
    public IReadOnlyList<BulletController> Bullets => listBulletController;

    /// <summary>The view the scene opens with.</summary>
    protected abstract ViewType FirstView { get; }

    /// <summary>Whether the muzzle moves to the selected character's fire point (else it stays where the scene data put it).</summary>
    protected abstract bool MuzzleAtFirePoint { get; }

    protected override void Start()
    {
        Time.TargetFrameRate = TargetFrameRate;
        ViewManager.Instance?.OnShowView(FirstView);
        WearSelectedCharacter();
        ReadParameters();
        StartRoutine(CRFireBullets());
    }

    private void WearSelectedCharacter()
    {
        var character = ServicesManager.Instance?.characterContainer?.SelectedCharacter();
        if (character == null) return;
        if (meshRenderer != null)
        {
            meshRenderer.Mesh = character.Mesh;
            meshRenderer.Material = character.Material;
        }
        if (MuzzleAtFirePoint && muzzleFlashEffect != null) muzzleFlashEffect.Transform.LocalPosition = character.LocalFirePosition;
    }

    /// <summary>
    /// The interval and the distance from the saved upgrade levels. A damaged level below 1 reads as 1, so the
    /// preview never waits for ever (a level of 0) nor fires every frame (a negative one).
    /// </summary>
    protected void ReadParameters()
    {
        currentFireRate = 1f / Math.Max(1, DataManager.FireRateLevel);
        currentFireDistance = Math.Max(1, DataManager.FireDistanceLevel) * FireDistancePerLevel + FireDistanceBase;
    }

    /// <summary>The first bullet of the pool not in flight; a new one, added to the pool, when every one is.</summary>
    public BulletController GetBulletController()
    {
        for (int i = 0; i < listBulletController.Count; i++)
        {
            if (!listBulletController[i].SceneObject.ActiveSelf) return listBulletController[i];
        }
        var template = bulletControllerPrefab ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no {nameof(bulletControllerPrefab)}");
        var clone = template.Clone(Vector3.Zero, Quaternion.Identity);
        clone.SetActive(false);
        var bullet = clone.GetBehaviour<BulletController>()
            ?? throw new InvalidOperationException($"the bullet template '{template.Name}' has no {nameof(BulletController)}");
        listBulletController.Add(bullet);
        return bullet;
    }

    /// <summary>
    /// A volley now, then the next one once the interval has passed since it. The wait looks at the interval every
    /// frame, so a faster rate bought meanwhile already times the next volley.
    /// </summary>
    private IEnumerator CRFireBullets()
    {
        while (true)
        {
            if (!SceneObject.ActiveInHierarchy) yield break;
            FireVolley();
            lastVolleyAt = Engine.Time.TimeAsDouble;
            do yield return null;
            while (Engine.Time.TimeAsDouble - lastVolleyAt + WaitEpsilon < currentFireRate);
        }
    }

    private void FireVolley()
    {
        var muzzle = muzzleFlashEffect;
        if (muzzle == null) return;
        muzzle.Play();
        var t = muzzle.Transform;
        Vector3 at = t.Position, forward = t.Forward, right = t.Right;
        Fire(at, forward);
        Fire(at, forward - SpreadRight * right);
        Fire(at, forward + SpreadRight * right);
    }

    private void Fire(Vector3 at, Vector3 direction)
    {
        var bullet = GetBulletController();
        var t = bullet.Transform;
        t.Position = at;
        t.Forward = direction;
        bullet.SceneObject.SetActive(true);
        bullet.MoveForward(currentFireDistance);
    }
}
