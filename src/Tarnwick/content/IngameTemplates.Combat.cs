using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Templates of the fight: the bullet (both kinds), the tower and its body segment, the wall with its bricks,
/// the seven particle effects and the five booster labels. Health bars and labels are world-space canvases
/// turned to face the camera behind and above the runner.
/// </summary>
internal sealed partial class IngameTemplates
{
    /// <summary>Tilt of the world-space bars and labels about their x axis, so they face the camera (degrees).</summary>
    private const float FacingTilt = 25f;

    /// <summary>World units per reference pixel of the bars and labels.</summary>
    private const float WorldUiScale = 0.01f;

    /// <summary>Mass of one brick (kg): the burst throws bricks a few metres, not off the screen.</summary>
    internal const float BrickMass = 8f;

    private static readonly Color BarBack = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Outline = Color.Hex("#1F2937");

    private readonly Material bulletMaterial = new("bullet-player", Palette.PlayerBullet) { Unlit = true };
    private readonly Material towerBulletMaterial = new("bullet-tower", Palette.TowerBullet) { Unlit = true };
    private readonly Material towerPaint = new("tower", Color.White) { Rim = 0.2f };
    private readonly Material brickPaint = new("brick", Color.White) { Rim = 0.05f };

    public Template Bullet { get; private set; } = null!;

    public Template Tower { get; private set; } = null!;

    public Template TowerBody { get; private set; } = null!;

    /// <summary>The seven particle effects, in the effect manager's order: coin, magnet, shield, bullet, tower, segment, runner.</summary>
    public Template[] Effects { get; private set; } = [];

    /// <summary>One booster label per <see cref="BoosterType"/>.</summary>
    public Template[] BoosterLabels { get; private set; } = [];

    private void BuildCombatTemplates()
    {
        Bullet = new Template("Bullet", BuildBullet);
        Tower = new Template("Tower", BuildTower);
        TowerBody = new Template("TowerBody", BuildTowerBody);
        Effects =
        [
            new Template("CollectCoinEffect", () => Sparkle("CollectCoinEffect", [Palette.Coin, Palette.CoinRim, Color.White])),
            new Template("CollectMagnetEffect", () => Sparkle("CollectMagnetEffect", [Palette.Magnet, Palette.MagnetTip, Color.White])),
            new Template("CollectShieldEffect", () => Sparkle("CollectShieldEffect", [Palette.Shield, Color.White])),
            new Template("BulletExplodeEffect", BuildBulletBurst),
            new Template("TowerExplodeEffect", () => Debris("TowerExplodeEffect", 26, 0.25f, 0.5f, 4f, 9f, Palette.TowerTop, Palette.TowerSegment, Palette.TowerBase, Palette.MuzzleFlash)),
            new Template("TowerBodyExplodeEffect", () => Debris("TowerBodyExplodeEffect", 14, 0.15f, 0.32f, 3f, 6f, Palette.TowerSegment, Palette.TowerSegmentDark)),
            new Template("PlayerExplodeEffect", BuildRunnerBurst),
        ];
        var kinds = Enum.GetValues<BoosterType>();
        BoosterLabels = new Template[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            BoosterLabels[i] = new Template($"CollectBoosterEffect_{kind}", () => BuildBoosterLabel(kind));
        }
    }

    /// <summary>Fills an effect manager's template fields.</summary>
    public void Fill(EffectManager effects)
    {
        effects.collectCoinItemEffectPrefab = Effects[0];
        effects.collectMagnetItemEffectPrefab = Effects[1];
        effects.collectShieldItemEffectPrefab = Effects[2];
        effects.bulletExplodeEffectPrefab = Effects[3];
        effects.towerExplodeEffectPrefab = Effects[4];
        effects.towerBodyExplodeEffectPrefab = Effects[5];
        effects.playerExplodeEffectPrefab = Effects[6];
        effects.collectBoosterEffectControllers = BoosterLabels;
    }

