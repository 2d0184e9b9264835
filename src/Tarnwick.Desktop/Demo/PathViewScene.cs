using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>
/// Every path piece of the game laid out as a long path, seen from the game's camera, under the game's light:
/// the renderer's check for seams where faces and pieces meet, far away included
/// (<c>--scene PathView --screenshot x.png --aa off</c>).
/// </summary>
internal static class PathViewScene
{
    public const string Name = "PathView";

    private const float Piece = IngameMeshes.PlatformLength;
    private const float Corner = IngameMeshes.CornerSize;
    private const int Straight = 12;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build()
    {
        var sky = new Material("sky", Color.Hex("#8EC5FC"));
        sky.SetColor("_TopColor", Color.Hex("#8EC5FC"));
        sky.SetColor("_BottomColor", Color.Hex("#E0C3FC"));
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 12f, -14f);
        cam.Transform.Rotation = MathEx.Euler(28f, 0f, 0f);
        cam.AddBehaviour(new Camera { FieldOfView = 60f, Near = 1f, Background = sky });

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.LookRotation(DirectionalLight.DefaultDirection, Vector3.UnitY);
        sun.AddBehaviour<DirectionalLight>();

        var path = new Material("path", Color.White) { Rim = 0.1f };
        // Ahead along +z, with a wall's floor on the way (its bricks are objects of their own); a left turn, two pieces along -x, a right turn, then the finish.
        for (int i = 0; i < Straight; i++)
        {
            var mesh = i == 5 ? IngameMeshes.WallFloor : i % 2 == 0 ? IngameMeshes.Platform : IngameMeshes.PlatformAlt;
            Put(mesh, path, new Vector3(0f, 0f, Piece / 2f + i * Piece), 0f);
        }
        // Corners are square and as wide as the path; pieces meet edge to edge.
        float z = Straight * Piece + Corner / 2f;
        Put(IngameMeshes.LeftCorner, path, new Vector3(0f, 0f, z), 0f);
        Put(IngameMeshes.Platform, path, new Vector3(-(Corner + Piece) / 2f, 0f, z), -90f);
        Put(IngameMeshes.PlatformAlt, path, new Vector3(-(Corner / 2f + 1.5f * Piece), 0f, z), -90f);
        float x = -(Corner + 2f * Piece);
        Put(IngameMeshes.RightCorner, path, new Vector3(x, 0f, z), -90f);
        Put(IngameMeshes.Platform, path, new Vector3(x, 0f, z + (Corner + Piece) / 2f), 0f);
        Put(IngameMeshes.FinishSquare, path, new Vector3(x, 0f, z + Corner / 2f + 1.5f * Piece), 0f);
        Put(IngameMeshes.FinishArch, path, new Vector3(x, 0f, z + Corner / 2f + Piece), 0f);
    }

    private static void Put(Mesh mesh, Material material, Vector3 at, float yaw)
    {
        var o = new SceneObject(mesh.Name);
        o.Transform.SetPositionAndRotation(at, MathEx.Euler(0f, yaw, 0f));
        o.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = material });
    }
}
