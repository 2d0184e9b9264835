using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>The stress scene: 300 lit meshes of their own colour, 1,500 small instanced cubes, on a sky.</summary>
internal static class WindowBenchScene
{
    public const int LitMeshes = 300;
    public const int Cubes = 1500;
    public const int Texts = 60;
    public const int Panels = 40;

    public static readonly Color[] Palette =
    [
        Color.Hex("#EB5757"), Color.Hex("#F2994A"), Color.Hex("#F2C94C"), Color.Hex("#27AE60"),
        Color.Hex("#2F80ED"), Color.Hex("#56CCF2"), Color.Hex("#9B51E0"), Color.Hex("#F2EFE9"),
    ];

    /// <summary>The shapes of the lit meshes, so that both sides draw the same geometry.</summary>
    public static Mesh[] Shapes() =>
    [
        MeshBuilder.CreateBox("bench-box", new Vector3(0.9f, 0.9f, 0.9f)),
        MeshBuilder.CreateSphere("bench-ball", 0.5f),
        MeshBuilder.CreateCylinder("bench-can", 0.45f, 1f),
    ];

    public static Mesh SmallCube() => MeshBuilder.CreateBox("bench-cube", new Vector3(0.25f, 0.25f, 0.25f));

    public static Vector3 LitPosition(int i) => new((i % 10 - 4.5f) * 1.3f, 0.5f + (i / 100) * 1.2f, 4f + (i / 10 % 10) * 1.6f);

    public static Vector3 CubePosition(int i) => new((i % 30 - 14.5f) * 0.45f, 4.2f + (i / 750) * 0.5f, 3f + (i / 30 % 25) * 0.7f);

    public static Vector3 CameraPosition => new(0f, 9f, -8f);

    public static Vector3 CameraTarget => new(0f, 0f, 12f);

    /// <summary>Label of text <paramref name="i"/>, the same on both sides.</summary>
    public static string Label(int i) => $"★ Level {i + 1}  ♥ {i * 7}";

    /// <summary>
    /// 40 white rounded panels in a 4 x 10 grid and 60 shadowed labels in a 3 x 20 grid, laid out in reference
    /// pixels of the 1080 x 1920 canvas (two per screen pixel at 540 x 960), where the plain side draws them.
    /// </summary>
    private static void BuildUi()
    {
        var root = UIBuild.Canvas("Overlay").Transform;
        const float w = 1080, h = 1920;
        for (int i = 0; i < Panels; i++)
        {
            float x = 20 + i % 4 * (w - 40) / 4f, y = 20 + i / 4 * (h - 40) / 10f;
            var size = new Vector2((w - 40) / 4f - 16, (h - 40) / 10f - 16);
            var img = UIBuild.Image($"Panel {i}", root, UIAnchor.TopLeft, size, new Vector2(x, -y), new Color(1f, 1f, 1f, 235 / 255f),
                ImageShape.RoundedRectangle, pivot: UIAnchor.TopLeft);
            img.CornerRadius = 0.15f * MathF.Min(size.X, size.Y);
        }
        for (int i = 0; i < Texts; i++)
        {
            float x = 32 + i % 3 * (w / 3f), y = 40 + i / 3 * (h / 21f);
            var t = UIBuild.Text($"Text {i}", root, UIAnchor.TopLeft, new Vector2(w / 3f, 48), new Vector2(x, -y), Label(i), 40f,
                TextAlignment.UpperLeft, pivot: UIAnchor.TopLeft);
            t.Shadow = true;
            t.ShadowColor = Color.Hex("#1F2937");
            t.ShadowOffset = new Vector2(4, -4);
        }
    }

    public static void Build(Mesh[] shapes, Mesh cube)
    {
        var sky = new Material("sky", Color.Hex("#56CCF2"));
        sky.SetColor("_TopColor", Color.Hex("#56CCF2"));
        sky.SetColor("_BottomColor", Color.Hex("#2F80ED"));
        var cam = new SceneObject("Camera");
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(CameraTarget);
        cam.AddBehaviour<Camera>().Background = sky;

        for (int i = 0; i < LitMeshes; i++)
        {
            var o = new SceneObject($"Lit {i}");
            o.Transform.Position = LitPosition(i);
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = shapes[i % shapes.Length];
            // A material each: no two lit meshes batch together, as on the plain side.
            r.Material = new Material($"lit-{i}", Palette[i % Palette.Length]);
        }
        BuildUi();
        var cubeMat = new Material("cube", Color.Hex("#F2C94C"));
        for (int i = 0; i < Cubes; i++)
        {
            var o = new SceneObject($"Cube {i}");
            o.Transform.Position = CubePosition(i);
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = cube;
            r.Material = cubeMat;
            r.Instanced = true;
        }
    }
}
