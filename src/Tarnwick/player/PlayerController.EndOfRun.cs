using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

public sealed partial class PlayerController
{
    /// <summary>Seconds the character runs on past the finish line.</summary>
    private const float RunOnTime = 5f;

    /// <summary>Towers and obstacles this close to a revived character are cleared away (units).</summary>
    private const float ReviveClearRadius = 30f;

    /// <summary>Seconds a revived character stands still before it runs again.</summary>
    private const float ReviveStandTime = 0.5f;

    private readonly Collider[] reviveHits = new Collider[64];
    private WaitSeconds? reviveWait;

    /// <summary>
    /// The character dies: the frame is kept for a share, the body disappears in a burst of copies of itself and the camera shakes. Callers stop
    /// control first and tell the session after.
    /// </summary>
    public void PlayerDied()
    {
        SetState(PlayerState.Player_Died);
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.PlaySound(sound.PlayerDied);
        ServicesManager.Instance?.shareManager?.CreateScreenshot();
        Vector3 centre = CenterPosition;
        if (meshRenderer != null) meshRenderer.Enabled = false;
        cameraRootController?.Shake();
        EffectManager.Instance?.CreatePlayerObjectExplodeEffect(centre, meshRenderer?.Mesh);
    }

    /// <summary>Past the finish the run is won; its last moment is kept for a share.</summary>
    private void PlayerCompletedLevel()
    {
        SetState(PlayerState.Player_CompletedLevel);
        ServicesManager.Instance?.shareManager?.CreateScreenshot();
    }

    /// <summary>A revived character gets its body and values back, the hazards around it are cleared, and it runs again shortly.</summary>
    private IEnumerator CRHandleActionsAfterRevived()
    {
        if (meshRenderer != null) meshRenderer.Enabled = true;
        ResetShootingValues();
        steeringDir = Vector3.Zero;
        Transform.Forward = CurrentForwardDir;

        // Switching a root off takes its colliders out of the world, so asking again finds the ones past a full buffer.
        int n;
        do
        {
            n = Physics.OverlapSphereNonAlloc(Transform.Position, ReviveClearRadius, reviveHits, towerLayerMask | obstacleLayerMask);
            for (int i = 0; i < n; i++) reviveHits[i].Transform.Root.SceneObject.SetActive(false);
        }
        while (n == reviveHits.Length);

        yield return reviveWait ??= new WaitSeconds(ReviveStandTime);
        isStopControl = false;
        isDisableTouch = false;
        StartRoutine(CRIncreaseMovementSpeed());
        StartRoutine(CRFireBullets());
        ShowShootingValues();
    }

    /// <summary>Past the finish line the character runs on at the run's full speed for a while; the camera stays behind.</summary>
    private IEnumerator CRHandleActionsReachedFinishLine()
    {
        float full = playerParamsConfig?.PlayerMovementSpeed ?? 0f;
        float count = RunOnTime;
        while (count > 0f)
        {
            count -= Time.DeltaTime;
            Transform.Position += Transform.Forward * full * Time.DeltaTime;
            yield return null;
        }
    }
}
