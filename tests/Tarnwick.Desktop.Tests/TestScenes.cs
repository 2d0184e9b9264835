using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>Pieces of the small scenes the window tests draw.</summary>
internal static class TestScenes
{
    public static readonly Color Night = Color.Hex("#101820");

    /// <summary>A camera at <paramref name="at"/> with <paramref name="rotation"/> over a sky of two colours.</summary>
    public static Camera Camera(Vector3 at, Quaternion rotation, Color? top = null, Color? bottom = null)
    {
        var o = new SceneObject("Camera");
        o.Transform.SetPositionAndRotation(at, rotation);
        var sky = new Material("sky", top ?? Night);
        sky.SetColor("_TopColor", top ?? Night);
        sky.SetColor("_BottomColor", bottom ?? top ?? Night);
        var c = o.AddBehaviour<Camera>();
        c.Background = sky;
        return c;
    }

    /// <summary>An unlit cube: it shows exactly its colour.</summary>
    public static MeshRenderer Cube(Vector3 at, Color color, float size = 1f, bool instanced = false)
    {
        var o = new SceneObject("Cube");
        o.Transform.Position = at;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox("cube", new Vector3(size));
        r.Material = new Material("flat", color) { Unlit = true };
        r.Instanced = instanced;
        return r;
    }

    public static Transform ScreenCanvas() => UIBuild.Canvas("Canvas").Transform;
}
