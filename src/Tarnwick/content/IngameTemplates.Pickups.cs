using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Templates of what the platforms carry besides towers: items, boosters and obstacles, each with its origin on the
/// floor and its colliders on its own layer. What hurts is red, spiked and moving; what helps is gold, cyan or
/// the booster's colour, with its amount on a tag above it. Every moving part carries its own colliders, so
/// what the player sees moving is what it touches.
/// </summary>
internal sealed partial class IngameTemplates
{
    private readonly Material painted = new("painted", Color.White) { Rim = 0.2f };
    private readonly Material shiny = new("shiny", Color.White) { Rim = 0.35f };

    /// <summary>One item template per <see cref="ItemType"/>.</summary>
    public Template[] Items { get; }

    /// <summary>One booster template per <see cref="BoosterType"/>.</summary>
    public Template[] Boosters { get; }

    /// <summary>Two variants per <see cref="ObstacleType"/>, each with its own obstacle ID.</summary>
    public ObstaclePrefabConfiguration[] Obstacles { get; }

    private SceneObject BuildItem(ItemType type)
    {
        var o = new SceneObject(type.ToString()) { Layer = GameLayers.Item };
        var mesh = type switch
        {
            ItemType.MAGNET => PickupMeshes.Magnet,
            ItemType.SHIELD => PickupMeshes.ShieldItem,
            _ => PickupMeshes.Coin,
        };
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = type == ItemType.COIN ? gold : shiny, BlobShadow = true, Instanced = type == ItemType.COIN });
        // From the floor up through the item, so that the small cube the overlap test checks at another item's
        // origin (on the floor) finds it.
        var collider = o.AddBehaviour(new BoxCollider
        {
            Center = new Vector3(0f, PickupMeshes.ItemHeight / 2f + 0.1f, 0f),
            Size = new Vector3(0.8f, PickupMeshes.ItemHeight + 0.6f, 0.8f),
            IsTrigger = true,
        });
        o.AddBehaviour(new ItemController
        {
            itemType = type,
            meshRenderer = renderer,
            meshCollider = collider,
            playerLayerMask = Layers.MaskOf(GameLayers.Player),
            itemLayerMask = Layers.MaskOf(GameLayers.Item),
        });
        return o;
    }

    // The booster's tag: size in reference pixels, world units per reference pixel, height above the floor
    // (units) and its tilt back towards the camera above and behind (degrees).
    private static readonly Vector2 BoosterTagSize = new(220, 96);
    private const float BoosterTagScale = 0.0135f;
    private const float BoosterTagHeight = 2.6f;
    private const float BoosterTagTilt = 20f;

    /// <summary>What each kind of booster changes, as a glyph of the UI font, by <see cref="BoosterType"/>.</summary>
    private static readonly VectorIcon[] BoosterIcons = [Icons.Bolt, Icons.Crosshair, Icons.Flame, Icons.Heart, Icons.Lines];

    private Template[] BuildBoosterTemplates()
    {
        var types = Enum.GetValues<BoosterType>();
        var list = new Template[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            list[i] = new Template($"Booster_{type}", () => BuildBooster(type));
        }
        return list;
    }

    private SceneObject BuildBooster(BoosterType type)
    {
        var o = new SceneObject(type.ToString()) { Layer = GameLayers.Booster };
        o.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.Booster(type), Material = shiny, BlobShadow = true });

        // The amount on a tag over the gem, on a world-space canvas (the booster turns it to the camera).
        var canvas = UIBuild.WorldCanvas("AmountCanvas", BoosterTagSize, BoosterTagScale, o.Transform);
        canvas.Transform.LocalPosition = new Vector3(0f, BoosterTagHeight, 0f);
        canvas.Transform.LocalRotation = MathEx.Euler(BoosterTagTilt, 0f, 0f);
        var tag = UIBuild.Image("Tag", canvas.Transform, UIAnchor.Center, BoosterTagSize, Vector2.Zero, Palette.Gain, ImageShape.RoundedRectangle);
        tag.CornerRadius = BoosterTagSize.Y / 2f;
        tag.BottomEdge = 10f;
        tag.BottomEdgeColor = new Color(0f, 0f, 0f, 0.22f);
        var icon = UIBuild.Image("Icon", tag.Transform, UIAnchor.Left, new Vector2(76, 76), new Vector2(48, 2), Palette.Boosters[(int)type], ImageShape.Circle);
        icon.Icon = BoosterIcons[(int)type];
        icon.IconSize = 52f;
        var amount = UIBuild.Text("Amount", tag.Transform, UIAnchor.Right, new Vector2(130, 96), new Vector2(-72, 2), "+0", 66f);
        amount.OutlineWidth = 4f;

        o.AddBehaviour(new BoosterController
        {
            boosterType = type,
            playerLaerMask = Layers.MaskOf(GameLayers.Player),
            boostAmountText = amount,
            amountTag = tag,
            tagTrans = canvas.Transform,
            gainColor = Palette.Gain,
            lossColor = Palette.Loss,
        });
        return o;
    }

    private ObstaclePrefabConfiguration[] BuildObstacleTemplates() =>
    [
        Variants(ObstacleType.SPIKE_OBSTACLE,
            new Template("Spike_0", () => BuildSpike("Spike_0", PickupMeshes.SpikeBlock, PickupMeshes.SpikeBlockSize)),
            new Template("Spike_1", () => BuildSpike("Spike_1", PickupMeshes.SpikeStrip, PickupMeshes.SpikeStripSize))),
        Variants(ObstacleType.SAW_OBSTACLE,
            new Template("Saw_0", () => BuildSaw("Saw_0", PickupMeshes.SawBlade, PickupMeshes.SawRadius, horizontalLength: 5, minSpeed: 3f, maxSpeed: 12f, spin: 260f)),
            new Template("Saw_1", () => BuildSaw("Saw_1", PickupMeshes.BigSawBlade, PickupMeshes.BigSawRadius, horizontalLength: 4, minSpeed: 4f, maxSpeed: 10f, spin: 200f))),
        Variants(ObstacleType.SPINNER_OBSTACLE,
            new Template("Spinner_0", () => BuildSpinner("Spinner_0", PickupMeshes.SpinnerBar, arms: 2, minSpeed: 40f, maxSpeed: 150f)),
            new Template("Spinner_1", () => BuildSpinner("Spinner_1", PickupMeshes.SpinnerCross, arms: 4, minSpeed: 20f, maxSpeed: 90f))),
        Variants(ObstacleType.SWINGER_OBSTACLE,
            new Template("Swinger_0", () => BuildSwinger("Swinger_0", hammer: false, minSpeed: 1.2f, maxSpeed: 3f)),
            new Template("Swinger_1", () => BuildSwinger("Swinger_1", hammer: true, minSpeed: 1f, maxSpeed: 2.2f))),
    ];

    private static ObstaclePrefabConfiguration Variants(ObstacleType type, params Template[] templates) =>
        new() { obstacleType = type, obstacleControllerPrefabs = templates };

    private static SceneObject ObstacleRoot(string name) => new(name) { Layer = GameLayers.Obstacle };

    private static SceneObject Part(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.Obstacle };
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private SceneObject BuildSpike(string id, Mesh mesh, Vector3 size)
    {
        var o = ObstacleRoot(id);
        // Flat on the floor: no shadow, which would only spread a grey pool round the block.
        o.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = painted });
        o.AddBehaviour(new BoxCollider { Center = new Vector3(0f, size.Y / 2f, 0f), Size = size });
        o.AddBehaviour(new SpikeObstacleController { obstacleType = ObstacleType.SPIKE_OBSTACLE, obstacleID = id, spikeObstacleSize = size });
        return o;
    }

    /// <summary>A blade standing half sunk in its track: its hub rides on the floor, so the blade's local height stays 0.</summary>
    private SceneObject BuildSaw(string id, Mesh blade, float radius, int horizontalLength, float minSpeed, float maxSpeed, float spin)
    {
        var o = ObstacleRoot(id);
        var track = Part("RedLine", o.Transform, Vector3.Zero);
        track.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SawTrack, Material = painted });
        var saw = Part("Saw", o.Transform, Vector3.Zero);
        saw.AddBehaviour(new MeshRenderer { Mesh = blade, Material = shiny });
        // The part above the floor is what can be touched; it turns with the blade, so it is round.
        saw.AddBehaviour(new SphereCollider { Radius = radius });
        o.AddBehaviour(new SawObstacleController
        {
            obstacleType = ObstacleType.SAW_OBSTACLE,
            obstacleID = id,
            horizontalLength = horizontalLength,
            minSawMovementSpeed = minSpeed,
            maxSawMovementSpeed = maxSpeed,
            sawRotatingSpeed = spin,
            sawObjectTrans = saw.Transform,
            redLineTrans = track.Transform,
        });
        return o;
    }

    private SceneObject BuildSpinner(string id, Mesh armsMesh, int arms, float minSpeed, float maxSpeed)
    {
        var o = ObstacleRoot(id);
        o.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SpinnerPost, Material = painted, BlobShadow = true });
        o.AddBehaviour(new BoxCollider { Center = new Vector3(0f, PickupMeshes.SpinnerHeight / 2f, 0f), Size = new Vector3(0.36f, PickupMeshes.SpinnerHeight, 0.36f) });
        var turning = Part("Spinner", o.Transform, new Vector3(0f, PickupMeshes.SpinnerHeight, 0f));
        turning.AddBehaviour(new MeshRenderer { Mesh = armsMesh, Material = painted });
        float t = PickupMeshes.SpinnerBarThickness;
        // One box through the hub per pair of opposite arms.
        for (int pair = 0; pair < arms / 2; pair++)
        {
            var bar = Part("Arms" + pair, turning.Transform, Vector3.Zero);
            bar.Transform.LocalRotation = MathEx.Euler(0f, 180f * pair / (arms / 2), 0f);
            bar.AddBehaviour(new BoxCollider { Size = new Vector3(2f * PickupMeshes.SpinnerArm, t, t) });
        }
        o.AddBehaviour(new SpinnerObstacleController
        {
            obstacleType = ObstacleType.SPINNER_OBSTACLE,
            obstacleID = id,
            minRotatingSpeed = minSpeed,
            maxRotatingSpeed = maxSpeed,
            spinnerTrans = turning.Transform,
        });
        return o;
    }

    /// <summary>
    /// A pendulum hanging from a hub that floats over the path: no posts, so wherever it is placed across the
    /// platform nothing of it stands off the edge. It swings about the hub, its pivot.
    /// </summary>
    private SceneObject BuildSwinger(string id, bool hammer, float minSpeed, float maxSpeed)
    {
        var o = ObstacleRoot(id);
        var hub = Part("Hub", o.Transform, new Vector3(0f, PickupMeshes.SwingerPivot, 0f));
        hub.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SwingerHub, Material = painted });
        var swinging = Part("Swinger", o.Transform, new Vector3(0f, PickupMeshes.SwingerPivot, 0f));
        swinging.AddBehaviour(new MeshRenderer { Mesh = hammer ? PickupMeshes.SwingerHammerMesh : PickupMeshes.SwingerBallMesh, Material = painted, BlobShadow = true });
        var rod = Part("Rod", swinging.Transform, Vector3.Zero);
        rod.AddBehaviour(new MeshRenderer { Mesh = hammer ? PickupMeshes.SwingerHammerRod : PickupMeshes.SwingerBallRod, Material = painted });
        var head = new Vector3(0f, -PickupMeshes.SwingerArm, 0f);
        if (hammer) swinging.AddBehaviour(new BoxCollider { Center = head, Size = PickupMeshes.SwingerHammer });
        else swinging.AddBehaviour(new SphereCollider { Center = head, Radius = PickupMeshes.SwingerBall });
        swinging.AddBehaviour(new BoxCollider { Center = head / 2f, Size = new Vector3(0.14f, PickupMeshes.SwingerArm, 0.14f) });
        o.AddBehaviour(new SwingerObstacleController
        {
            obstacleType = ObstacleType.SWINGER_OBSTACLE,
            obstacleID = id,
            minSwingingSpeed = minSpeed,
            maxSwingingSpeed = maxSpeed,
            swingerTrans = swinging.Transform,
        });
        return o;
    }
}
