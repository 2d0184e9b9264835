using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Templates of what the platforms carry besides towers: items, boosters and obstacles, each with its origin on the
/// floor and its colliders on its own layer. Simple working shapes; their own features finish them.
/// </summary>
internal sealed partial class IngameTemplates
{
    private readonly Material painted = new("painted", Color.White) { Rim = 0.2f };
    private readonly Material shiny = new("shiny", Color.White) { Rim = 0.35f };

    /// <summary>One item template per <see cref="ItemType"/>.</summary>
    public Template[] Items { get; }

    /// <summary>One booster template per <see cref="BoosterType"/>.</summary>
    public Template[] Boosters { get; }

    /// <summary>One variant per <see cref="ObstacleType"/>.</summary>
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
        MeshRenderer renderer;
        if (type == ItemType.SHIELD)
        {
            // The sphere mesh is centred on its origin: lift it to the height the others float at.
            var visual = new SceneObject("Visual", o.Transform) { Layer = GameLayers.Item };
            visual.Transform.LocalPosition = new Vector3(0f, PickupMeshes.ItemHeight, 0f);
            renderer = visual.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = shiny, BlobShadow = true });
        }
        else
        {
            renderer = o.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = shiny, BlobShadow = true, Instanced = type == ItemType.COIN });
        }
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

    private Template[] BuildBoosterTemplates()
    {
        var types = Enum.GetValues<BoosterType>();
        var list = new Template[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            list[i] = new Template($"Booster_{type}", () =>
            {
                var o = new SceneObject(type.ToString()) { Layer = GameLayers.Booster };
                o.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.Booster(type), Material = shiny, BlobShadow = true });
                o.AddBehaviour(new BoosterController { boosterType = type, playerLaerMask = Layers.MaskOf(GameLayers.Player) });
                return o;
            });
        }
        return list;
    }

    private ObstaclePrefabConfiguration[] BuildObstacleTemplates() =>
    [
        Variant(ObstacleType.SPIKE_OBSTACLE, new Template("Spike_0", BuildSpike)),
        Variant(ObstacleType.SAW_OBSTACLE, new Template("Saw_0", BuildSaw)),
        Variant(ObstacleType.SPINNER_OBSTACLE, new Template("Spinner_0", BuildSpinner)),
        Variant(ObstacleType.SWINGER_OBSTACLE, new Template("Swinger_0", BuildSwinger)),
    ];

    private static ObstaclePrefabConfiguration Variant(ObstacleType type, Template template) =>
        new() { obstacleType = type, obstacleControllerPrefabs = [template] };

    private static SceneObject ObstacleRoot(string name) => new(name) { Layer = GameLayers.Obstacle };

    private static SceneObject Part(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.Obstacle };
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private SceneObject BuildSpike()
    {
        var o = ObstacleRoot("Spike_0");
        o.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.Spike, Material = painted, BlobShadow = true });
        o.AddBehaviour(new BoxCollider { Center = new Vector3(0f, PickupMeshes.SpikeSize.Y / 2f, 0f), Size = PickupMeshes.SpikeSize });
        o.AddBehaviour(new SpikeObstacleController { obstacleType = ObstacleType.SPIKE_OBSTACLE, obstacleID = "Spike_0", spikeObstacleSize = PickupMeshes.SpikeSize });
        return o;
    }

    private SceneObject BuildSaw()
    {
        var o = ObstacleRoot("Saw_0");
        var track = Part("RedLine", o.Transform, Vector3.Zero);
        track.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SawTrack, Material = painted });
        var blade = Part("Saw", o.Transform, new Vector3(0f, PickupMeshes.SawRadius, 0f));
        blade.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SawBlade, Material = shiny, BlobShadow = true });
        blade.AddBehaviour(new BoxCollider { Size = new Vector3(2f * PickupMeshes.SawRadius, 2f * PickupMeshes.SawRadius, 0.3f) });
        o.AddBehaviour(new SawObstacleController { obstacleType = ObstacleType.SAW_OBSTACLE, obstacleID = "Saw_0" });
        return o;
    }

    private SceneObject BuildSpinner()
    {
        var o = ObstacleRoot("Spinner_0");
        o.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SpinnerPost, Material = painted, BlobShadow = true });
        o.AddBehaviour(new BoxCollider { Center = new Vector3(0f, PickupMeshes.SpinnerHeight / 2f, 0f), Size = new Vector3(0.4f, PickupMeshes.SpinnerHeight, 0.4f) });
        var bar = Part("Spinner", o.Transform, new Vector3(0f, PickupMeshes.SpinnerHeight, 0f));
        bar.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SpinnerBar, Material = painted });
        bar.AddBehaviour(new BoxCollider { Size = new Vector3(PickupMeshes.SpinnerBarLength, 0.3f, 0.3f) });
        o.AddBehaviour(new SpinnerObstacleController { obstacleType = ObstacleType.SPINNER_OBSTACLE, obstacleID = "Spinner_0" });
        return o;
    }

    private SceneObject BuildSwinger()
    {
        var o = ObstacleRoot("Swinger_0");
        o.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SwingerFrame, Material = painted, BlobShadow = true });
        float postHalf = PickupMeshes.SwingerTop / 2f;
        o.AddBehaviour(new BoxCollider { Center = new Vector3(-PickupMeshes.SwingerPostX, postHalf, 0f), Size = new Vector3(0.25f, PickupMeshes.SwingerTop, 0.25f) });
        o.AddBehaviour(new BoxCollider { Center = new Vector3(PickupMeshes.SwingerPostX, postHalf, 0f), Size = new Vector3(0.25f, PickupMeshes.SwingerTop, 0.25f) });
        var head = Part("Swinger", o.Transform, new Vector3(0f, PickupMeshes.SwingerHeadHeight, 0f));
        head.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.SwingerHeadMesh, Material = painted });
        head.AddBehaviour(new SphereCollider { Radius = PickupMeshes.SwingerHead });
        o.AddBehaviour(new SwingerObstacleController { obstacleType = ObstacleType.SWINGER_OBSTACLE, obstacleID = "Swinger_0" });
        return o;
    }
}
