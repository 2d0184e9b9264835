using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The low-poly figures of the characters beyond the default runner, built once and shared. Each stands on its
/// origin facing +z inside the body every character shares (<see cref="PlayerController.BodyBounds"/>: a unit wide
/// and deep, <see cref="IngameMeshes.PlayerHeight"/> tall), so what the player sees hitting it is what hits it and
/// the shield bubble fits around it. Mostly seen from behind and above in a run: backs carry an accessory or colour.
/// </summary>
internal static class CharacterMeshes
{
    private const float Top = IngameMeshes.PlayerHeight;

    private static readonly Color Ink = Color.Hex("#2D3436");
    private static readonly Color White = Color.Hex("#FFFFFF");
    private static readonly Color Gold = Color.Hex("#F2C94C");
    private static readonly Color Red = Color.Hex("#EB5757");
    private static readonly Color Orange = Color.Hex("#F2994A");
    private static readonly Color Blue = Color.Hex("#2F80ED");
    private static readonly Color Cyan = Color.Hex("#56CCF2");
    private static readonly Color Skin = Color.Hex("#F5CBA7");

    private static readonly Lazy<Mesh> robot = new(BuildRobot);
    private static readonly Lazy<Mesh> fox = new(BuildFox);
    private static readonly Lazy<Mesh> wizard = new(BuildWizard);
    private static readonly Lazy<Mesh> knight = new(BuildKnight);
    private static readonly Lazy<Mesh> astronaut = new(BuildAstronaut);
    private static readonly Lazy<Mesh> penguin = new(BuildPenguin);
    private static readonly Lazy<Mesh> dino = new(BuildDino);

    /// <summary>A boxy steel robot with a teal chest, a dark visor with cyan eyes and an antenna with a red bulb.</summary>
    public static Mesh Robot => robot.Value;

    /// <summary>An orange fox with a white muzzle and belly, tall pointed ears and a bushy white-tipped tail.</summary>
    public static Mesh Fox => fox.Value;

    /// <summary>A purple-robed wizard with a white beard, a gold belt and a tall starred hat with a wide brim.</summary>
    public static Mesh Wizard => wizard.Value;

    /// <summary>A silver knight in a bucket helmet with a red plume, a blue tabard and a round shield on its back.</summary>
    public static Mesh Knight => knight.Value;

    /// <summary>A white-suited astronaut with a dark visor in a round helmet and an orange pack on its back.</summary>
    public static Mesh Astronaut => astronaut.Value;

    /// <summary>An egg-shaped penguin with a white belly and face, an orange beak and feet and a red scarf.</summary>
    public static Mesh Penguin => penguin.Value;

    /// <summary>A green dinosaur with a big head, a pale belly, a short tail and yellow spikes down its back.</summary>
    public static Mesh Dino => dino.Value;

