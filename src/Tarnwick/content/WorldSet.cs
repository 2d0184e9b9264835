using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The world every scene with a path stands in, built in one place so the game scene and the menu scenes look
/// like one game: the sky of a level range, the one warm sun, and straight stretches of path made of the game's
/// own platforms.
/// </summary>
internal static class WorldSet
{
    /// <summary>A sky painted by the level record's two colours; the game scene repaints its own when the run starts.</summary>
    public static Material Sky(Color top, Color bottom)
    {
        var sky = new Material("sky", bottom) { Unlit = true };
        sky.SetColor("_TopColor", top);
        sky.SetColor("_BottomColor", bottom);
        return sky;
    }

    /// <summary>The sky of the record that plays <paramref name="level"/>.</summary>
    public static Material SkyOf(IReadOnlyList<LevelConfiguration> levels, int level)
    {
        var record = RecordFor(levels, level);
        return record == null ? Sky(Color.White, Color.White) : Sky(record.BackgroundTopColor, record.BackgroundBottomColor);
    }

    /// <summary>
    /// The first record covering <paramref name="level"/>, else the last one (a level past the designed ones plays
    /// with it, as the game scene does); null for an empty list.
    /// </summary>
    public static LevelConfiguration? RecordFor(IReadOnlyList<LevelConfiguration> levels, int level)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Covers(level)) return levels[i];
        }
        return levels.Count > 0 ? levels[^1] : null;
    }

    /// <summary>
    /// The one warm sun: from above, somewhat from the camera's side so the faces the player sees keep their
    /// colours, and from the right so an object's two sides read apart; cool ambient light fills the shade.
    /// </summary>
    public static DirectionalLight Sun()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.LookRotation(DirectionalLight.DefaultDirection, Vector3.UnitY);
        return sun.AddBehaviour<DirectionalLight>();
    }

    /// <summary>
    /// <paramref name="count"/> of the game's platforms end to end along world forward, the first centred on
    /// <paramref name="firstCentre"/>, banded as a run's path is. Only their look and floor: nothing is set up on them.
    /// </summary>
    public static void Straight(IngameTemplates templates, Vector3 firstCentre, int count, SceneryController? scenery = null)
    {
        for (int i = 0; i < count; i++)
        {
            var at = firstCentre + WorldFrame.Forward * (i * IngameMeshes.PlatformLength);
            var platform = templates.Platform.Clone(at, Quaternion.Identity);
            platform.GetBehaviour<PlatformController>()?.SetPathIndex(i);
            scenery?.DressStill(at, WorldFrame.Forward);
        }
    }

    /// <summary>
    /// The world around the path in <paramref name="look"/>, and the track the templates' path pieces wear from now
    /// on. In a run (<paramref name="session"/> given) its stream is seeded from the run's when the path begins;
    /// a still scene passes its own <paramref name="seed"/>.
    /// </summary>
    public static SceneryController Scenery(IngameTemplates templates, WorldLook look, IngameManager? session, int seed = 0)
    {
        templates.Track = IngameMeshes.Track(look.Track);
        var o = new SceneObject("Scenery") { Layer = GameLayers.Scenery };
        return o.AddBehaviour(new SceneryController
        {
            meshes = SceneryMeshes.For(look),
            session = session,
            seed = seed,
            seedFromRun = session != null,
        });
    }
}
