using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

public sealed partial class IngameManager
{
    // Path builder state: where the next platform's centre goes and which way it faces.
    internal Vector3 nextPlatformPos;
    internal Vector3 nextPlatformForwardDir;
    internal int platformParamsIndex;
    // Flipped at every corner; starting at 1 makes the first corner a left one. Never reset within a scene.
    internal int cornerPlatformTurn = 1;
    /// <summary>The world around the path, dressed piece by piece as the path is built; none in a bare test scene.</summary>
    internal SceneryController? scenery;

    /// <summary>
    /// Builds the next piece of the path: the next planned platform (with a corner after it where the plan turns),
    /// or, once the plan is used up, the walls and the finish. Later calls then do nothing.
    /// </summary>
    public void CreateNextPlatform(bool isEmptyPlatform)
    {
        var level = currentLevelConfigs;
        var pools = PoolManager.Instance;
        if (level == null || pools == null) return;

        if (platformParamsIndex == listPlatformParams.Count)
        {
            if (finishPlatformTrans == null || finishPlatformTrans.SceneObject.ActiveSelf) return;
            PlaceWallsAndFinish(level, pools);
            return;
        }

        var platform = pools.GetPlatformController();
        var t = platform.Transform;
        t.Position = nextPlatformPos;
        t.Forward = nextPlatformForwardDir;
        platform.SceneObject.SetActive(true);
        platform.SetPathIndex(platformParamsIndex);
        platform.OnSetup(listPlatformParams[platformParamsIndex], isEmptyPlatform);
        EmitPlaced("platform", t.Position, t.Forward);
        scenery?.OnPlatformPlaced(t.Position, t.Forward, platformParamsIndex);

        Vector3 forward = t.Forward;
        nextPlatformPos += forward * PlatformSize.Z;
        nextPlatformForwardDir = forward;
        platformParamsIndex++;

        // The flagged entry is built after the corner, as the first platform of the new direction.
        if (platformParamsIndex < listPlatformParams.Count && listPlatformParams[platformParamsIndex].IsLastPlatformOfPath)
        {
            cornerPlatformTurn = -cornerPlatformTurn;
            var cornerType = cornerPlatformTurn < 0 ? CornerType.LEFT_CORNER : CornerType.RIGHT_CORNER;
            var corner = pools.GetCornerPlatformController(cornerType);
            var ct = corner.Transform;
            ct.Position = t.Position + forward * (PlatformSize.Z / 2f);
            ct.Forward = forward;
            corner.SceneObject.SetActive(true);
            if (GameEvents.HasListeners)
            {
                GameEvents.Emit("corner", "type", cornerType == CornerType.LEFT_CORNER ? "LEFT_CORNER" : "RIGHT_CORNER",
                    "x", Round(ct.Position.X), "z", Round(ct.Position.Z));
            }

            nextPlatformPos = corner.NextPlatformPosition(PlatformSize.Z / 2f);
            nextPlatformForwardDir = corner.GetForwardDirection();
            scenery?.OnCornerPlaced(ct.Position, forward, corner.NextPlatformPosition(0f));
        }
    }

    /// <summary>Walls stand in the places of platforms, one platform length apart; the finish begins where the last one's stretch ends.</summary>
    private void PlaceWallsAndFinish(LevelConfiguration level, PoolManager pools)
    {
        int n = Rng.Range(level.MinWallAmount, level.MaxWallAmount);
        for (int i = 0; i < n; i++)
        {
            var wall = pools.GetWallController();
            var wt = wall.Transform;
            wt.Position = nextPlatformPos;
            wt.Forward = nextPlatformForwardDir;
            wall.SceneObject.SetActive(true);
            wall.OnSetup(Rng.Range(level.MinWallHealthAmount, level.MaxWallHealthAmount));
            scenery?.OnStraightPlaced(wt.Position, nextPlatformForwardDir);
            nextPlatformPos = wt.Position + nextPlatformForwardDir * PlatformSize.Z;
        }
        GameEvents.Emit("walls", "count", n);

        var finish = finishPlatformTrans!;
        finish.Position = nextPlatformPos - nextPlatformForwardDir * (PlatformSize.Z / 2f);
        finish.Forward = nextPlatformForwardDir;
        finish.SceneObject.SetActive(true);
        EmitPlaced("finish", finish.Position, finish.Forward);
        scenery?.OnFinishPlaced(finish.Position, finish.Forward);
    }

    private static void EmitPlaced(string name, Vector3 position, Vector3 forward)
    {
        if (!GameEvents.HasListeners) return;
        GameEvents.Emit(name, "x", Round(position.X), "z", Round(position.Z), "dir", DirectionName(forward));
    }

    /// <summary>The path only runs along world forward or world left.</summary>
    private static string DirectionName(Vector3 forward) =>
        Vector3.Dot(forward, WorldFrame.Forward) > 0.5f ? "forward"
        : Vector3.Dot(forward, WorldFrame.Left) > 0.5f ? "left"
        : $"({forward.X:0.##}, {forward.Y:0.##}, {forward.Z:0.##})";

    private static double Round(float v) => Math.Round(v, 3);
}
