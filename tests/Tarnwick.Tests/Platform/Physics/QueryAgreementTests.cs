/*
 * Compares the overlap, check and cast queries of the physics world with distances and cast times
 * computed collider by collider. Each test builds a RandomScene, asks it for the live shapes under
 * a random mask, works out the expected answer, and only then runs the query. Three passes run
 * over one scene, with NextPass changing the state of the world between them. Queries that fall
 * too near a surface are dropped, so each pass also asserts that enough of them were left to prove
 * something.
 */
using System.Numerics;
using Tarnwick.Platform;
using P = Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Physics;

/// <summary>
/// Every query against a brute-force answer worked out from the colliders' own parameters, on random scenes,
/// before and after the scene is shuffled (moved static colliders are then found beside the physics tree) and
/// once more after a physics step has put them in the tree. Cases within <see cref="Tol"/> of a surface are skipped as undecidable.
/// </summary>
public sealed class QueryAgreementTests : IDisposable
{
    private const float Tol = 2e-3f;
    private const int Queries = 300;

    /// <summary>
    /// The scene spreads its colliders over layers 0, IgnoreRaycast, 8 and 9, so these masks range
    /// from one layer to all of them and also test the layer filter.
    /// </summary>
    private static readonly int[] Masks =
    [
        Layers.DefaultQueryMask, Layers.AllMask, Layers.MaskOf(8), Layers.MaskOf(8) | Layers.MaskOf(9), Layers.MaskOf(Layers.IgnoreRaycast),
    ];

    /// <summary>
    /// Scene objects are created without naming a host, so it is made in the field initialiser,
    /// before a test body builds its scene. xUnit makes a new instance of the class for each test
    /// case, which gives each seed its own host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<int> Seeds => new() { 1, 2, 3 };

