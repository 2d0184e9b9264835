/*
 * Checks how a level's plan becomes a path of platforms, corners, walls and a finish, and how
 * pieces go back to their pools as the player moves on. Each test loads a level into the scene
 * fixture and steps the host once, which builds the start of the path. It then compares the
 * fixture's recorded build entries, the pooled objects or physics queries with positions worked
 * out by hand. Later stages place the player directly and step again, because recycling and corner
 * entry are only noticed during a step.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class PathLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so pools, player and recorded
    /// entries start fresh every time and Dispose ends that one scene.
    /// </summary>
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Positions are sums of lengths and half lengths along turned directions, so they are compared
    /// within a thousandth of a unit instead of exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A corner goes in just before the last platform of its path. The first therefore follows 4
    /// platforms and the second follows 4 + 5 = 9, which leaves 13 - 9 = 4 platforms after it.
    /// </summary>
    [Fact]
    public void Paths_of_5_5_3_become_4_platforms_left_corner_5_right_corner_4_then_walls_and_finish()
    {
        // The plan (13) is shorter than the start-up build (20): the end goes in at once, later calls do nothing.
        game.Load([GameSceneFixture.Level(total: 13, perPathMin: 5, perPathMax: 6, walls: 3)], initialPlatformAmount: 20);
        game.Host.Step();

        Assert.Equal("P P P P L P P P P P R P P P P W3 F", game.PathShape());

        // Entries come back in build order, so index i here is the i-th platform laid, and the
        // directions line up with the same index.
        var platforms = game.Named("platform").Select(GameSceneFixture.XZ).ToList();
        var dirs = game.Named("platform").Select(e => e.Value3.String).ToList();
        // Edge to edge along +z, through the left corner to -x, through the right corner back to +z.
        // Platforms are 30 long and corners 10 square.
        Vector3[] expected =
        [
            new(0, 0, 0), new(0, 0, 30), new(0, 0, 60), new(0, 0, 90),
            new(-20, 0, 110), new(-50, 0, 110), new(-80, 0, 110), new(-110, 0, 110), new(-140, 0, 110),
            new(-160, 0, 130), new(-160, 0, 160), new(-160, 0, 190), new(-160, 0, 220),
        ];
        for (int i = 0; i < expected.Length; i++) Near(expected[i], platforms[i]);
        Assert.Equal(Enumerable.Repeat("forward", 4).Concat(Enumerable.Repeat("left", 5)).Concat(Enumerable.Repeat("forward", 4)), dirs);

        var corners = game.Named("corner").ToList();
        // A corner's entry holds the middle of its entry edge, not its centre: 90 + 15 = 105. The
        // centre lies 5 further at 110, and the next platform's centre is 5 + 15 = 20 to the left,
        // hence x = -20 above.
        Near(new Vector3(0, 0, 105), new Vector3((float)corners[0].Value2.Double, 0, (float)corners[0].Value3.Double));
        Near(new Vector3(-155, 0, 110), new Vector3((float)corners[1].Value2.Double, 0, (float)corners[1].Value3.Double));

        // Walls a platform length apart from where the next platform would have gone; the finish at the end of the third.
        var walls = game.Pools.listWallController.Where(w => w.SceneObject.ActiveSelf).Select(w => w.Transform.Position).ToList();
        Assert.Equal(3, walls.Count);
        // The last platform is centred on 220, so the next would have been at 220 + 30 = 250, and
        // that is where the first wall stands.
        Near(new Vector3(-160, 0, 250), walls[0]);
        Near(new Vector3(-160, 0, 280), walls[1]);
        Near(new Vector3(-160, 0, 310), walls[2]);
        var finish = game.Session.finishPlatformTrans!;
        Assert.True(finish.SceneObject.ActiveSelf);
        // Half a platform length past the last wall: 310 + 15 = 325.
        Near(new Vector3(-160, 0, 325), finish.Position);
        Near(WorldFrame.Forward, finish.Forward);
        Assert.All(game.Pools.listWallController, w => Assert.InRange(w.MaxHealth, 10, 19));

        game.Session.CreateNextPlatform(false);
        // One "walls" entry stands for the whole group of three, so a second entry would mean the
        // end had been built twice.
        Assert.Single(game.Named("walls"));
    }

    [Fact]
    public void Corners_alternate_left_and_right_starting_left()
    {
        game.Load([GameSceneFixture.Level(total: 60, perPathMin: 5, perPathMax: 8, walls: 0)], initialPlatformAmount: 60);
        game.Host.Step();

        var types = game.Named("corner").Select(e => e.Value1.String).ToList();
        // Paths hold 5 to 7 platforms, the upper bound being excluded, so 60 platforms give at
        // least 8 full paths. The check also keeps the loop below from passing on an empty list.
        Assert.True(types.Count >= 7, $"only {types.Count} corners");
        for (int i = 0; i < types.Count; i++) Assert.Equal(i % 2 == 0 ? "LEFT_CORNER" : "RIGHT_CORNER", types[i]);
        // Every platform runs along one of the two path directions.
        Assert.All(game.Named("platform"), e => Assert.Contains(e.Value3.String, new[] { "forward", "left" }));
    }

    /// <summary>
    /// The plan of 3 ends before a path of 5 is complete, so no corner appears. The last platform
    /// is centred on 60 and its far edge is at 60 + 15 = 75. The walls entry is still recorded,
    /// with a count of 0.
    /// </summary>
    [Fact]
    public void No_walls_put_the_finish_at_the_far_edge_of_the_last_platform()
    {
        game.Load([GameSceneFixture.Level(total: 3, perPathMin: 5, perPathMax: 6, walls: 0)], initialPlatformAmount: 10);
        game.Host.Step();

        Assert.Equal("P P P W0 F", game.PathShape());
        Near(new Vector3(0, 0, 75), game.Session.finishPlatformTrans!.Position);
    }

    [Fact]
    public void The_first_platform_is_bare_under_the_player_and_the_rest_are_set_up_with_their_entries()
    {
        // The plan is longer than the start-up build, which leaves entry 10 for the extra platform
        // requested at the end.
        game.Load([GameSceneFixture.Level(total: 30)], initialPlatformAmount: 10);
        game.Host.Step();

        var active = game.Pools.listPlatformController.Where(p => p.SceneObject.ActiveSelf).ToList();
        Assert.Equal(10, active.Count);
        Near(game.Player.Transform.Position, active[0].Transform.Position);
        Assert.True(active[0].IsEmptyPlatform);
        Assert.All(active.Skip(1), p => Assert.False(p.IsEmptyPlatform));
        var plan = game.Session.ListPlatformParams;
        // Compared by reference: each platform holds the plan's own entry object, in plan order.
        for (int i = 0; i < active.Count; i++) Assert.Same(plan[i], active[i].PlatformParams);
        // Two looks, alternating one platform to the next.
        var looks = active.Select(Look).ToList();
        Assert.NotSame(looks[0], looks[1]);
        for (int i = 2; i < looks.Count; i++) Assert.Same(looks[i % 2], looks[i]);

        // A platform freed from an odd place and reused at an even one changes its look.
        active[1].SceneObject.SetActive(false);
        // The pool hands out the platform just switched off. It now has place 10, which is even,
        // so it must take the look of place 0 although it had the odd one before.
        game.Session.CreateNextPlatform(false);
        Assert.Same(plan[10], active[1].PlatformParams);
        Assert.Same(looks[0], Look(active[1]));
    }

    /// <summary>
    /// Platforms have the same look when they share one mesh object, so callers compare the results
    /// by reference.
    /// </summary>
    private static Mesh? Look(PlatformController p) => p.SceneObject.GetBehaviour<MeshRenderer>()!.Mesh;

    [Fact]
    public void A_platform_left_25_units_behind_a_living_player_builds_the_next_one_and_returns_to_its_pool()
    {
        // A single path of 40 keeps everything built here on the z axis, so distances can be read
        // from z alone.
        game.Load([GameSceneFixture.Level(total: 40, perPathMin: 40, perPathMax: 41)], initialPlatformAmount: 5);
        game.Host.Step();
        var first = game.Pools.listPlatformController[0];

        // Still preparing: standing far past the first platform recycles nothing.
        game.Player.Transform.Position = new Vector3(0, 0, 25.5f);
        game.Host.Step();
        Assert.True(first.SceneObject.ActiveSelf);

        game.Host.StepSeconds(0.2f); // play begins, the player is living
        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        // The sixth platform was laid before the first was free, so the pool could not reuse the
        // first for it. The first stays inactive until the seventh is needed.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(6, game.Named("platform").Count());
        // Held where the test puts it, still living. Exactly 25 units past is not far enough.
        game.Player.isStopControl = true;
        game.Player.Transform.Position = new Vector3(0, 0, 55f);
        game.Host.Step();
        Assert.True(game.Pools.listPlatformController[1].SceneObject.ActiveSelf);

        // The freed platform is the one built next, past the five ahead.
        game.Player.Transform.Position = new Vector3(0, 0, 55.5f);
        game.Host.Step();
        Assert.Equal(7, game.Named("platform").Count());
        Assert.True(first.SceneObject.ActiveSelf);
        // Seventh platform along a straight path: 6 * 30 = 180.
        Near(new Vector3(0, 0, 180), first.Transform.Position);
        // Seven laid minus two recycled leaves five, the same number as at the start.
        Assert.Equal(5, game.Pools.listPlatformController.Count(p => p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Corner_templates_hand_the_path_on_edge_to_edge_and_recycle_25_units_past()
    {
        game.Load([GameSceneFixture.Level(total: 13)], initialPlatformAmount: 6);
        game.Host.Step();
        var left = game.Pools.listCornerPlatformController.Single();
        Assert.Equal(CornerType.LEFT_CORNER, left.CornerType);
        Near(new Vector3(0, 0, 105), left.Transform.Position);
        Near(new Vector3(0, 0, 110), left.CenterPosition);
        // The argument is half the length of the next platform: from the centre at z = 110, 5 + 15
        // = 20 units to the left.
        Near(new Vector3(-20, 0, 110), left.NextPlatformPosition(15f));
        Near(WorldFrame.Left, left.GetForwardDirection());

        // Set by hand because the jump below skips the entry slab, so that the last check can see
        // recycling clear it.
        left.isPlayerPassed = true;
        // This is 25.5 from the corner's position on its entry edge, but only 20.5 from its
        // centre, so the distance is measured from the edge.
        game.Player.Transform.Position = new Vector3(0, 0, 130.5f);
        game.Host.Step();
        Assert.False(left.SceneObject.ActiveSelf);
        Assert.False(left.IsPlayerPassed);
    }

    [Fact]
    public void A_corner_tells_the_player_once_when_its_body_reaches_the_entry_slab_and_again_after_reuse()
    {
        game.Load([GameSceneFixture.Level(total: 13)], initialPlatformAmount: 6);
        game.Host.Step();
        var corner = game.Pools.listCornerPlatformController.Single(); // entry edge at z = 105
        var player = game.Player;

        // The body (half a unit deep) reaches the slab that starts half a unit inside the edge.
        player.Transform.Position = new Vector3(0, 0, 104.9f);
        game.Host.Step();
        // The body's front is at 104.9 + 0.5 = 105.4, short of the slab at 105.5. At 105.2 it
        // reaches 105.7 and is inside.
        Assert.Null(player.LastCorner);
        player.Transform.Position = new Vector3(0, 0, 105.2f);
        game.Host.Step();
        Assert.Same(corner, player.LastCorner);
        Assert.Equal(1, player.CornerEntries);
        Assert.True(corner.IsPlayerPassed);

        // Told once, however long the body stays in the slab.
        player.Transform.Position = new Vector3(0, 0, 106f);
        game.Host.Step(3);
        Assert.Equal(1, player.CornerEntries);

        // Recycled 25 units past and placed again, it reports anew.
        player.Transform.Position = new Vector3(0, 0, 130.5f);
        game.Host.Step();
        Assert.False(corner.SceneObject.ActiveSelf);
        corner.Transform.Position = new Vector3(0, 0, 140f);
        // The test reuses the corner itself instead of building more path. The second report
        // depends on recycling having cleared the passed flag.
        corner.SceneObject.SetActive(true);
        player.Transform.Position = new Vector3(0, 0, 140.6f);
        game.Host.Step();
        Assert.Equal(2, player.CornerEntries);
    }

    [Fact]
    public void A_player_off_the_slab_sideways_or_above_it_is_not_told()
    {
        game.Load([GameSceneFixture.Level(total: 13)], initialPlatformAmount: 6);
        game.Host.Step();
        var player = game.Player;

        // The depth z = 106 lies inside the slab, so only the sideways offset, one unit beyond the
        // corner's half width of 5, or the height can keep the player from being told.
        foreach (var at in new[] { new Vector3(6f, 0, 106f), new Vector3(-6f, 0, 106f), new Vector3(0, 10.5f, 106f) })
        {
            player.Transform.Position = at;
            game.Host.Step();
        }
        Assert.Null(player.LastCorner);
    }

    [Fact]
    public void Walls_and_the_finish_line_are_found_on_their_layers_and_the_path_is_not()
    {
        game.Load([GameSceneFixture.Level(total: 3, walls: 2)], initialPlatformAmount: 10);
        game.Host.Step();
        // Platforms at z 0, 30, 60; walls at 90 and 120; the finish from z 135 with its line a unit further.
        var probe = new Vector3(0.5f, 0.5f, 0.5f);
        int wall = Layers.MaskOf(GameLayers.Wall), finish = Layers.MaskOf(GameLayers.Finish);
        Assert.True(Physics.CheckBox(new Vector3(0, 1, 90), probe, Quaternion.Identity, wall));
        Assert.True(Physics.CheckBox(new Vector3(3, 2.5f, 120), probe, Quaternion.Identity, wall));
        // The first miss is on the last platform and the second is between the two walls, so
        // neither the path nor the gap counts as a wall or finish.
        Assert.False(Physics.CheckBox(new Vector3(0, 1, 60), probe, Quaternion.Identity, wall | finish));
        Assert.False(Physics.CheckBox(new Vector3(0, 1, 104), probe, Quaternion.Identity, wall | finish));
        Assert.True(Physics.CheckBox(new Vector3(-4, 1, 136), probe, Quaternion.Identity, finish));
        Assert.False(Physics.CheckBox(new Vector3(0, 1, 139), probe, Quaternion.Identity, finish));
        // The platform does have a body, at ground level, and it is found once its own layer is
        // asked for.
        Assert.True(Physics.CheckBox(new Vector3(0, -0.25f, 60), probe, Quaternion.Identity, Layers.MaskOf(GameLayers.Platform)));
    }
}
