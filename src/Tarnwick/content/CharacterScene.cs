using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The character scene: the app-wide objects, the row's 3-D set (<see cref="BuildSet"/>) and the character manager,
/// which puts the characters on their podiums along the depth axis and shows the character view.
/// </summary>
internal static class CharacterScene
{
    public const string Name = "Character";

    // The row: units between neighbours (a figure is a unit wide), the size of the one in front, the light on the
    // ones beside it. The drag factor makes a swipe move the row about as far as the finger went on the screen.
    private const float CharacterSpace = 2.2f;
    private const float CharacterScale = 1.3f;
    private const float SideLight = 0.8f;
    private const float ScrollSpeedFactor = 0.055f;

    /// <summary>Degrees the figures turn from the depth axis towards the camera: a three-quarter view, faces first.</summary>
    private const float FacingYaw = 72f;

    // The camera, from the side of the path: units from the row, height of what it looks at, pitch down in degrees,
    // vertical field of view. The figure in front stands in the middle band between the view's two panels.
    private const float CameraDistance = 12f;
    private const float CameraLookHeight = 0.6f;
    private const float CameraPitch = 5f;
    private const float CameraFieldOfView = 40f;

    /// <summary>Height of a podium (units): the path's top lies this far under the figures' feet.</summary>
    public const float PodiumHeight = 0.35f;

    private const float PodiumRadius = 0.64f;

    /// <summary>Path platforms under the row, centred on the figure in front.</summary>
    private const int PathPlatforms = 5;

    /// <summary>The podium's marble and its gold rim; the show light's warm white.</summary>
    private static readonly Color PodiumColor = Color.Hex("#F7F4EE"), PodiumRim = Color.Hex("#F2C94C");
    private static readonly Color ShowLight = new(1f, 0.96f, 0.82f, 0.16f);

    private static readonly Lazy<Mesh> podium = new(BuildPodium);
    private static readonly Lazy<Mesh> lightCone = new(BuildLightCone);

    public static readonly Template Podium = new("Podium", () =>
    {
        var o = new SceneObject("Podium");
        o.AddBehaviour(new MeshRenderer { Mesh = podium.Value, Material = new Material("podium", Color.White) { Rim = 0.2f } });
        return o;
    });

    public static readonly Template PriceTag = new("PriceTag", BuildPriceTag);

    public static void Build(IReadOnlyList<LevelConfiguration> levels)
    {
        ServicesManager.Create();
        ViewsTemplate.Build();
        BuildSet(levels);
        new SceneObject("CharacterManager").AddBehaviour(new CharacterManager
        {
            characterSpace = CharacterSpace,
            characterScale = CharacterScale,
            sideLight = SideLight,
            scrollSpeedFactor = ScrollSpeedFactor,
            characterRotation = MathEx.Euler(0f, FacingYaw, 0f),
            podiumTemplate = Podium,
            priceTagTemplate = PriceTag,
        });
    }

    /// <summary>
    /// The row's 3-D set: a stretch of the game's path along the depth axis under the sky of the level the player
    /// plays next, lit by the game's sun, a soft beam of light on the centre where the figure in front stands, and a
    /// camera on the path's side that frames the row (its depth axis runs across the screen, +z to the right).
    /// </summary>
    public static Camera BuildSet(IReadOnlyList<LevelConfiguration> levels)
    {
        var camera = new SceneObject("Main Camera");
        // Looking along -x: +z is on the right of the screen, so a drag to the right moves the row that way.
        var rotation = MathEx.Euler(CameraPitch, -90f, 0f);
        camera.Transform.Rotation = rotation;
        var lookAt = new Vector3(0f, CameraLookHeight, 0f);
        camera.Transform.Position = lookAt - Vector3.Transform(Vector3.UnitZ, rotation) * CameraDistance;
        var cam = camera.AddBehaviour(new Camera { FieldOfView = CameraFieldOfView, Near = 0.5f, Background = SkyOf(levels, DataManager.SavedLevel) });

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.LookRotation(DirectionalLight.DefaultDirection, Vector3.UnitY);
        sun.AddBehaviour<DirectionalLight>();

        int level = DataManager.SavedLevel;
        var look = WorldLook.For(levels, level);
        var track = IngameMeshes.Track(look.Track);
        var scenery = new SceneObject("Scenery") { Layer = GameLayers.Scenery }.AddBehaviour(new SceneryController
        {
            meshes = SceneryMeshes.For(look),
            seed = level,
        });
        for (int i = 0; i < PathPlatforms; i++)
        {
            var piece = new SceneObject("Path");
            piece.Transform.Position = new Vector3(0f, -PodiumHeight, (i - PathPlatforms / 2) * IngameMeshes.PlatformLength);
            piece.AddBehaviour(new MeshRenderer { Mesh = (i & 1) == 0 ? track.Platform : track.PlatformAlt });
            scenery.DressStill(piece.Transform.Position, WorldFrame.Forward);
        }

        var beam = new SceneObject("ShowLight");
        beam.Transform.Position = new Vector3(0f, -PodiumHeight, 0f);
        beam.AddBehaviour(new MeshRenderer { Mesh = lightCone.Value, Material = new Material("show-light", ShowLight) { Unlit = true, Rim = 0f } });
        return cam;
    }