    /// <summary>
    /// Overlap is a matter of sign: a shape touches a collider when the gap between them is
    /// negative. One collider within Tol of the surface spoils the whole query, because the results
    /// are compared as complete sets.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Overlaps_find_exactly_the_live_colliders_the_shapes_touch(int seed)
    {
        var scene = new RandomScene(seed, 80);
        // Larger than the 80 colliders of the scene, so the non-allocating queries have room for
        // every collider.
        var buffer = new Collider[128];
        for (int pass = 0; pass < 3; pass++)
        {
            int decided = 0;
            for (int i = 0; i < Queries; i++)
            {
                int mask = scene.Pick(Masks);
                var live = scene.Live(mask);
                Vector3 c = scene.Point();

                float r = scene.F(0.1f, 6f);
                var expected = new HashSet<Collider>();
                bool clear = true;
                foreach (var s in live)
                {
                    // A centre 3 units from the surface with a radius of 2.5 leaves a gap of 0.5
                    // and no touch; a radius of 3.2 gives -0.2 and a touch.
                    float gap = s.SignedDistance(c) - r;
                    if (MathF.Abs(gap) < Tol) clear = false;
                    if (gap < 0f) expected.Add(s.Collider);
                }
                if (clear)
                {
                    int n = P.OverlapSphereNonAlloc(c, r, buffer, mask);
                    Assert.Equal(Names(expected), Names(buffer.AsSpan(0, n)));
                    Assert.Equal(Names(expected), Names(P.OverlapSphere(c, r, mask)));
                    Assert.Equal(expected.Count > 0, P.CheckSphere(c, r, mask));
                    decided++;
                }

                Vector3 half = new(scene.F(0.1f, 4f), scene.F(0.1f, 4f), scene.F(0.1f, 4f));
                Quaternion turn = scene.Turn();
                expected.Clear();
                clear = true;
                foreach (var s in live)
                {
                    float gap = s.GapToBox(c, half, turn);
                    if (MathF.Abs(gap) < Tol) clear = false;
                    if (gap < 0f) expected.Add(s.Collider);
                }
                if (clear)
                {
                    int n = P.OverlapBoxNonAlloc(c, half, buffer, turn, mask);
                    Assert.Equal(Names(expected), Names(buffer.AsSpan(0, n)));
                    Assert.Equal(Names(expected), Names(P.OverlapBox(c, half, turn, mask)));
                    Assert.Equal(expected.Count > 0, P.CheckBox(c, half, turn, mask));
                    decided++;
                }
            }
            // Each round asks one sphere and one box question, 600 in a pass, and more than half
            // must be decidable.
            Assert.True(decided > Queries, $"only {decided} of {2 * Queries} overlap queries were clear of surfaces");
            NextPass(scene, pass);
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Casts_find_the_nearest_live_collider_they_do_not_start_in(int seed)
    {
        var scene = new RandomScene(seed, 80);
        for (int pass = 0; pass < 3; pass++)
        {
            int hits = 0;
            for (int i = 0; i < Queries; i++)
            {
                int mask = scene.Pick(Masks);
                var live = scene.Live(mask);
                Vector3 o = scene.Point();
                Vector3 d = Vector3.Normalize(scene.Point() - o);
                float max = scene.F(5f, 60f);
                // Even rounds cast a thin ray and odd rounds a sphere.
                float r = i % 2 == 0 ? 0f : scene.F(0.05f, 1f);

                // The nearest and the runner-up: a near tie or a touch near the end of the cast is undecidable.
                BruteShape? best = null;
                float bestT = float.PositiveInfinity, second = float.PositiveInfinity;
                bool clear = true;
                foreach (var s in live)
                {
                    // Searching one unit past the end brings in surfaces just beyond max, so that
                    // a near miss there can be recognised as undecidable.
                    float? t = s.Cast(o, d, r, max + 1f, Tol, out bool undecidable);
                    if (undecidable) clear = false;
                    if (t is not { } tv) continue;
                    // The right side is read before anything is assigned, so second receives the
                    // old bestT. Times 7, 4, 5 leave bestT at 4 and second at 7, then 5.
                    if (tv < bestT) (best, bestT, second) = (s, tv, bestT);
                    else if (tv < second) second = tv;
                }
                // With nothing in reach both times are infinite and their difference is NaN. Both
                // comparisons are then false, so the cast stays decidable and must report no hit.
                if (MathF.Abs(bestT - max) < Tol || second - bestT < Tol) clear = false;
                if (!clear) continue;
                if (bestT > max) best = null;

                // The ray's direction is three units long while max and the expected distance stay
                // in world units, so a query that measured in multiples of the direction would
                // fail here.
                bool found = r == 0f
                    ? P.Raycast(o, d * 3f, out var hit, max, mask) // direction need not be unit length
                    : P.SphereCast(o, r, d, out hit, max, mask);
                Assert.Equal(best?.Collider.Name, found ? hit.Collider!.Name : null);
                if (best == null) continue;
                hits++;
                Assert.Equal(bestT, hit.Distance, 0.01f);
                Assert.True(MathF.Abs(best.SignedDistance(hit.Point)) < 0.01f, $"hit point {hit.Point} is off the surface");
                Assert.True(Vector3.Dot(hit.Normal, d) <= 1e-3f, $"normal {hit.Normal} faces along the cast {d}");
                Assert.Equal(1f, hit.Normal.Length(), 1e-3f);
                Assert.Same(hit.Collider!.Transform, hit.Transform);
            }
            Assert.True(hits > Queries / 10, $"only {hits} casts hit anything: the scene tests too little");
            NextPass(scene, pass);
        }
    }

    /// <summary>
    /// The second pass sees moved, turned, toggled and relayered colliders at once, the moved ones still waiting
    /// for their place in the physics tree; the third sees them after a step put them there.
    /// </summary>
    private static void NextPass(RandomScene scene, int pass)
    {
        // Also runs after the last pass, where it only steps once more and checks that nothing is
        // pending. SyncAll must follow the shuffle, since the pending count is read without a step
        // in between.
        if (pass == 0)
        {
            scene.Shuffle();
            P.World.SyncAll();
            Assert.True(P.World.TreePendingCount > 0, "no moved collider waits for the tree: the side path goes untested");
        }
        else
        {
            P.World.Step(0.02f);
            Assert.Equal(0, P.World.TreePendingCount);
        }
    }

    /// <summary>
    /// Sorting makes the comparison independent of the order in which a query reports colliders. A
    /// list rather than a set keeps duplicates, so a collider reported twice fails the test.
    /// </summary>
    private static List<string> Names(IEnumerable<Collider> cs)
    {
        var names = new List<string>();
        foreach (var c in cs) names.Add(c.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// A span cannot be passed as IEnumerable, hence the copy; the cast makes the call go to the
    /// overload above and not back to this one.
    /// </summary>
    private static List<string> Names(Span<Collider> cs) => Names((IEnumerable<Collider>)cs.ToArray());
}
