using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Templates of the game scene's pooled objects. Corners, the finish and walls keep their origin where the path
/// builder places them: a corner's and the finish's on their entry edge, a platform's and a wall's on their centre.
/// </summary>
internal sealed partial class IngameTemplates
{
    private readonly Material surface = new("path", Color.White) { Rim = 0.1f };
    private readonly Material finishMaterial = new("finish", Color.White);
    private readonly Material shieldGlass = new("shield-glass", Palette.Shield.WithAlpha(0.35f)) { Rim = 0.5f };

    public IngameTemplates()
    {
        Platform = new Template("Platform", BuildPlatform);
        LeftCorner = new Template("LeftCorner", () => BuildCorner(CornerType.LEFT_CORNER));
        RightCorner = new Template("RightCorner", () => BuildCorner(CornerType.RIGHT_CORNER));
        Wall = new Template("Wall", BuildWall);
        BuildCombatTemplates();
        Items = [new Template("Coin", () => BuildItem(ItemType.COIN)), new Template("Magnet", () => BuildItem(ItemType.MAGNET)),
            new Template("ShieldItem", () => BuildItem(ItemType.SHIELD))];
        Boosters = BuildBoosterTemplates();
        Obstacles = BuildObstacleTemplates();
    }

    public Template Platform { get; }

    /// <summary>The path pieces the templates' clones wear: the track of the level about to be played, set before a scene makes them.</summary>
    public TrackMeshes Track { get; set; } = IngameMeshes.DefaultTrack;

    public Template LeftCorner { get; }

    public Template RightCorner { get; }

    public Template Wall { get; }

    /// <summary>Fills a pool manager's template fields.</summary>
    public void Fill(PoolManager pools)
    {
        pools.platformControllerPrefab = Platform;
        pools.leftCornerPlatformControllerPrefab = LeftCorner;
        pools.rightCornerPlatformControllerPrefab = RightCorner;
        pools.wallControllerPrefab = Wall;
        pools.towerControllerPrefab = Tower;
        pools.towerBodyControllerPRefab = TowerBody;
        pools.bulletControllerPrefab = Bullet;
        pools.itemControllerPrefabs = Items;
        pools.boosterControllerPrefabs = Boosters;
        pools.obstacleControllerPrefabConfigurations = Obstacles;
    }