    private SceneObject BuildBullet()
    {
        // No collider: nothing a bullet casts for can ever meet a bullet.
        var o = new SceneObject("Bullet") { Layer = Layers.IgnoreRaycast };
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = CombatMeshes.Bullet, Material = bulletMaterial, Instanced = true });
        o.AddBehaviour(new BulletController
        {
            towerLayerMask = Layers.MaskOf(GameLayers.Tower),
            wallLayerMask = Layers.MaskOf(GameLayers.Wall),
            meshRenderer = renderer,
            playerBulletMaterial = bulletMaterial,
            towerBulletMaterial = towerBulletMaterial,
        });
        return o;
    }

    private SceneObject BuildTower()
    {
        var o = new SceneObject("Tower") { Layer = GameLayers.Tower };
        var baseLook = o.AddBehaviour(new MeshRenderer { Mesh = CombatMeshes.TowerBase, Material = towerPaint, BlobShadow = true });
        var baseCollider = o.AddBehaviour(new MeshCollider { Mesh = CombatMeshes.TowerBase });

        // The top stands on the stack; the tower's set-up puts it at its height.
        var top = new SceneObject("Top", o.Transform) { Layer = GameLayers.Tower };
        top.Transform.LocalPosition = new Vector3(0f, CombatMeshes.TowerBaseHeight + TowerBodyController.Spacing, 0f);
        var topLook = top.AddBehaviour(new MeshRenderer { Mesh = CombatMeshes.Top, Material = towerPaint });
        top.AddBehaviour(new BoxCollider
        {
            Center = new Vector3(0f, CombatMeshes.TopHeight / 2f, 0f),
            Size = new Vector3(1.4f, CombatMeshes.TopHeight, 1.4f),
        });

        var cannon = new SceneObject("Cannon", top.Transform) { Layer = GameLayers.Tower };
        cannon.Transform.LocalPosition = new Vector3(0f, CombatMeshes.CannonPivotHeight, 0f);
        var cannonLook = cannon.AddBehaviour(new MeshRenderer { Mesh = CombatMeshes.Cannon, Material = towerPaint });

        // The muzzle just past the barrel's mouth: shots leave along the cannon's forward.
        var muzzle = new SceneObject("Muzzle", cannon.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, CombatMeshes.BarrelLength + 0.15f);
        var flash = muzzle.AddBehaviour(MuzzleFlashOf(Palette.TowerBullet, ParticleSpace.World));

        HealthBar("HealthBar", top.Transform, new Vector3(0f, 1.5f, 0f), new Vector2(170, 26), Palette.TowerSegment, out var fill);

        var tower = o.AddBehaviour(new TowerController
        {
            meshCollider = baseCollider,
            towerTopTrans = top.Transform,
            towerCannonTrans = cannon.Transform,
            muzzleFlashEffect = flash,
            healthSlider = fill,
        });
        tower.hitFlash = o.AddBehaviour(new HitFlashController
        {
            parts = [baseLook, topLook, cannonLook],
            flashMeshes = [CombatMeshes.TowerBaseFlash, CombatMeshes.TopFlash, CombatMeshes.CannonFlash],
            segmentFlashMesh = CombatMeshes.SegmentFlash,
            tower = tower,
        });
        return o;
    }

    private SceneObject BuildTowerBody()
    {
        var o = new SceneObject("TowerBody") { Layer = GameLayers.Tower };
        var look = o.AddBehaviour(new MeshRenderer { Mesh = CombatMeshes.Segment, Material = towerPaint });
        o.AddBehaviour(new BoxCollider
        {
            Center = new Vector3(0f, TowerBodyController.Spacing / 2f, 0f),
            Size = new Vector3(2f * CombatMeshes.SegmentRadius, TowerBodyController.Spacing, 2f * CombatMeshes.SegmentRadius),
        });
        o.AddBehaviour(new TowerBodyController { meshRenderer = look });
        return o;
    }

    private SceneObject BuildWall()
    {
        var o = new SceneObject("Wall") { Layer = GameLayers.Wall };
        // The floor the wall stands on is part of the path: its look, and a floor on the path's layer for the bricks to land on.
        o.AddBehaviour(new MeshRenderer { Mesh = Track.WallFloor, Material = surface });
        var floor = new SceneObject("Floor", o.Transform) { Layer = GameLayers.Platform };
        floor.AddBehaviour(Floor());

        // The solid body the runner and the bullets hit: the bricks only, not the floor.
        var solid = o.AddBehaviour(new BoxCollider
        {
            Center = new Vector3(0f, IngameMeshes.WallHeight / 2f, 0f),
            Size = new Vector3(IngameMeshes.PlatformWidth, IngameMeshes.WallHeight, IngameMeshes.WallDepth),
        });

        // Running bond across the path: every other row starts and ends with half a brick. Off the wall layer, so a
        // brick in flight is nothing the runner can die on.
        var bricksRoot = new SceneObject("Bricks", o.Transform) { Layer = GameLayers.Brick };
        var bodies = new List<Rigidbody>();
        var bottom = new List<Transform>();
        Vector3 size = CombatMeshes.BrickSize;
        int rows = (int)MathF.Round(IngameMeshes.WallHeight / size.Y);
        for (int row = 0; row < rows; row++)
        {
            bool offset = row % 2 == 1;
            float x = -IngameMeshes.PlatformWidth / 2f;
            int n = 0;
            while (x < IngameMeshes.PlatformWidth / 2f - 1e-3f)
            {
                bool half = offset && (n == 0 || x + size.X > IngameMeshes.PlatformWidth / 2f + 1e-3f);
                float length = half ? size.X / 2f : size.X;
                int shade = (row * 7 + n * 3) % 3;
                var brick = new SceneObject($"Brick {row}.{n}", bricksRoot.Transform) { Layer = GameLayers.Brick };
                brick.Transform.LocalPosition = new Vector3(x + length / 2f, row * size.Y + size.Y / 2f, 0f);
                brick.AddBehaviour(new MeshRenderer { Mesh = half ? CombatMeshes.HalfBrick(shade) : CombatMeshes.Brick(shade), Material = brickPaint, Instanced = true });
                // A hair smaller than the brick, so neighbours held in place do not start out pressed together.
                brick.AddBehaviour(new BoxCollider { Size = new Vector3(length - 0.02f, size.Y - 0.02f, size.Z - 0.02f) });
                bodies.Add(brick.AddBehaviour(new Rigidbody { IsKinematic = true, Mass = half ? BrickMass / 2f : BrickMass }));
                if (row == 0) bottom.Add(brick.Transform);
                x += length;
                n++;
            }
        }

        var bar = HealthBar("HealthBar", o.Transform, new Vector3(0f, IngameMeshes.WallHeight + 0.9f, 0f), new Vector2(300, 34), Palette.Brick, out var fill);
        o.AddBehaviour(new WallController
        {
            canvasTrans = bar.Transform,
            healthSlider = fill,
            wallCollider = solid,
            bottomBrickTrans = bottom.ToArray(),
            brickRigidbodies = bodies.ToArray(),
            playerLayerMask = Layers.MaskOf(GameLayers.Player),
        });
        return o;
    }

    /// <summary>A world-space bar over an object: a dark rounded back and a fill that shrinks from the right.</summary>
    private static Canvas HealthBar(string name, Transform parent, Vector3 at, Vector2 size, Color color, out Image fill)
    {
        var canvas = UIBuild.WorldCanvas(name, size, WorldUiScale, parent);
        canvas.Transform.LocalPosition = at;
        canvas.Transform.LocalRotation = MathEx.Euler(FacingTilt, 0f, 0f);
        var back = UIBuild.Image("Back", canvas.Transform, UIAnchor.Center, size, Vector2.Zero, BarBack, ImageShape.RoundedRectangle);
        back.CornerRadius = size.Y / 2f;
        back.RaycastTarget = false;
        fill = UIBuild.Image("Fill", back.Transform, UIAnchor.Center, size - new Vector2(8, 8), Vector2.Zero, color, ImageShape.RoundedRectangle);
        fill.CornerRadius = (size.Y - 8) / 2f;
        fill.RaycastTarget = false;
        return canvas;
    }

    /// <summary>
    /// A short bright jet out of the muzzle. Seen from behind and above, the runner hides everything within a unit
    /// and a half in front of its chest: the jet reaches past that, so each volley shows.
    /// </summary>
    private static ParticleEffect MuzzleFlashOf(Color color, ParticleSpace space) => new()
    {
        MaxParticles = 16,
        Bursts = [new(0f, 12)],
        Duration = 0.1f,
        Shape = ParticleShape.Cone,
        EmitAxis = Vector3.UnitZ,
        SimulationSpace = space,
        ConeAngle = 22f,
        StartSpeed = new(12f, 30f),
        StartSize = new(0.45f, 0.8f),
        Lifetime = new(0.12f, 0.2f),
        GravityScale = 0f,
        Drag = 5f,
        StartColors = [color, Palette.MuzzleFlash],
        ColorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)],
        SizeOverLife = [1f, 0.35f],
        Material = new Material("muzzle-flash", Color.White) { Unlit = true },
    };

    /// <summary>A burst of bright dots, for collected items.</summary>
    private static SceneObject Sparkle(string name, Color[] colors)
    {
        var o = new SceneObject(name);
        o.AddBehaviour(new ParticleEffect
        {
            MaxParticles = 24,
            Bursts = [new(0f, 18)],
            Duration = 0.2f,
            Shape = ParticleShape.Sphere,
            Radius = 0.3f,
            StartSpeed = new(2f, 4.5f),
            StartSize = new(0.15f, 0.3f),
            Lifetime = new(0.35f, 0.7f),
            GravityScale = -0.2f,
            Drag = 2f,
            StartColors = colors,
            ColorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)],
            SizeOverLife = [1f, 0.4f],
            Material = new Material("sparkle", Color.White) { Unlit = true },
        });
        return o;
    }

    /// <summary>A small warm puff where a bullet bursts; there can be hundreds a second, so it stays light.</summary>
    private static SceneObject BuildBulletBurst()
    {
        var o = new SceneObject("BulletExplodeEffect");
        o.AddBehaviour(new ParticleEffect
        {
            MaxParticles = 8,
            Bursts = [new(0f, 7)],
            Duration = 0.1f,
            Shape = ParticleShape.Sphere,
            Radius = 0.1f,
            StartSpeed = new(1.5f, 3.5f),
            StartSize = new(0.2f, 0.4f),
            Lifetime = new(0.15f, 0.3f),
            GravityScale = 0f,
            Drag = 3f,
            StartColors = [Palette.PlayerBullet, Palette.MuzzleFlash, Color.White],
            ColorOverLife = [Color.White, Color.White.WithAlpha(0f)],
            SizeOverLife = [1f, 1.6f],
            Material = new Material("bullet-burst", Color.White) { Unlit = true },
        });
        return o;
    }

    /// <summary>Tumbling chunks thrown up and out, falling back.</summary>
    private static SceneObject Debris(string name, int count, float minSize, float maxSize, float minSpeed, float maxSpeed, params Color[] colors)
    {
        var o = new SceneObject(name);
        o.AddBehaviour(new ParticleEffect
        {
            MaxParticles = count,
            Bursts = [new(0f, count)],
            Duration = 0.1f,
            Shape = ParticleShape.Hemisphere,
            Radius = 0.5f,
            StartSpeed = new(minSpeed, maxSpeed),
            StartSize = new(minSize, maxSize),
            Lifetime = new(0.8f, 1.4f),
            StartSpin = new(180f, 600f),
            GravityScale = 1.2f,
            StartColors = colors,
            ColorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)],
            SizeOverLife = [1f, 0.5f],
            RenderMode = ParticleRenderMode.Mesh,
            Mesh = CombatMeshes.Chunk,
            Material = new Material("debris", Color.White) { Rim = 0.2f },
        });
        return o;
    }

    /// <summary>The runner bursting into small copies of its body (the effect manager gives it the body's mesh).</summary>
    private static SceneObject BuildRunnerBurst()
    {
        var o = new SceneObject("PlayerExplodeEffect");
        o.AddBehaviour(new ParticleEffect
        {
            MaxParticles = 24,
            Bursts = [new(0f, 24)],
            Duration = 0.1f,
            Shape = ParticleShape.Sphere,
            Radius = 0.4f,
            StartSpeed = new(3f, 7f),
            StartSize = new(0.25f, 0.45f),
            Lifetime = new(1.1f, 1.8f),
            StartSpin = new(180f, 540f),
            GravityScale = 1f,
            ColorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)],
            SizeOverLife = [1f, 0.6f],
            RenderMode = ParticleRenderMode.Mesh,
            Mesh = IngameMeshes.Player,
            Material = new Material("runner-burst", Color.White) { Rim = 0.25f },
        });
        return o;
    }

    /// <summary>
    /// A collected booster's label: a pill in the booster's colour with its icon and the amount, and a burst in the
    /// same colour; the burst and the text ride with the runner.
    /// </summary>
    private static SceneObject BuildBoosterLabel(BoosterType kind)
    {
        Color color = Palette.Boosters[(int)kind];
        var o = new SceneObject($"CollectBoosterEffect_{kind}");

        var burst = new SceneObject("Burst", o.Transform);
        burst.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var particles = burst.AddBehaviour(new ParticleEffect
        {
            MaxParticles = 20,
            Bursts = [new(0f, 16)],
            Duration = 0.2f,
            Shape = ParticleShape.Sphere,
            Radius = 0.5f,
            StartSpeed = new(1.5f, 3.5f),
            StartSize = new(0.15f, 0.3f),
            Lifetime = new(0.4f, 0.8f),
            GravityScale = -0.3f,
            Drag = 2f,
            SimulationSpace = ParticleSpace.Local,
            StartColors = [color, Color.White],
            ColorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)],
            Material = new Material("booster-burst", Color.White) { Unlit = true },
        });

        var size = new Vector2(210, 84);
        var canvas = UIBuild.WorldCanvas("Info", size, WorldUiScale, o.Transform);
        canvas.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        canvas.Transform.LocalRotation = MathEx.Euler(FacingTilt, 0f, 0f);
        var group = canvas.SceneObject.AddBehaviour(new CanvasGroup { Interactable = false, BlocksRaycasts = false });
        var pill = UIBuild.Image("Pill", canvas.Transform, UIAnchor.Center, size, Vector2.Zero, color, ImageShape.RoundedRectangle);
        pill.CornerRadius = size.Y / 2f;
        pill.BottomEdge = 8f;
        pill.BottomEdgeColor = new Color(0f, 0f, 0f, 0.2f);
        pill.RaycastTarget = false;
        // The kind's icon as on the booster's tag, on a white disc.
        var icon = UIBuild.Image("Icon", pill.Transform, UIAnchor.Left, new Vector2(64, 64), new Vector2(42, 2), Color.White, ImageShape.Circle);
        icon.Icon = BoosterIcons[(int)kind];
        icon.IconColor = color;
        icon.IconScale = 0.66f;
        icon.RaycastTarget = false;
        var amount = UIBuild.Text("Amount", pill.Transform, UIAnchor.Center, new Vector2(130, 80), new Vector2(30, 0), "+0", 58f);
        amount.OutlineWidth = 4f;
        amount.OutlineColor = Outline;

        o.AddBehaviour(new CollectBoosterEffectController
        {
            boosterType = kind,
            inforTextTrans = canvas.Transform,
            canvasGroup = group,
            effectParticle = particles,
            amountText = amount,
        });
        return o;
    }
}
