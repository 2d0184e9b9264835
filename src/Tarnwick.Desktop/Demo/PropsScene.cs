using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>
/// Every template of the game scene set out in rows along a straight path, under the game's light, with a camera
/// that glides forward over them at <see cref="GlideSpeed"/> from the runner and the items to the finish: the
/// look of each prop close up (<c>--scene Props --screenshot x.png --frames N</c>; N picks how far along).
/// Moving parts move as in play.
/// </summary>
internal static class PropsScene
{
    public const string Name = "Props";

    /// <summary>How fast the camera glides along the rows (units per second).</summary>
    public const float GlideSpeed = 5f;

    private const float Piece = IngameMeshes.PlatformLength;

    /// <summary>Where the first platform begins, behind the camera's start.</summary>
    private const float Start = -10f;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build()
    {
        var sky = new Material("sky", Color.White);
        sky.SetColor("_TopColor", Color.Hex("#56CCF2"));
        sky.SetColor("_BottomColor", Color.Hex("#2F80ED"));
        var rig = new SceneObject("Rig");
        rig.AddBehaviour(new Glide { Speed = GlideSpeed });
        var cam = new SceneObject("Main Camera", rig.Transform);
        cam.Transform.LocalPosition = new Vector3(0f, 7f, -8f);
        cam.Transform.LocalRotation = MathEx.Euler(30f, 0f, 0f);
        cam.AddBehaviour(new Camera { FieldOfView = 60f, Near = 1f, Background = sky });

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.LookRotation(DirectionalLight.DefaultDirection, Vector3.UnitY);
        sun.AddBehaviour<DirectionalLight>();

        var templates = new IngameTemplates();
        // Set up once alive, as the platforms set up what they carry.
        var setup = new List<Action>();
        new SceneObject("Setup").AddBehaviour(new RunOnStart { Actions = setup });
        var path = new Material("path", Color.White) { Rim = 0.1f };
        // Platforms up to the wall's own floor, which the finish follows, as at the end of a run.
        const int platforms = 4;
        for (int i = 0; i < platforms; i++)
        {
            var o = new SceneObject("Platform" + i);
            o.Transform.Position = new Vector3(0f, 0f, Start + Piece / 2f + i * Piece);
            o.AddBehaviour(new MeshRenderer { Mesh = i % 2 == 0 ? IngameMeshes.Platform : IngameMeshes.PlatformAlt, Material = path });
        }

        Put(CharacterTemplates.Runner, -3f, 4f);
        Put(templates.Items[(int)ItemType.COIN], -1f, 4f);
        Put(templates.Items[(int)ItemType.MAGNET], 1f, 4f);
        Put(templates.Items[(int)ItemType.SHIELD], 3f, 4f);
        for (int b = 0; b < templates.Boosters.Length; b++)
        {
            var booster = Put(templates.Boosters[b], -3f + 3f * (b % 3), 10f + 5f * (b / 3)).GetBehaviour<BoosterController>();
            int amount = b % 2 == 0 ? b + 1 : -b;
            if (booster != null) setup.Add(() => booster.OnSetup(amount));
        }
        float z = 24f;
        foreach (var kind in templates.Obstacles)
        {
            var variants = kind.ObstacleControllerPrefabs;
            for (int v = 0; v < variants.Length; v++)
            {
                // Saws run across the whole path: one to a row.
                bool wide = kind.ObstacleType == ObstacleType.SAW_OBSTACLE;
                float x = wide ? 0f : -2.5f + 5f * v;
                var o = Put(variants[v], x, z);
                var at = new Vector3(x, 0f, z);
                setup.Add(() =>
                {
                    o.GetBehaviour<ObstacleController>()?.OnSetup();
                    o.Transform.Position = at;
                });
                if (wide || v == variants.Length - 1) z += 7f;
            }
        }
        Put(templates.Tower, -2.5f, z);
        Put(templates.Tower, 2.5f, z);
        float wall = Start + platforms * Piece + Piece / 2f;
        Put(templates.Wall, 0f, wall);
        var finish = templates.BuildFinish();
        finish.Transform.Position = new Vector3(0f, 0f, wall + Piece / 2f);
    }

    private static SceneObject Put(Template template, float x, float z) => template.Clone(new Vector3(x, 0f, z), Quaternion.Identity);

    private sealed class RunOnStart : Behaviour
    {
        public List<Action> Actions { get; init; } = [];

        protected internal override void Start()
        {
            foreach (var a in Actions) a();
        }
    }

    /// <summary>Moves its object forward at a steady speed.</summary>
    private sealed class Glide : Behaviour
    {
        public float Speed { get; init; }

        protected internal override void Update() => Transform.Position += Vector3.UnitZ * Speed * Time.DeltaTime;
    }
}
