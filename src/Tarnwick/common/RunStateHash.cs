using System.Numerics;

namespace Tarnwick;

/// <summary>
/// A fingerprint of everything that moves in a run: the player (placement, speed, state, steering, health and
/// shooting values), the camera rig, the session's state and path builder, every pooled object's activity and place,
/// and the health of towers and walls. Two runs with the
/// same seed and input have the same fingerprint frame by frame. Allocation-free.
/// </summary>
public static class RunStateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The fingerprint of the running game scene now; a constant when there is none.</summary>
    public static ulong Compute()
    {
        ulong h = Offset;
        var player = PlayerController.Instance;
        if (player != null)
        {
            h = Add(h, player.Transform.Position);
            h = Add(h, player.Transform.Rotation);
            h = Add(h, player.movementSpeed);
            h = Add(h, player.currentOffset);
            h = Add(h, player.steeringDir);
            h = Add(h, (int)player.playerState | (player.isTouchedScreen ? 16 : 0) | (player.isDisableTouch ? 32 : 0) | (player.isStopControl ? 64 : 0));
            h = Add(h, player.currentHealthAmount);
            h = Add(h, player.currentFireRate);
            h = Add(h, player.currentFirePower);
            h = Add(h, player.currentFireDistance);
            h = Add(h, player.bulletLineAmount);
            var rig = player.cameraRootController;
            if (rig != null)
            {
                h = Add(h, rig.Transform.Position);
                h = Add(h, rig.Transform.Rotation);
                if (rig.cameraTrans != null) h = Add(h, rig.cameraTrans.LocalPosition);
            }
        }
        var session = IngameManager.Instance;
        if (session != null)
        {
            h = Add(h, (int)session.IngameState);
            h = Add(h, session.platformParamsIndex);
        }
        var pools = PoolManager.Instance;
        if (pools != null)
        {
            h = AddAll(h, pools.listPlatformController);
            h = AddAll(h, pools.listCornerPlatformController);
            h = AddAll(h, pools.listWallController);
            h = AddAll(h, pools.listTowerController);
            h = AddAll(h, pools.listItemController);
            h = AddAll(h, pools.listBoosterController);
            h = AddAll(h, pools.listObstacleController);
            h = AddAll(h, pools.listBulletController);
            h = AddAll(h, pools.listTowerBodyController);
            var towers = pools.listTowerController;
            for (int i = 0; i < towers.Count; i++) h = Add(h, towers[i].currentHealth);
            var walls = pools.listWallController;
            for (int i = 0; i < walls.Count; i++) h = Add(h, walls[i].currentHealth);
        }
        return h;
    }

    private static ulong AddAll<T>(ulong h, List<T> pool) where T : Tarnwick.Platform.Behaviour
    {
        h = Add(h, pool.Count);
        for (int i = 0; i < pool.Count; i++)
        {
            var o = pool[i];
            bool active = o.SceneObject.ActiveSelf;
            h = Add(h, active ? 1 : 0);
            if (active)
            {
                h = Add(h, o.Transform.Position);
                h = Add(h, o.Transform.Rotation);
            }
        }
        return h;
    }

    private static ulong Add(ulong h, int v) => (h ^ (uint)v) * Prime;

    private static ulong Add(ulong h, float v) => Add(h, BitConverter.SingleToInt32Bits(v));

    private static ulong Add(ulong h, Vector3 v) => Add(Add(Add(h, v.X), v.Y), v.Z);

    private static ulong Add(ulong h, Quaternion q) => Add(Add(Add(Add(h, q.X), q.Y), q.Z), q.W);
}
