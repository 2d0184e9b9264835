using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The 3-D set of the menu scenes: the runner standing on a straight stretch of the game's path under the sky of
/// the level it plays next, lit by the game's sun, seen by a camera placed by each scene.
/// </summary>
internal static class MenuSet
{
    /// <summary>Platforms of the stretch: far enough ahead that its end lies near the horizon.</summary>
    private const int PathPlatforms = 8;

    /// <summary>Where the runner stands: on the path's centre line, a little into its first platform.</summary>
    public static readonly Vector3 RunnerAt = Vector3.Zero;

    /// <summary>
    /// The camera: looking at <paramref name="Pivot"/> from <paramref name="Distance"/> units away, turned by
    /// <paramref name="Yaw"/> from world forward (degrees, positive towards +x) and pitched down by
    /// <paramref name="Pitch"/>, with a vertical field of view in degrees. The pivot shows at the centre of the screen.
    /// </summary>
    public readonly record struct View(Vector3 Pivot, float Yaw, float Pitch, float Distance, float FieldOfView);

    public static (MeshRenderer Body, ParticleEffect MuzzleFlash) Build(IngameTemplates templates, IReadOnlyList<LevelConfiguration> levels, View view)
    {
        var camera = new SceneObject("Main Camera");
        var rotation = MathEx.Euler(view.Pitch, view.Yaw, 0f);
        camera.Transform.Rotation = rotation;
        camera.Transform.Position = view.Pivot - Vector3.Transform(Vector3.UnitZ, rotation) * view.Distance;
        camera.AddBehaviour(new Camera { FieldOfView = view.FieldOfView, Near = 0.5f, Background = WorldSet.SkyOf(levels, DataManager.SavedLevel) });
        WorldSet.Sun();
        int level = DataManager.SavedLevel;
        // The same world the next run stands in, the same every time the menu opens on that level.
        var scenery = WorldSet.Scenery(templates, WorldLook.For(levels, level), session: null, seed: level);
        // The runner stands a quarter of a platform in, so the path also runs on a little behind it.
        WorldSet.Straight(templates, RunnerAt + WorldFrame.Forward * (IngameMeshes.PlatformLength / 4f), PathPlatforms, scenery);
        return templates.BuildPreviewRunner(RunnerAt);
    }
}
