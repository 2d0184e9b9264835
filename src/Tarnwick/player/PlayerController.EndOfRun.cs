using System.Collections;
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

    /// <summary>The character dies: the body disappears and the camera shakes. Callers stop control first and tell the session after.</summary>
    public void PlayerDied()
    {
        SetState(PlayerState.Player_Died);
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.PlaySound(sound.PlayerDied);
        if (meshRenderer != null) meshRenderer.Enabled = false;
        cameraRootController?.Shake();
    }

    /// <summary>Switches the shield on for its time; a shield already on is not renewed.</summary>
    public void ActiveShieldMode()
    {
        if (IsActiveShieldMode) return;
        IsActiveShieldMode = true;
        shieldMeshRenderer?.SceneObject.SetActive(true);
        StartRoutine(CRCountDownShieldMode());
    }

    /// <summary>Switches the magnet on for its time; a magnet already on is not renewed.</summary>
    public void ActiveMagnetMode()
    {
        if (IsActiveMagnetMode) return;
        IsActiveMagnetMode = true;
        StartRoutine(CRCountDownMagnetMode());
    }

    private IEnumerator CRCountDownShieldMode()
    {
        float max = shieldModeActiveTime;
        float remaining = max;
        ViewManager.Instance?.IngameViewController?.UpdateShieldModeActiveTime(max, remaining);
        while (remaining > 0f)
        {
            yield return null;
            remaining -= Time.DeltaTime;
            ViewManager.Instance?.IngameViewController?.UpdateShieldModeActiveTime(max, remaining);
            if (playerState != PlayerState.Player_Living) break;
        }
        shieldMeshRenderer?.SceneObject.SetActive(false);
        IsActiveShieldMode = false;
        ViewManager.Instance?.IngameViewController?.DisableShieldModePanel();
    }

    private IEnumerator CRCountDownMagnetMode()
    {
        float max = magnetModeActiveTime;
        float remaining = max;
        ViewManager.Instance?.IngameViewController?.UpdateMagnetModeActiveTime(max, remaining);
        while (remaining > 0f)
        {
            yield return null;
            remaining -= Time.DeltaTime;
            ViewManager.Instance?.IngameViewController?.UpdateMagnetModeActiveTime(max, remaining);
            if (playerState != PlayerState.Player_Living) break;
        }
        IsActiveMagnetMode = false;
        ViewManager.Instance?.IngameViewController?.DisableMagnetModePanel();
    }

    /// <summary>A revived character gets its body and values back, the hazards around it are cleared, and it runs again shortly.</summary>
    private IEnumerator CRHandleActionsAfterRevived()
    {
        if (meshRenderer != null) meshRenderer.Enabled = true;
        ResetShootingValues();
        steeringDir = System.Numerics.Vector3.Zero;
        Transform.Forward = CurrentForwardDir;

        int n = Physics.OverlapSphereNonAlloc(Transform.Position, ReviveClearRadius, reviveHits, towerLayerMask | obstacleLayerMask);
        for (int i = 0; i < n; i++) reviveHits[i].Transform.Root.SceneObject.SetActive(false);

        yield return reviveWait ??= new WaitSeconds(ReviveStandTime);
        isStopControl = false;
        isDisableTouch = false;
        StartRoutine(CRIncreaseMovementSpeed());
        ShowHealthAndFireRate();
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
