using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

/// <summary>The world around the path: never in the way of the run, never changing it, never growing.</summary>
public sealed class SceneryTests
{
    /// <summary>How close (units) scenery may come to where the runner and the bullets actually went.</summary>
    private const float Margin = 1.5f;

    /// <summary>Height (units) of the corridor above the path's top: the runner and its bullets.</summary>
    private const float CorridorHeight = 2.5f;

    public static TheoryData<int> ShippedRanges()
    {
        var data = new TheoryData<int>();
        foreach (var record in LevelListLoader.LoadShipped()) data.Add(record.MinLevel);
        return data;
    }

    /// <summary>
    /// Each shipped range played to its finish by the autopilot, unkillable and with the longest fire distance, so
    /// its bullets reach as far as they ever do: no scenery object ever placed comes near any path piece's corridor,
    /// the runner, or any bullet (the runner's and the towers', misses included), as they were at any moment.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedRanges))]
    public void Scenery_keeps_clear_of_the_corridor_the_runner_and_every_bullet(int level)
    {
        using var game = new GameSceneFixture(seed: 3 + level);
        game.LoadReal(level);
        game.Input.ScreenSize(540, 960);
        var input = game.Input.State;
        var pilot = new Tarnwick.Autopilot();
        var scenery = game.Host.Engine.FindBehaviour<SceneryController>() ?? throw new InvalidOperationException("no scenery");
        var props = new List<Bounds>();
        var corridor = new Dictionary<Vector3, Bounds>();
        var points = new PointGrid(cell: 8f);
        var visit = (MeshRenderer r) => props.Add(r.WorldBounds);
        var renderers = new List<MeshRenderer>();
        bool armed = false;
        for (int frame = 0; frame < 60 * 150 && game.Player.PlayerState != PlayerState.Player_CompletedLevel; frame++)
        {
            pilot.Feed(input);
            game.Host.Step();
            var player = game.Player;
            if (!armed && player.PlayerState == PlayerState.Player_Living)
            {
                armed = true;
                player.currentFireDistance = 80;
                player.shieldModeActiveTime = 1_000_000;
                player.ActiveShieldMode();
            }
            player.currentHealthAmount = 1_000_000;
            var at = player.Transform.Position;
            points.Add(at);
            points.Add(at + Vector3.UnitY * 2f);
            foreach (var b in game.Pools.listBulletController)
            {
                if (b.SceneObject.ActiveInHierarchy) points.Add(b.Transform.Position);
            }
            if (frame % 20 != 0) continue;
            scenery.ForEachActive(visit);
            renderers.Clear();
            foreach (var p in game.Pools.listPlatformController) if (p.SceneObject.ActiveSelf) p.SceneObject.GetBehavioursInChildren(renderers);
            foreach (var c in game.Pools.listCornerPlatformController) if (c.SceneObject.ActiveSelf) c.SceneObject.GetBehavioursInChildren(renderers);
            foreach (var w in game.Pools.listWallController) if (w.SceneObject.ActiveSelf) renderers.Add(w.SceneObject.GetBehaviour<MeshRenderer>()!);
            foreach (var r in renderers)
            {
                var box = r.WorldBounds;
                if (box.Size.X < 4f || box.Size.Z < 4f) continue; // marks and props on a piece; the piece's own slab is what counts
                corridor[box.Center] = box;
            }
        }

        Assert.Equal(PlayerState.Player_CompletedLevel, game.Player.PlayerState);
        Assert.True(props.Count > 100, $"only {props.Count} scenery placements were seen");
        Assert.True(corridor.Count > 10, $"only {corridor.Count} path pieces were seen");
        foreach (var prop in props)
        {
            var grown = Bounds.FromMinMax(prop.Min - new Vector3(Margin), prop.Max + new Vector3(Margin));
            foreach (var piece in corridor.Values)
            {
                var column = Bounds.FromMinMax(new Vector3(piece.Min.X, piece.Min.Y, piece.Min.Z), new Vector3(piece.Max.X, CorridorHeight, piece.Max.Z));
                Assert.False(grown.Intersects(column), $"scenery at {prop.Min}..{prop.Max} reaches the path piece at {piece.Center}");
            }
            if (points.FirstInside(grown) is { } hit)
                Assert.Fail($"scenery at {prop.Min}..{prop.Max} stands within {Margin} units of where the runner or a bullet went ({hit})");
        }
    }