    /// <summary>A sphere of <paramref name="radii"/> around <paramref name="centre"/>, turned by <paramref name="turn"/> first.</summary>
    private static void Ellipsoid(MeshBuilder b, Vector3 centre, Vector3 radii, Matrix4x4? turn = null, int rings = 6, int segments = 10)
    {
        b.CurrentTransform = Matrix4x4.CreateScale(radii) * (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(centre);
        b.Sphere(Vector3.Zero, 1f, rings, segments);
        b.CurrentTransform = Matrix4x4.Identity;
    }

    /// <summary>A cone or cylinder standing on <paramref name="baseCentre"/>, tilted by <paramref name="turn"/> about its base.</summary>
    private static void Cone(MeshBuilder b, Vector3 baseCentre, float bottomRadius, float topRadius, float height, Matrix4x4 turn, int segments = 8)
    {
        b.CurrentTransform = turn * Matrix4x4.CreateTranslation(baseCentre);
        b.Cylinder(Vector3.Zero, bottomRadius, topRadius, height, segments);
        b.CurrentTransform = Matrix4x4.Identity;
    }

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/>, turned by <paramref name="turn"/> about its centre.</summary>
    private static void TurnedBox(MeshBuilder b, Vector3 centre, Vector3 size, Matrix4x4 turn)
    {
        b.CurrentTransform = turn * Matrix4x4.CreateTranslation(centre);
        b.Box(Vector3.Zero, size);
        b.CurrentTransform = Matrix4x4.Identity;
    }

    private static Matrix4x4 TiltX(float degrees) => Matrix4x4.CreateRotationX(degrees * MathEx.Deg2Rad);

    private static Matrix4x4 TiltZ(float degrees) => Matrix4x4.CreateRotationZ(degrees * MathEx.Deg2Rad);

    /// <summary>Turns +y (a cone's axis) to point along +z.</summary>
    private static readonly Matrix4x4 PointForward = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    private static Mesh BuildRobot()
    {
        Color steel = Color.Hex("#C9D1D9"), dark = Color.Hex("#4F5B66"), teal = Color.Hex("#2EC4B6");
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = dark;
            b.Box(new Vector3(side * 0.2f, 0.07f, 0.05f), new Vector3(0.28f, 0.14f, 0.42f));
            b.CurrentColor = steel;
            b.Cylinder(new Vector3(side * 0.2f, 0.14f, 0f), 0.09f, 0.09f, 0.3f, 6);
            // Arms hang at the sides, their outer faces the body's width; dark pincer hands.
            b.Box(new Vector3(side * 0.43f, 0.76f, 0f), new Vector3(0.14f, 0.46f, 0.18f));
            b.CurrentColor = dark;
            b.Box(new Vector3(side * 0.43f, 0.46f, 0.02f), new Vector3(0.12f, 0.14f, 0.2f));
        }
        b.CurrentColor = teal;
        b.Box(new Vector3(0f, 0.75f, 0f), new Vector3(0.72f, 0.62f, 0.56f));
        // A white chest plate with a yellow light, and a vent on the back.
        b.CurrentColor = White;
        b.Box(new Vector3(0f, 0.8f, 0.29f), new Vector3(0.4f, 0.26f, 0.04f));
        b.CurrentColor = Gold;
        b.Box(new Vector3(0f, 0.8f, 0.315f), new Vector3(0.12f, 0.12f, 0.02f));
        b.CurrentColor = dark;
        for (int i = 0; i < 3; i++) b.Box(new Vector3(0f, 0.66f + i * 0.1f, -0.29f), new Vector3(0.4f, 0.05f, 0.03f));
        b.Cylinder(new Vector3(0f, 1.06f, 0f), 0.11f, 0.11f, 0.08f, 6);
        // The head: a steel box with bolts for ears and a dark visor with two cyan eyes.
        b.CurrentColor = steel;
        b.Box(new Vector3(0f, 1.38f, 0f), new Vector3(0.7f, 0.5f, 0.6f));
        b.CurrentColor = teal;
        b.Box(new Vector3(-0.37f, 1.38f, 0f), new Vector3(0.05f, 0.2f, 0.2f));
        b.Box(new Vector3(0.37f, 1.38f, 0f), new Vector3(0.05f, 0.2f, 0.2f));
        b.CurrentColor = Ink;
        b.Box(new Vector3(0f, 1.41f, 0.31f), new Vector3(0.56f, 0.22f, 0.04f));
        b.CurrentColor = Cyan;
        b.Box(new Vector3(-0.13f, 1.41f, 0.335f), new Vector3(0.12f, 0.08f, 0.02f));
        b.Box(new Vector3(0.13f, 1.41f, 0.335f), new Vector3(0.12f, 0.08f, 0.02f));
        b.CurrentColor = dark;
        b.Cylinder(new Vector3(0f, 1.63f, 0f), 0.025f, 0.025f, 0.3f, 5);
        b.CurrentColor = Red;
        b.Sphere(new Vector3(0f, Top - 0.065f, 0f), 0.065f, 4, 8);
        return b.Build("character-robot");
    }