    private SceneObject BuildPlatform()
    {
        var o = new SceneObject("Platform") { Layer = GameLayers.Platform };
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = Track.Platform, Material = surface });
        o.AddBehaviour(Floor());
        o.AddBehaviour(new PlatformController { meshRenderer = renderer, alternateMesh = Track.PlatformAlt });
        return o;
    }

    private SceneObject BuildCorner(CornerType type)
    {
        bool left = type == CornerType.LEFT_CORNER;
        float half = IngameMeshes.CornerSize / 2f;
        var root = new SceneObject(left ? "LeftCorner" : "RightCorner") { Layer = GameLayers.Platform };
        var square = new SceneObject("Square", root.Transform) { Layer = GameLayers.Platform };
        square.Transform.LocalPosition = new Vector3(0f, 0f, half);
        var renderer = square.AddBehaviour(new MeshRenderer { Mesh = left ? Track.LeftCorner : Track.RightCorner, Material = surface });
        square.AddBehaviour(Floor(IngameMeshes.CornerSize));
        // On the exit edge's centre line, facing the new direction of the path.
        var exit = new SceneObject("NextPlatformPoint", root.Transform);
        float side = left ? -1f : 1f;
        exit.Transform.LocalPosition = new Vector3(side * IngameMeshes.PlatformWidth / 2f, 0f, half);
        exit.Transform.LocalRotation = MathEx.LookRotation(new Vector3(side, 0f, 0f));
        root.AddBehaviour(new CornerPlatformController
        {
            cornerType = type,
            playerLayerMask = Layers.MaskOf(GameLayers.Player),
            meshRenderer = renderer,
            nextPlatformPoint = exit.Transform,
        });
        return root;
    }

    /// <summary>The scene's one finish platform, origin on its entry edge.</summary>
    public SceneObject BuildFinish()
    {
        float half = IngameMeshes.PlatformLength / 2f;
        var root = new SceneObject("Finish") { Layer = GameLayers.Finish };
        var square = new SceneObject("FinishSquare", root.Transform) { Layer = GameLayers.Platform };
        square.Transform.LocalPosition = new Vector3(0f, 0f, half);
        square.AddBehaviour(new MeshRenderer { Mesh = IngameMeshes.FinishSquare, Material = finishMaterial });
        square.AddBehaviour(Floor());
        var arch = new SceneObject("Arch", root.Transform) { Layer = GameLayers.Platform };
        arch.AddBehaviour(new MeshRenderer { Mesh = IngameMeshes.FinishArch, Material = finishMaterial });
        FinishBanner(arch.Transform);
        // The finish line: a tall slab under the arch that the player runs into.
        root.AddBehaviour(new BoxCollider
        {
            Center = new Vector3(0f, IngameMeshes.ArchHeight / 2f, IngameMeshes.ArchOffset),
            Size = new Vector3(IngameMeshes.PlatformWidth, IngameMeshes.ArchHeight, 0.5f),
            IsTrigger = true,
        });
        // Confetti from the arch's beam when the level is completed: from a quarter of the way in from each end, so
        // a portrait window, which at the finish sees less than the arch's width, sees both bursts.
        for (int side = -1; side <= 1; side += 2)
        {
            var confetti = new SceneObject(side < 0 ? "ConfettiLeft" : "ConfettiRight", root.Transform);
            confetti.Transform.LocalPosition = new Vector3(side * IngameMeshes.PlatformWidth / 4f, IngameMeshes.ArchHeight + IngameMeshes.ArchBeamHeight,
                IngameMeshes.ArchOffset);
            // Each cone leans outwards a little, so the two fan out over the whole path.
            confetti.Transform.LocalRotation = MathEx.Euler(0f, 0f, -side * 15f);
            confetti.AddBehaviour(Confetti());
        }
        return root;
    }

    // The banner on the arch's beam: size in reference pixels and world units per reference pixel.
    private static readonly Vector2 BannerSize = new(640, 76);
    private const float BannerScale = 0.0125f;

    /// <summary>"FINISH" in bold outlined white on a dark strip across the front of the arch's beam, facing the runner.</summary>
    private static void FinishBanner(Transform arch)
    {
        var canvas = UIBuild.WorldCanvas("FinishBanner", BannerSize, BannerScale, arch);
        canvas.Transform.LocalPosition = new Vector3(0f, IngameMeshes.ArchHeight + IngameMeshes.ArchBeamHeight / 2f,
            IngameMeshes.ArchOffset - IngameMeshes.ArchPost / 2f - 0.02f);
        var strip = UIBuild.Image("Strip", canvas.Transform, UIAnchor.Center, BannerSize, Vector2.Zero, Palette.FinishDark, ImageShape.RoundedRectangle);
        strip.CornerRadius = 18f;
        var text = UiStyle.Label("FinishText", strip.Transform, UIAnchor.Center, BannerSize, new Vector2(0, 2), "FINISH", 60f);
        text.Color = Palette.Gold;
    }

    private static ParticleEffect Confetti() => new()
    {
        MaxParticles = 90,
        Bursts = [new(0f, 60), new(0.35f, 30)],
        Duration = 2.5f,
        Shape = ParticleShape.Cone,
        ConeAngle = 35f,
        Radius = 0.3f,
        StartSpeed = new(7f, 13f),
        StartSize = new(0.25f, 0.45f),
        Lifetime = new(1.6f, 2.6f),
        StartSpin = new(-360f, 360f),
        StartColors = Palette.Confetti,
        ColorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)],
        SizeOverLife = [1f, 0.8f],
        GravityScale = 0.55f,
        Drag = 0.6f,
    };

    /// <summary>
    /// The player, standing at <paramref name="position"/> facing world forward, wearing the default look until
    /// it dresses in the selected character at scene start; the shield bubble and the muzzle are its children. The
    /// collider is the default runner's hull for every character: the body all of them share.
    /// </summary>
    public PlayerController BuildPlayer(Vector3 position, CameraRootController? cameraRig)
    {
        var o = new SceneObject("Player") { Layer = GameLayers.Player, Tag = "Player" };
        o.Transform.Position = position;
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = IngameMeshes.Player, Material = CharacterTemplates.PlayerMaterial, BlobShadow = true });
        var collider = o.AddBehaviour(new MeshCollider { Mesh = IngameMeshes.Player });

        var shield = new SceneObject("Shield", o.Transform) { Layer = GameLayers.Player };
        shield.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var bubble = shield.AddBehaviour(new MeshRenderer { Mesh = PickupMeshes.ShieldBubble, Material = shieldGlass });

        // The flash rides with the runner: its particles are kept in the muzzle's frame.
        var muzzle = new SceneObject("Muzzle", o.Transform);
        var flash = muzzle.AddBehaviour(MuzzleFlashOf(Palette.PlayerBullet, ParticleSpace.Local));

        var player = o.AddBehaviour(new PlayerController
        {
            meshRenderer = renderer,
            meshCollider = collider,
            shieldMeshRenderer = bubble,
            muzzleFlashEffect = flash,
            cameraRootController = cameraRig,
            towerLayerMask = Layers.MaskOf(GameLayers.Tower),
            obstacleLayerMask = Layers.MaskOf(GameLayers.Obstacle),
            wallLayerMask = Layers.MaskOf(GameLayers.Wall),
            finishLayerMask = Layers.MaskOf(GameLayers.Finish),
        });
        player.runnerAnimation = o.AddBehaviour(new RunnerAnimationController { body = renderer, player = player });
        return player;
    }

    /// <summary>
    /// The runner as the menu scenes show it, standing at <paramref name="position"/> facing world forward: the
    /// player's look and muzzle flash, at the default character's fire point, without the player's behaviours.
    /// </summary>
    public (MeshRenderer Body, ParticleEffect MuzzleFlash) BuildPreviewRunner(Vector3 position)
    {
        var o = new SceneObject("PreviewRunner");
        o.Transform.Position = position;
        var body = o.AddBehaviour(new MeshRenderer { Mesh = IngameMeshes.Player, Material = CharacterTemplates.PlayerMaterial, BlobShadow = true });
        var muzzle = new SceneObject("Muzzle", o.Transform);
        muzzle.Transform.LocalPosition = CharacterTemplates.Runner.Get<CharacterInforController>()?.LocalFirePosition ?? Vector3.Zero;
        var flash = muzzle.AddBehaviour(MuzzleFlashOf(Palette.PlayerBullet, ParticleSpace.Local));
        return (body, flash);
    }

    /// <summary>The walking surface of a path piece, on the platform layer.</summary>
    private static BoxCollider Floor(float length = IngameMeshes.PlatformLength) => new()
    {
        Center = new Vector3(0f, -IngameMeshes.PlatformThickness / 2f, 0f),
        Size = new Vector3(IngameMeshes.PlatformWidth, IngameMeshes.PlatformThickness, length),
    };
}