    /// <summary>
    /// Ten minutes on one endless stretch of turns: the scenery keeps dressing the path ahead (there is always some
    /// in the world) and returning what is left behind, so after the first minutes no new object is made and the
    /// number standing stays within what it was then.
    /// </summary>
    [Theory]
    [InlineData(SceneryKind.ISLANDS)]
    [InlineData(SceneryKind.CLOUDS)]
    [InlineData(SceneryKind.CANYON)]
    public void Recycling_keeps_the_scenery_flat_over_ten_minutes(SceneryKind kind)
    {
        using var game = new GameSceneFixture(seed: 4);
        var level = GameSceneFixture.Level(total: 2000, perPathMin: 3, perPathMax: 6, walls: 0, speed: 20);
        level.sceneryKind = kind;
        game.Load([level]);
        game.RunUntilLiving();
        game.Player.currentHealthAmount = 1_000_000;
        game.Player.shieldModeActiveTime = 1_000_000;
        game.Player.ActiveShieldMode();
        var scenery = game.Host.Engine.FindBehaviour<SceneryController>()!;

        var active = new List<int>();
        var made = new List<int>();
        var dressed = new List<int>();
        for (int second = 0; second < 600; second++)
        {
            game.Host.StepSeconds(1f);
            active.Add(scenery.ActiveCount);
            made.Add(scenery.MadeCount);
            dressed.Add(scenery.DressedPieces);
        }

        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        Assert.True(game.Session.platformParamsIndex > 300, $"only {game.Session.platformParamsIndex} platforms were run");
        Assert.True(active.Min() > 50, $"the world ran bare: as few as {active.Min()} objects stood");
        // Made by the end of the second minute: everything the rest of the run needed.
        Assert.Equal(made[119], made[^1]);
        int earlyPeak = active.Take(120).Max(), latePeak = active.Skip(120).Max();
        Assert.True(latePeak <= earlyPeak * 1.25f, $"standing objects grew from a peak of {earlyPeak} to {latePeak}");
        Assert.True(dressed.Max() <= 40, $"{dressed.Max()} pieces stood dressed at once");
    }

    /// <summary>The same seed and steering with and without the scenery: every frame of the run is the same.</summary>
    [Fact]
    public void Scenery_changes_nothing_a_run_does()
    {
        static List<ulong> Run(bool scenery)
        {
            using var game = new GameSceneFixture(seed: 21);
            game.LoadReal(level: 13);
            if (!scenery)
            {
                game.Session.scenery = null;
                game.Host.Engine.FindBehaviour<SceneryController>()!.SceneObject.Destroy();
            }
            game.Input.ScreenSize(540, 960);
            var input = game.Input.State;
            var pilot = new Tarnwick.Autopilot();
            var hashes = new List<ulong>();
            for (int frame = 0; frame < 1500; frame++)
            {
                pilot.Feed(input);
                game.Host.Step();
                hashes.Add(RunStateHash.Compute());
            }
            return hashes;
        }

        Assert.Equal(Run(scenery: false), Run(scenery: true));
    }

    /// <summary>Points binned by horizontal cell, for asking which lie inside a box.</summary>
    private sealed class PointGrid(float cell)
    {
        private readonly Dictionary<(int, int), List<Vector3>> cells = new();

        public void Add(Vector3 p)
        {
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Vector3>();
            list.Add(p);
        }

        public Vector3? FirstInside(Bounds box)
        {
            int x0 = (int)MathF.Floor(box.Min.X / cell), x1 = (int)MathF.Floor(box.Max.X / cell);
            int z0 = (int)MathF.Floor(box.Min.Z / cell), z1 = (int)MathF.Floor(box.Max.Z / cell);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue((x, z), out var list)) continue;
                    foreach (var p in list) if (box.Contains(p)) return p;
                }
            }
            return null;
        }
    }
}