    private static Mesh BuildFox()
    {
        Color fur = Orange, belly = White, paw = Ink;
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = paw;
            b.Box(new Vector3(side * 0.17f, 0.06f, 0.05f), new Vector3(0.24f, 0.12f, 0.34f));
            b.CurrentColor = fur;
            b.Cylinder(new Vector3(side * 0.17f, 0.1f, 0f), 0.12f, 0.11f, 0.26f, 6);
            Ellipsoid(b, new Vector3(side * 0.37f, 0.8f, 0.02f), new Vector3(0.1f, 0.2f, 0.1f), TiltZ(side * 12f));
            b.CurrentColor = paw;
            b.Sphere(new Vector3(side * 0.4f, 0.6f, 0.04f), 0.08f, 4, 6);
        }
        b.CurrentColor = fur;
        Ellipsoid(b, new Vector3(0f, 0.74f, 0f), new Vector3(0.32f, 0.4f, 0.3f));
        b.CurrentColor = belly;
        Ellipsoid(b, new Vector3(0f, 0.7f, 0.11f), new Vector3(0.22f, 0.3f, 0.21f));
        // The tail curls up behind, its white tip at shoulder height.
        b.CurrentColor = fur;
        Ellipsoid(b, new Vector3(0f, 0.58f, -0.3f), new Vector3(0.15f, 0.28f, 0.13f), TiltX(-25f));
        b.CurrentColor = belly;
        b.Sphere(new Vector3(0f, 0.86f, -0.38f), 0.1f, 4, 8);
        // Head: a round orange face with a white muzzle, a dark nose and eyes, and tall ears leaning out.
        b.CurrentColor = fur;
        b.Sphere(new Vector3(0f, 1.42f, 0f), 0.38f, 6, 12);
        b.CurrentColor = belly;
        Ellipsoid(b, new Vector3(0f, 1.3f, 0.24f), new Vector3(0.22f, 0.15f, 0.19f));
        b.CurrentColor = paw;
        b.Sphere(new Vector3(0f, 1.35f, 0.43f), 0.05f, 3, 6);
        b.Box(new Vector3(-0.14f, 1.5f, 0.35f), new Vector3(0.07f, 0.11f, 0.03f));
        b.Box(new Vector3(0.14f, 1.5f, 0.35f), new Vector3(0.07f, 0.11f, 0.03f));
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = fur;
            Cone(b, new Vector3(side * 0.2f, 1.66f, 0f), 0.13f, 0f, Top - 1.66f + 0.005f, TiltZ(-side * 12f), 6);
            b.CurrentColor = belly;
            Cone(b, new Vector3(side * 0.2f, 1.7f, 0.06f), 0.07f, 0f, 0.2f, TiltZ(-side * 12f), 5);
        }
        return b.Build("character-fox");
    }

    private static Mesh BuildWizard()
    {
        Color robe = Color.Hex("#9B51E0"), robeDark = Color.Hex("#6C2EB8");
        var b = new MeshBuilder { CurrentColor = robe };
        // The robe flares to the floor: a cone from the shoulders, a gold hem and belt.
        b.Cylinder(Vector3.Zero, 0.47f, 0.2f, 1.1f, 10);
        b.CurrentColor = Gold;
        b.Cylinder(Vector3.Zero, 0.48f, 0.465f, 0.08f, 10, caps: false);
        b.Cylinder(new Vector3(0f, 0.58f, 0f), 0.34f, 0.33f, 0.07f, 10, caps: false);
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = robe;
            Ellipsoid(b, new Vector3(side * 0.32f, 0.82f, 0.06f), new Vector3(0.12f, 0.24f, 0.12f), TiltZ(side * 20f) * TiltX(25f));
            b.CurrentColor = Skin;
            b.Sphere(new Vector3(side * 0.36f, 0.62f, 0.16f), 0.08f, 4, 6);
        }
        // Face, a long white beard and two eyes.
        b.CurrentColor = Skin;
        b.Sphere(new Vector3(0f, 1.32f, 0f), 0.26f, 6, 10);
        b.CurrentColor = White;
        Ellipsoid(b, new Vector3(0f, 1.14f, 0.16f), new Vector3(0.2f, 0.24f, 0.12f));
        // Long white hair down the back of the head: what the camera behind sees under the hat.
        Ellipsoid(b, new Vector3(0f, 1.27f, -0.08f), new Vector3(0.25f, 0.25f, 0.22f));
        b.CurrentColor = Ink;
        b.Box(new Vector3(-0.09f, 1.37f, 0.24f), new Vector3(0.06f, 0.08f, 0.03f));
        b.Box(new Vector3(0.09f, 1.37f, 0.24f), new Vector3(0.06f, 0.08f, 0.03f));
        // The hat: a wide brim, a gold band, a tall cone leaning back with a gold star in front.
        b.CurrentColor = robeDark;
        b.Cylinder(new Vector3(0f, 1.48f, 0f), 0.47f, 0.45f, 0.06f, 12);
        b.CurrentColor = robe;
        Cone(b, new Vector3(0f, 1.54f, 0f), 0.29f, 0f, 0.49f, TiltX(-12f), 10);
        b.CurrentColor = Gold;
        b.Cylinder(new Vector3(0f, 1.535f, 0f), 0.3f, 0.27f, 0.08f, 10, caps: false);
        TurnedBox(b, new Vector3(0f, 1.7f, 0.2f), new Vector3(0.11f, 0.11f, 0.04f), Matrix4x4.CreateRotationZ(MathF.PI / 4f) * TiltX(-22f));
        return b.Build("character-wizard");
    }

    private static Mesh BuildKnight()
    {
        Color steel = Color.Hex("#B4BFCC"), steelDark = Color.Hex("#6B7785");
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = steelDark;
            b.Box(new Vector3(side * 0.2f, 0.08f, 0.05f), new Vector3(0.3f, 0.16f, 0.4f));
            b.CurrentColor = steel;
            b.Cylinder(new Vector3(side * 0.19f, 0.14f, 0f), 0.11f, 0.12f, 0.3f, 6);
            b.Box(new Vector3(side * 0.42f, 0.8f, 0f), new Vector3(0.16f, 0.44f, 0.2f));
            b.Sphere(new Vector3(side * 0.37f, 1.02f, 0f), 0.12f, 4, 8);
            b.CurrentColor = steelDark;
            b.Box(new Vector3(side * 0.42f, 0.54f, 0f), new Vector3(0.16f, 0.12f, 0.2f));
        }
        b.CurrentColor = steel;
        b.Cylinder(new Vector3(0f, 0.36f, 0f), 0.36f, 0.34f, 0.72f, 10);
        // A blue tabard with a gold diamond over the chest.
        b.CurrentColor = Blue;
        b.Box(new Vector3(0f, 0.68f, 0.35f), new Vector3(0.44f, 0.6f, 0.04f));
        b.CurrentColor = Gold;
        TurnedBox(b, new Vector3(0f, 0.74f, 0.375f), new Vector3(0.2f, 0.2f, 0.02f), Matrix4x4.CreateRotationZ(MathF.PI / 4f));
        // The bucket helmet with a dark slit and a dome, and the red plume on top.
        b.CurrentColor = steel;
        b.Cylinder(new Vector3(0f, 1.1f, 0f), 0.33f, 0.32f, 0.58f, 12);
        Ellipsoid(b, new Vector3(0f, 1.68f, 0f), new Vector3(0.32f, 0.14f, 0.32f), null, 4, 12);
        b.CurrentColor = Ink;
        b.Box(new Vector3(0f, 1.44f, 0.32f), new Vector3(0.42f, 0.06f, 0.04f));
        b.Box(new Vector3(0f, 1.3f, 0.32f), new Vector3(0.05f, 0.16f, 0.04f));
        b.CurrentColor = Red;
        Ellipsoid(b, new Vector3(0f, Top - 0.13f, -0.05f), new Vector3(0.07f, 0.13f, 0.26f));
        // A round shield on its back: what the camera behind sees.
        b.CurrentColor = Blue;
        Cone(b, new Vector3(0f, 0.76f, -0.48f), 0.3f, 0.3f, 0.06f, PointForward, 12);
        b.CurrentColor = Gold;
        Cone(b, new Vector3(0f, 0.76f, -0.5f), 0.1f, 0.1f, 0.03f, PointForward, 8);
        return b.Build("character-knight");
    }

    private static Mesh BuildAstronaut()
    {
        Color suit = Color.Hex("#F7F7F2"), grey = Color.Hex("#9AA5B1");
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = grey;
            b.Box(new Vector3(side * 0.19f, 0.09f, 0.05f), new Vector3(0.32f, 0.18f, 0.42f));
            b.CurrentColor = suit;
            b.Cylinder(new Vector3(side * 0.18f, 0.16f, 0f), 0.13f, 0.13f, 0.26f, 8);
            Ellipsoid(b, new Vector3(side * 0.37f, 0.78f, 0.02f), new Vector3(0.12f, 0.24f, 0.13f), TiltZ(side * 8f));
            b.CurrentColor = Orange;
            b.Sphere(new Vector3(side * 0.39f, 0.52f, 0.03f), 0.1f, 4, 8);
        }
        b.CurrentColor = suit;
        b.Cylinder(new Vector3(0f, 0.36f, 0f), 0.35f, 0.33f, 0.7f, 10);
        b.CurrentColor = Orange;
        b.Cylinder(new Vector3(0f, 0.5f, 0f), 0.35f, 0.35f, 0.08f, 10, caps: false);
        b.CurrentColor = Blue;
        b.Box(new Vector3(0.14f, 0.86f, 0.33f), new Vector3(0.14f, 0.1f, 0.03f));
        // The pack on its back with two gold dials.
        b.CurrentColor = Orange;
        b.Box(new Vector3(0f, 0.82f, -0.37f), new Vector3(0.56f, 0.56f, 0.22f));
        b.CurrentColor = Gold;
        b.Box(new Vector3(-0.12f, 0.9f, -0.485f), new Vector3(0.1f, 0.1f, 0.02f));
        b.Box(new Vector3(0.12f, 0.9f, -0.485f), new Vector3(0.1f, 0.1f, 0.02f));
        // The round helmet with a dark visor and a gold rim, and a short antenna.
        b.CurrentColor = suit;
        b.Sphere(new Vector3(0f, 1.45f, 0f), 0.43f, 6, 12);
        b.CurrentColor = Gold;
        Ellipsoid(b, new Vector3(0f, 1.45f, 0.15f), new Vector3(0.35f, 0.27f, 0.3f));
        b.CurrentColor = Color.Hex("#1F2937");
        Ellipsoid(b, new Vector3(0f, 1.45f, 0.17f), new Vector3(0.32f, 0.24f, 0.3f));
        b.CurrentColor = grey;
        b.Cylinder(new Vector3(0.2f, 1.78f, -0.12f), 0.02f, 0.02f, 0.2f, 5);
        b.CurrentColor = Red;
        b.Sphere(new Vector3(0.2f, Top - 0.035f, -0.12f), 0.035f, 3, 6);
        return b.Build("character-astronaut");
    }

    private static Mesh BuildPenguin()
    {
        Color feather = Color.Hex("#2D3A4A");
        var b = new MeshBuilder();
        b.CurrentColor = Orange;
        for (int side = -1; side <= 1; side += 2) b.Box(new Vector3(side * 0.16f, 0.04f, 0.13f), new Vector3(0.22f, 0.08f, 0.32f));
        // An egg of a body with a white belly; flippers at the sides.
        b.CurrentColor = feather;
        Ellipsoid(b, new Vector3(0f, 0.86f, 0f), new Vector3(0.42f, 0.78f, 0.4f), null, 7, 12);
        b.CurrentColor = White;
        Ellipsoid(b, new Vector3(0f, 0.8f, 0.15f), new Vector3(0.32f, 0.58f, 0.3f), null, 7, 12);
        b.CurrentColor = feather;
        for (int side = -1; side <= 1; side += 2)
            Ellipsoid(b, new Vector3(side * 0.39f, 0.92f, 0f), new Vector3(0.055f, 0.3f, 0.14f), TiltZ(side * 8f));
        // Head: a white face, dark eyes and an orange beak pointing ahead.
        b.Sphere(new Vector3(0f, 1.6f, 0f), 0.33f, 6, 12);
        b.CurrentColor = White;
        Ellipsoid(b, new Vector3(0f, 1.62f, 0.13f), new Vector3(0.25f, 0.2f, 0.21f));
        b.CurrentColor = Ink;
        b.Box(new Vector3(-0.1f, 1.68f, 0.33f), new Vector3(0.06f, 0.1f, 0.03f));
        b.Box(new Vector3(0.1f, 1.68f, 0.33f), new Vector3(0.06f, 0.1f, 0.03f));
        b.CurrentColor = Orange;
        Cone(b, new Vector3(0f, 1.56f, 0.3f), 0.08f, 0f, 0.17f, PointForward, 6);
        // A red scarf with its end hanging down the back, and a red bobble hat.
        b.CurrentColor = Red;
        b.Cylinder(new Vector3(0f, 1.27f, 0f), 0.37f, 0.35f, 0.11f, 12);
        TurnedBox(b, new Vector3(0.12f, 1.08f, -0.36f), new Vector3(0.13f, 0.32f, 0.05f), TiltX(10f));
        b.Cylinder(new Vector3(0f, 1.8f, 0f), 0.24f, 0.12f, 0.14f, 10);
        b.CurrentColor = White;
        b.Sphere(new Vector3(0f, Top - 0.08f, 0f), 0.08f, 4, 8);
        return b.Build("character-penguin");
    }

    private static Mesh BuildDino()
    {
        Color scale = Color.Hex("#27AE60"), belly = Color.Hex("#B8E994"), dark = Color.Hex("#1E8449");
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = dark;
            b.Box(new Vector3(side * 0.2f, 0.07f, 0.07f), new Vector3(0.28f, 0.14f, 0.4f));
            b.CurrentColor = White;
            b.Box(new Vector3(side * 0.2f, 0.05f, 0.28f), new Vector3(0.22f, 0.06f, 0.04f));
            b.CurrentColor = scale;
            b.Cylinder(new Vector3(side * 0.2f, 0.12f, 0f), 0.13f, 0.12f, 0.3f, 7);
            Ellipsoid(b, new Vector3(side * 0.36f, 0.86f, 0.18f), new Vector3(0.07f, 0.13f, 0.07f), TiltX(40f));
        }
        b.CurrentColor = scale;
        Ellipsoid(b, new Vector3(0f, 0.74f, -0.02f), new Vector3(0.37f, 0.42f, 0.36f));
        Ellipsoid(b, new Vector3(0f, 0.42f, -0.32f), new Vector3(0.14f, 0.13f, 0.17f), TiltX(20f));
        Ellipsoid(b, new Vector3(0f, 1.16f, 0f), new Vector3(0.24f, 0.18f, 0.24f));
        b.CurrentColor = belly;
        Ellipsoid(b, new Vector3(0f, 0.7f, 0.1f), new Vector3(0.27f, 0.32f, 0.26f));
        // The big head: a pale jaw, white teeth, eyes on top, nostrils.
        b.CurrentColor = scale;
        Ellipsoid(b, new Vector3(0f, 1.5f, 0.05f), new Vector3(0.36f, 0.32f, 0.42f), null, 6, 12);
        b.CurrentColor = belly;
        Ellipsoid(b, new Vector3(0f, 1.33f, 0.12f), new Vector3(0.28f, 0.14f, 0.34f));
        b.CurrentColor = White;
        for (int i = -1; i <= 1; i += 2) b.Box(new Vector3(i * 0.1f, 1.39f, 0.43f), new Vector3(0.06f, 0.05f, 0.03f));
        b.CurrentColor = Ink;
        b.Box(new Vector3(-0.17f, 1.66f, 0.33f), new Vector3(0.07f, 0.1f, 0.04f));
        b.Box(new Vector3(0.17f, 1.66f, 0.33f), new Vector3(0.07f, 0.1f, 0.04f));
        b.Box(new Vector3(-0.06f, 1.56f, 0.465f), new Vector3(0.03f, 0.03f, 0.02f));
        b.Box(new Vector3(0.06f, 1.56f, 0.465f), new Vector3(0.03f, 0.03f, 0.02f));
        // Yellow spikes from the crown down the back.
        b.CurrentColor = Gold;
        Cone(b, new Vector3(0f, 1.8f, -0.02f), 0.08f, 0f, Top - 1.8f, Matrix4x4.Identity, 5);
        Cone(b, new Vector3(0f, 1.7f, -0.26f), 0.08f, 0f, 0.2f, TiltX(-40f), 5);
        Cone(b, new Vector3(0f, 1.06f, -0.3f), 0.08f, 0f, 0.18f, TiltX(-55f), 5);
        Cone(b, new Vector3(0f, 0.8f, -0.36f), 0.07f, 0f, 0.14f, TiltX(-80f), 5);
        return b.Build("character-dino");
    }
}