    /// <summary>The sky of the record that plays <paramref name="level"/> (the last record past the designed ones).</summary>
    private static Material SkyOf(IReadOnlyList<LevelConfiguration> levels, int level)
    {
        LevelConfiguration? record = levels.Count > 0 ? levels[^1] : null;
        for (int i = 0; i < levels.Count; i++)
        {
            if (!levels[i].Covers(level)) continue;
            record = levels[i];
            break;
        }
        var top = record?.BackgroundTopColor ?? Color.White;
        var bottom = record?.BackgroundBottomColor ?? Color.White;
        var sky = new Material("sky", bottom) { Unlit = true };
        sky.SetColor("_TopColor", top);
        sky.SetColor("_BottomColor", bottom);
        return sky;
    }

    /// <summary>A round podium whose top is at its origin: marble with a gold rim under the top edge.</summary>
    private static Mesh BuildPodium()
    {
        var b = new MeshBuilder { CurrentColor = PodiumColor };
        b.Cylinder(new Vector3(0f, -PodiumHeight, 0f), PodiumRadius + 0.06f, PodiumRadius, PodiumHeight - 0.08f, 18);
        b.CurrentColor = PodiumRim;
        b.Cylinder(new Vector3(0f, -0.08f, 0f), PodiumRadius, PodiumRadius, 0.08f, 18);
        return b.Build("podium");
    }

    /// <summary>The show light's beam: an open cone from high above, widening to the podium in front.</summary>
    private static Mesh BuildLightCone()
    {
        var b = new MeshBuilder { CurrentColor = Color.White };
        b.Cylinder(Vector3.Zero, 1.15f, 0.25f, 7f, 20, caps: false);
        return b.Build("show-light");
    }

    /// <summary>Over a locked figure's head: a lock on a dark disc beside a pill with a coin and the price (its text is the price).</summary>
    private static SceneObject BuildPriceTag()
    {
        var o = new SceneObject("PriceTag");
        var size = new Vector2(300, 110);
        var canvas = UIBuild.WorldCanvas("Tag", size, 0.0048f, o.Transform);
        canvas.Transform.LocalPosition = new Vector3(0f, IngameMeshes.PlayerHeight + 0.35f, 0f);
        // World canvases face their object's -z; the figures face the camera with their +z.
        canvas.Transform.LocalRotation = MathEx.Euler(0f, 180f, 0f);
        canvas.SceneObject.AddBehaviour(new CanvasGroup { Interactable = false, BlocksRaycasts = false });
        var pill = UIBuild.Image("Pill", canvas.Transform, UIAnchor.Center, new Vector2(240, 92), new Vector2(40, 0), UiStyle.HintPill, ImageShape.RoundedRectangle);
        pill.CornerRadius = 46f;
        pill.RaycastTarget = false;
        var coin = UIBuild.Icon("Coin", pill.Transform, UIAnchor.Left, new Vector2(60, 60), new Vector2(84, 0), Icons.Coin, Palette.Coin, Palette.CoinRim);
        coin.RaycastTarget = false;
        var price = UIBuild.Text("Price", pill.Transform, UIAnchor.Left, new Vector2(120, 84), new Vector2(120, 0), "0", 56f, TextAlignment.MiddleLeft, UIAnchor.Left);
        price.OutlineWidth = 4f;
        price.OutlineColor = UiStyle.Outline;
        price.RaycastTarget = false;
        var lockDisc = UIBuild.Image("Lock", canvas.Transform, UIAnchor.Left, new Vector2(104, 104), new Vector2(52, 0), UiStyle.Outline, ImageShape.Circle);
        lockDisc.Icon = Icons.Lock;
        lockDisc.IconColor = Color.White;
        lockDisc.IconScale = 0.56f;
        lockDisc.RaycastTarget = false;
        return o;
    }
}
