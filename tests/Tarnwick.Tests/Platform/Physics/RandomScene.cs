/*
 * Builds the collider scenes for the query tests and supplies the random values those tests draw.
 * The constructor adds the colliders one by one, Live turns those a mask should find into
 * BruteShapes, and Shuffle changes some of them in place. Building, shuffling and the tests' own
 * draws share one generator, so a seed repeats a run only while the order of the calls stays the
 * same. Adding or removing a single draw changes everything drawn after it.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Physics;

/// <summary>
/// A seeded jumble of box, sphere, capsule and box-mesh colliders: turned, scaled, offset, some on child
/// objects, spread over four layers, some disabled and some on inactive objects.
/// </summary>
internal sealed class RandomScene
{
    /// <summary>
    /// This field hides the platform's Layers class inside RandomScene, which is why that class is
    /// written with its full name here.
    /// </summary>
    public static readonly int[] Layers = [0, Tarnwick.Platform.Layers.IgnoreRaycast, 8, 9];

    private readonly Random rng;
    /// <summary>
    /// The mesh box's centre and size are kept beside the collider for BruteShape.Of; for the other
    /// kinds both stay zero.
    /// </summary>
    private readonly List<(Collider collider, Vector3 meshCenter, Vector3 meshSize)> all = new();

    public RandomScene(int seed, int count)
    {
        rng = new Random(seed);
        for (int i = 0; i < count; i++) Add(i);
    }

    public IReadOnlyList<Collider> All => all.ConvertAll(e => e.collider);

    /// <summary>The brute-force shapes of the colliders a query should see: enabled, on active objects, in the mask.</summary>
    public List<BruteShape> Live(int mask)
    {
        // Built anew on each call, so the result follows whatever Shuffle has toggled, moved or
        // relayered. Triggers are not filtered out, so the queries are expected to report them
        // too.
        var live = new List<BruteShape>();
        foreach (var (c, mc, ms) in all)
        {
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchy || !Tarnwick.Platform.Layers.InMask(c.SceneObject.Layer, mask)) continue;
            live.Add(BruteShape.Of(c, mc, ms));
        }
        return live;
    }

    /// <summary>
    /// Maps a draw from 0 to 1 linearly onto the range: 0.5 with F(5, 60) gives 32.5. The cast to
    /// float can round a draw just below 1 up to max itself.
    /// </summary>
    public float F(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>
    /// A flat region of 40 by 10 by 40 units, used both for placing colliders and for query points,
    /// which keeps the two close enough to meet often.
    /// </summary>
    public Vector3 Point() => new(F(-20f, 20f), F(-5f, 5f), F(-20f, 20f));

    public Quaternion Turn() => Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(F(0f, 6.3f), F(-1.5f, 1.5f), F(-1.5f, 1.5f)));

    /// <summary>
    /// Needs at least one item; an empty array throws.
    /// </summary>
    public T Pick<T>(T[] items) => items[rng.Next(items.Length)];

    /// <summary>Moves, turns or toggles a few colliders, as play would between two queries.</summary>
    public void Shuffle()
    {
        foreach (var (c, _, _) in all)
        {
            // One roll decides for each collider: 20% move, 10% turn, 5% toggle, 5% draw a layer,
            // which may be the one they had, and 60% stay untouched.
            double roll = rng.NextDouble();
            var t = c.Transform;
            if (roll < 0.2) t.Position = Point();
            else if (roll < 0.3) t.Rotation = Turn();
            else if (roll < 0.35) c.Enabled = !c.Enabled;
            else if (roll < 0.4) c.SceneObject.Layer = Pick(Layers);
        }
    }

    private void Add(int i)
    {
        var o = new SceneObject($"c{i}") { Layer = Pick(Layers) };
        var t = o.Transform;
        t.SetPositionAndRotation(Point(), Turn());
        if (rng.NextDouble() < 0.25)
        {
            // Under a turned, uniformly scaled parent (non-uniform parent scale would shear the child).
            var parent = new SceneObject($"p{i}").Transform;
            parent.SetPositionAndRotation(Point() * 0.5f, Turn());
            parent.LocalScale = new Vector3(F(0.5f, 2f));
            t.SetParent(parent, keepWorld: true);
        }
        // Set as local scale after any parenting, so it replaces the scale that keepWorld left.
        // Under a parent scaled 0.5 to 2 the total scale runs from 0.25 to 4.
        Vector3 scale = new(F(0.5f, 2f), F(0.5f, 2f), F(0.5f, 2f));
        Vector3 offset = rng.NextDouble() < 0.5 ? Vector3.Zero : new Vector3(F(-1f, 1f), F(-1f, 1f), F(-1f, 1f));
        Vector3 meshCenter = default, meshSize = default;
        Collider c;
        switch (rng.Next(4))
        {
            case 0:
                t.LocalScale = scale;
                var box = o.AddBehaviour<BoxCollider>();
                box.Size = new Vector3(F(0.3f, 3f), F(0.3f, 3f), F(0.3f, 3f));
                box.Center = offset;
                c = box;
                break;
            case 1:
                t.LocalScale = scale;
                var sphere = o.AddBehaviour<SphereCollider>();
                sphere.Radius = F(0.2f, 1.5f);
                sphere.Center = offset;
                c = sphere;
                break;
            case 2:
            {
                int dir = rng.Next(3);
                // Capsules scale round their axis only with equal cross-axis scales, so keep those equal.
                float across = F(0.5f, 2f);
                t.LocalScale = dir switch
                {
                    0 => new Vector3(scale.X, across, across),
                    2 => new Vector3(across, across, scale.Z),
                    _ => new Vector3(across, scale.Y, across),
                };
                var cap = o.AddBehaviour<CapsuleCollider>();
                cap.Direction = dir;
                cap.Radius = F(0.2f, 1f);
                // Drawn independently of the radius, so capsules shorter than their own diameter
                // occur, such as height 0.5 with radius 0.9.
                cap.Height = F(0.2f, 4f);
                cap.Center = offset;
                c = cap;
                break;
            }
            default:
            {
                t.LocalScale = scale;
                // The offset goes into the mesh's own box, and both values are recorded for the
                // brute-force shape.
                meshCenter = offset;
                meshSize = new Vector3(F(0.3f, 3f), F(0.3f, 3f), F(0.3f, 3f));
                var mb = new MeshBuilder();
                mb.Box(meshCenter, meshSize);
                var mesh = o.AddBehaviour<MeshCollider>();
                mesh.Mesh = mb.Build($"box {i}");
                c = mesh;
                break;
            }
        }
        // Three separate draws, so one collider can be disabled, inactive and a trigger at once.
        if (rng.NextDouble() < 0.1) c.Enabled = false;
        if (rng.NextDouble() < 0.1) o.SetActive(false);
        if (rng.NextDouble() < 0.1) c.IsTrigger = true;
        all.Add((c, meshCenter, meshSize));
    }
}
