/*
 * Builds the demo's 3D scene from generated meshes and plain materials, then lays the HUD over it.
 * Register only hands the Build delegates of this scene and of DemoWidgets to the engine under
 * their names. Build then runs from top to bottom, and its order matters near the end: the player
 * and the confetti must exist before DemoHud can attach a label to one and a play button to the
 * other. The helpers share the platform constants, so objects rest on the path's top, and Put is
 * the common way to create a rendered object.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>
/// A small scene in the game's look: a path of platforms, the runner, towers, coins, a brick wall and bursts.
/// The red tower stands at +x (it must show on the right), the shield item at -x.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Serves as both the slab's side and the step between slabs, so neighbours meet without a gap.
    /// Nine of them, centred at z = 0 to 48, cover -3 to 51.
    /// </summary>
    private const float PlatformSize = 6f;
    /// <summary>
    /// Slabs are centred at half this height, which puts their underside at y = 0 and their top at
    /// 0.6. Objects that stand on the path therefore use this constant as their base y.
    /// </summary>
    private const float PlatformHeight = 0.6f;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Name, Build);
        DemoWidgets.Register(engine);
    }

    /// <summary>
    /// Creates a new material on each call, so callers make it once before a loop and share it
    /// among the pieces.
    /// </summary>
    private static Material Mat(string name, string hex, float rim = 0.15f) => new(name, Color.Hex(hex)) { Rim = rim };

    /// <summary>
    /// The position is local to the parent, and a world position when there is none. Instancing is
    /// asked for only by the coins and bricks, which repeat one mesh with few materials.
    /// </summary>
    private static SceneObject Put(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null, bool shadow = false, bool instanced = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.BlobShadow = shadow;
        r.Instanced = instanced;
        return o;
    }

    public static void Build()
    {
        var sky = new Material("sky", Color.Hex("#8EC5FC"));
        sky.SetColor("_TopColor", Color.Hex("#8EC5FC"));
        sky.SetColor("_BottomColor", Color.Hex("#E0C3FC"));

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 12f, -12f);
        // DemoHud.BuildWorldLabels copies the slope of this view, 12 down over 20 forward, to turn
        // its labels; change both together.
        cam.Transform.LookAt(new Vector3(0f, 0f, 8f));
        var camera = cam.AddBehaviour<Camera>();
        camera.FieldOfView = 60f;
        camera.Background = sky;

        var sun = new SceneObject("Sun");
        sun.Transform.Forward = DirectionalLight.DefaultDirection;
        sun.AddBehaviour<DirectionalLight>();

        BuildPath();
        var player = BuildPlayer();
        BuildTower(new Vector3(4.2f, PlatformHeight, 13f), 4);
        BuildTower(new Vector3(-1.5f, PlatformHeight, 31f), 3);
        BuildCoins();
        BuildShield(new Vector3(-1.8f, PlatformHeight + 1f, 8f));
        BuildWall(new Vector3(0f, PlatformHeight, 38f));
        var confetti = BuildBursts();
        DemoHud.Build(confetti);
        // Repeats the x and z of the first tower. Its four segments put the top piece at 0.5 + 4 *
        // 0.7 = 3.3 above the base, so 4.3 holds the bar one unit higher. Moving that tower or
        // changing its segment count means changing this too.
        DemoHud.BuildWorldLabels(new Vector3(4.2f, PlatformHeight + 4.3f, 13f), player.Transform);
    }

    private static void BuildPath()
    {
        var slab = MeshBuilder.CreateBox("platform", new Vector3(PlatformSize, PlatformHeight, PlatformSize));
        var trim = MeshBuilder.CreateBox("platform-trim", new Vector3(PlatformSize + 0.3f, 0.25f, PlatformSize + 0.3f));
        var light = Mat("platform-a", "#F2EFE9", 0.05f);
        var dark = Mat("platform-b", "#E6E1D8", 0.05f);
        var edge = Mat("platform-trim", "#C9C2B6", 0.05f);
        for (int i = 0; i < 9; i++)
        {
            var p = Put($"Platform {i}", slab, i % 2 == 0 ? light : dark, new Vector3(0f, PlatformHeight / 2f, i * PlatformSize));
            // Parented to the slab, whose centre is at y = 0.3, so the trim's centre lands at 0.3
            // - 0.35 = -0.05. At 0.25 thick it reaches up to 0.075, and it sticks out 0.15 on each
            // side as a lip around the foot.
            Put("Trim", trim, edge, new Vector3(0f, -PlatformHeight / 2f - 0.05f, 0f), p.Transform);
        }
    }

    private static SceneObject BuildPlayer()
    {
        // CurrentColor applies to the shapes added after it, so each change has to come before its
        // part. The colours live in the mesh, which is why the material is plain white.
        var b = new MeshBuilder { CurrentColor = Color.Hex("#2F80ED") };
        b.Cylinder(new Vector3(0f, 0.35f, 0f), 0.42f, 0.36f, 0.9f, 14);
        b.Sphere(new Vector3(0f, 1.5f, 0f), 0.38f, 6, 12);
        b.CurrentColor = Color.White;
        // The white band sits on the +z side, so the runner faces along the path, away from the
        // camera.
        b.Box(new Vector3(0f, 1.55f, 0.3f), new Vector3(0.5f, 0.14f, 0.12f));
        b.CurrentColor = Color.Hex("#2F80ED");
        b.Box(new Vector3(-0.18f, 0.17f, 0f), new Vector3(0.2f, 0.35f, 0.24f));
        b.Box(new Vector3(0.18f, 0.17f, 0f), new Vector3(0.2f, 0.35f, 0.24f));
        var body = b.Build("runner");
        return Put("Player", body, new Material("player", Color.White) { Rim = 0.25f }, new Vector3(0f, PlatformHeight, 3f), shadow: true);
    }

    private static void BuildTower(Vector3 at, int segments)
    {
        var root = new SceneObject("Tower");
        root.Transform.Position = at;
        var baseMesh = MeshBuilder.CreateCylinder("tower-base", 0.9f, 0.5f, null, 10);
        var seg = MeshBuilder.CreateCylinder("tower-segment", 0.7f, 0.7f, null, 10);
        var top = new MeshBuilder { CurrentColor = Color.White };
        top.Cylinder(Vector3.Zero, 0.75f, 0.55f, 0.45f, 10);
        // Points the barrel towards -z, back down the path to the runner.
        top.Box(new Vector3(0f, 0.25f, -0.8f), new Vector3(0.28f, 0.28f, 0.9f));
        var topMesh = top.Build("tower-top");
        Put("Base", baseMesh, Mat("tower-base", "#4F4F4F"), new Vector3(0f, 0.25f, 0f), root.Transform, shadow: true);
        var red = Mat("tower-red", "#EB5757");
        var deep = Mat("tower-deep", "#C0392B");
        for (int i = 0; i < segments; i++)
        {
            // The base fills 0 to 0.5, so the first 0.7 high segment is centred at 0.5 + 0.35 =
            // 0.85 and each next one sits 0.7 higher. The top piece below starts where the last
            // ends: 2.6 for three segments, 3.3 for four.
            Put($"Segment {i}", seg, i % 2 == 0 ? red : deep, new Vector3(0f, 0.85f + i * 0.7f, 0f), root.Transform);
        }
        Put("Top", topMesh, Mat("tower-top", "#333A44"), new Vector3(0f, 0.5f + segments * 0.7f, 0f), root.Transform);
    }

    private static void BuildCoins()
    {
        var b = new MeshBuilder { CurrentColor = Color.Hex("#D4A017") };
        // Turns the cylinder's axis from y to z so the coin stands upright with its face to the
        // camera. It has to be set before the shapes are added.
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(new Vector3(0f, -0.06f, 0f), 0.4f, 0.4f, 0.12f, 16);
        b.CurrentColor = Color.Hex("#F2C94C");
        // Thicker than the outer disc, 0.15 against 0.12, so the lighter face stands out 0.015 on
        // both sides and isn't hidden inside it.
        b.Cylinder(new Vector3(0f, -0.075f, 0f), 0.3f, 0.3f, 0.15f, 16);
        var coin = b.Build("coin");
        var mat = Mat("coin", "#FFFFFF", 0.3f);
        for (int i = 0; i < 12; i++)
        {
            float z = 6f + i * 1.6f;
            // Weaves the line of coins at most 1.6 to either side, well within the path's half
            // width of 3, while z runs from 6 to 23.6.
            float x = 1.6f * MathF.Sin(i * 0.55f);
            var c = Put($"Coin {i}", coin, mat, new Vector3(x, PlatformHeight + 0.8f, z), shadow: true, instanced: true);
            var spin = c.AddBehaviour<Spin>();
            spin.Speed = 150f;
            spin.Bob = 0.12f;
        }
    }

    private static void BuildShield(Vector3 at)
    {
        var o = Put("Shield Item", MeshBuilder.CreateSphere("shield-core", 0.3f, Color.Hex("#56CCF2")), Mat("shield", "#FFFFFF", 0.4f), at, shadow: true);
        var bubble = MeshBuilder.CreateSphere("shield-bubble", 0.55f, Color.White, 8, 14);
        Put("Bubble", bubble, new Material("shield-glass", Color.Hex("#56CCF2").WithAlpha(0.35f)) { Rim = 0.5f }, Vector3.Zero, o.Transform);
        o.AddBehaviour<Spin>().Bob = 0.15f;
    }

    private static void BuildWall(Vector3 at)
    {
        var brick = MeshBuilder.CreateBox("brick", new Vector3(0.95f, 0.45f, 0.5f));
        Material[] mats = [Mat("brick-a", "#E07A3F", 0.05f), Mat("brick-b", "#D9683A", 0.05f), Mat("brick-c", "#F2994A", 0.05f)];
        var wall = new SceneObject("Wall");
        wall.Transform.Position = at;
        for (int row = 0; row < 6; row++)
        {
            // Shifts odd rows by half a brick so the joints don't line up: centres run from -2.75
            // to 2.25 in even rows and from -2.25 to 2.75 in odd ones. The step of 1 against a
            // 0.95 brick leaves a 0.05 joint.
            float offset = row % 2 == 0 ? 0f : 0.5f;
            for (int col = 0; col < 6; col++)
            {
                float x = -2.75f + offset + col * 1f;
                if (x > 2.8f) continue;
                Put("Brick", brick, mats[(row * 7 + col * 3) % 3], new Vector3(x, 0.25f + row * 0.5f, 0f), wall.Transform, instanced: true);
            }
        }
    }

    private static ParticleEffect BuildBursts()
    {
        var confetti = new SceneObject("Confetti");
        confetti.Transform.Position = new Vector3(0f, PlatformHeight + 0.5f, 16f);
        var fx = confetti.AddBehaviour<ParticleEffect>();
        fx.Bursts = [new ParticleBurst(0f, 40)];
        // Room for two bursts of 40. Particles live at most 1.4 against a repeat period of 1.6, so
        // a press of the play button can add its burst to one still in the air.
        fx.MaxParticles = 80;
        fx.Shape = ParticleShape.Cone;
        fx.ConeAngle = 35f;
        fx.StartSpeed = new FloatRange(5f, 9f);
        fx.StartSize = new FloatRange(0.25f, 0.45f);
        fx.Lifetime = new FloatRange(0.9f, 1.4f);
        fx.GravityScale = 0.8f;
        fx.Drag = 0.6f;
        fx.StartColors = [Color.Hex("#F2C94C"), Color.Hex("#EB5757"), Color.Hex("#56CCF2"), Color.Hex("#27AE60"), Color.Hex("#9B51E0")];
        fx.ColorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)];
        fx.SizeOverLife = [1f, 1f, 0.4f];
        confetti.AddBehaviour<RepeatBurst>().Period = 1.6f;

        var chunks = new SceneObject("Tower Burst");
        // Shares x and z with the second tower, so move them together. This effect isn't returned;
        // only the confetti is replayed from the HUD.
        chunks.Transform.Position = new Vector3(-1.5f, PlatformHeight + 2f, 31f);
        var cfx = chunks.AddBehaviour<ParticleEffect>();
        cfx.RenderMode = ParticleRenderMode.Mesh;
        cfx.Mesh = MeshBuilder.CreateBox("chunk", Vector3.One);
        cfx.Material = Mat("chunk", "#EB5757", 0.2f);
        cfx.Bursts = [new ParticleBurst(0f, 18)];
        cfx.StartSpeed = new FloatRange(3f, 7f);
        cfx.StartSize = new FloatRange(0.2f, 0.4f);
        cfx.Lifetime = new FloatRange(1f, 1.6f);
        cfx.StartSpin = new FloatRange(180f, 540f);
        cfx.Shape = ParticleShape.Hemisphere;
        cfx.ColorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)];
        cfx.SizeOverLife = [1f, 0.6f];
        var rep = chunks.AddBehaviour<RepeatBurst>();
        rep.Period = 2.2f;
        rep.FirstDelay = 0.3f;
        return fx;
    }
}
