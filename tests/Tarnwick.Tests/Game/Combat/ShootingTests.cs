/*
 * Plays a headless game frame by frame to check when volleys leave the runner, how they fan out,
 * and how a bullet's flight ends. The two volley tests load a level, change the runner's settings
 * after one step and then run until play is living, so that the runner fires by itself. The later
 * tests call Begin first and then set up the scene by hand, with walls, towers, a spike or a
 * bullet. They step the host until the bullet is switched off or some frames have passed, then
 * read health, bursts and positions. Positions can still be read after a bullet has gone, because
 * switching it off leaves its transform where it was.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;
using static Tarnwick.Tests.Game.Combat.CombatKit;

namespace Tarnwick.Tests.Game.Combat;

/// <summary>The runner's volleys and both kinds of bullet flight.</summary>
public sealed class ShootingTests : IDisposable
{
    private const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no bullets or effects carry
    /// over between cases. The fixed seed keeps the fixture's random choices repeatable.
    /// </summary>
    private readonly GameSceneFixture game = new(seed: 5);

    public void Dispose() => game.Dispose();

    private PlayerController Player => game.Player;

    /// <summary>Somewhere off the path, where the runner's own business does not reach.</summary>
    private static readonly Vector3 Range = new(100f, 1f, 0f);

    /// <summary>
    /// Reads the volley times from the recorded game events rather than from the bullets. The
    /// interval is 1 / rate: a rate of 4 gives 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(4, 0.25)]
    [InlineData(1, 1.0)]
    public void The_first_volley_leaves_as_play_begins_and_the_next_ones_every_second_over_the_fire_rate(int rate, double interval)
    {
        game.Load([Standing()]);
        game.Host.Step();
        // Set before play turns living, because the first volley leaves in that very frame and the
        // next interval already depends on the rate.
        Player.currentFireRate = rate;
        game.RunUntilLiving();
        double living = game.Host.Engine.Time.TimeAsDouble;
        game.Host.StepSeconds(3f);

        var times = game.Named("volley").Select(e => e.Time).ToList();
        Assert.Equal(living, times[0], 6);
        // Both ends of the three seconds count, hence the + 1: 3 / 0.25 + 1 = 13 volleys at rate
        // 4, and 4 volleys at rate 1.
        Assert.Equal((int)(3.0 / interval) + 1, times.Count);
        for (int i = 1; i < times.Count; i++) Assert.Equal(interval, times[i] - times[i - 1], 4);
    }

    /// <summary>
    /// Pairs a line count with the sideways factor k of each bullet, in firing order. Odd counts
    /// have a straight middle bullet (k = 0), even counts have none. Counts outside 1 to 5, here 0
    /// and 6, fire no bullets.
    /// </summary>
    public static TheoryData<int, float[]> Fans => new()
    {
        { 1, [0f] },
        { 2, [0.1f, -0.1f] },
        { 3, [0f, 0.1f, -0.1f] },
        { 4, [0.1f, 0.2f, -0.1f, -0.2f] },
        { 5, [0f, 0.1f, 0.2f, -0.1f, -0.2f] },
        { 0, [] },
        { 6, [] },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void A_volley_fans_its_bullets_out_from_the_muzzle_in_firing_order(int lines, float[] ks)
    {
        game.Load([Standing()]);
        game.Host.Step();
        Player.bulletLineAmount = lines;
        game.RunUntilLiving();

        var muzzle = Player.muzzleFlashEffect!;
        Assert.True(muzzle.ParticleCount > 0, "the flash plays even for a volley of no bullets");
        var bullets = game.Pools.listBulletController;
        // Only the first volley has left at this point, so the pool's list holds exactly its
        // bullets, and index i matches ks[i].
        Assert.Equal(ks.Length, bullets.Count);
        Vector3 forward = muzzle.Transform.Forward, right = muzzle.Transform.Right;
        for (int i = 0; i < ks.Length; i++)
        {
            var b = bullets[i];
            Assert.Equal(BulletType.PLAYER_BULLET, b.BulletType);
            Vector3 dir = b.Transform.Forward;
            // Each bullet flies along forward + k right, normalised; it has made its first move already.
            Assert.True(Vector3.Distance(Vector3.Normalize(forward + right * ks[i]), dir) < 1e-5f, $"bullet {i}: {dir}");
            // Measured from the muzzle, so one frame's travel proves that the bullet started there
            // and moved once in the frame it was fired.
            Vector3 travelled = b.Transform.Position - muzzle.Transform.Position;
            Assert.Equal(Player.bulletMovementSpeed * Dt, travelled.Length(), 3);
        }
    }

    [Fact]
    public void A_player_bullet_glides_to_a_wall_within_range_and_damages_it_once_on_arrival()
    {
        Begin(game, Standing());
        // The wall's near face 20 units ahead of the bullet.
        var wall = PlaceWall(game, Range + new Vector3(0f, -1f, 20f + IngameMeshes.WallDepth / 2f), 10);
        var bullet = Fire(game, BulletType.PLAYER_BULLET, Range, WorldFrame.Forward, speed: 100, damage: 2, distance: 30);
        double fired = game.Host.Engine.Time.TimeAsDouble;

        Assert.True(game.Host.StepUntil(() => wall.CurrentHealth < 10, 60));
        double took = game.Host.Engine.Time.TimeAsDouble - fired;
        // 20 / 100 s of glide, then the arrival in the frame after the last step of it.
        Assert.InRange(took, 0.2, 0.2 + 2 * Dt + 1e-6);
        Assert.Equal(8, wall.CurrentHealth);
        Assert.False(Active(bullet));
        var burst = Assert.Single(game.Host.Engine.FindBehaviour<EffectManager>()!.listBulletExplodeEffect);
        // The burst sits on the near face, not at the wall's centre or at the bullet's last free
        // position.
        Assert.Equal(Range.Z + 20f, burst.Transform.Position.Z, 3);
        // Half a second more would show a second hit: health would drop from 8 to 6.
        game.Host.StepSeconds(0.5f);
        Assert.Equal(8, wall.CurrentHealth);
    }

    [Fact]
    public void A_player_bullet_vanishes_after_its_range_without_reaching_a_wall_beyond_it()
    {
        Begin(game, Standing());
        var wall = PlaceWall(game, Range + new Vector3(0f, -1f, 40f + IngameMeshes.WallDepth / 2f), 10);
        var bullet = Fire(game, BulletType.PLAYER_BULLET, Range, WorldFrame.Forward, speed: 100, damage: 2, distance: 30);

        float farthest = 0f;
        Assert.True(game.Host.StepUntil(() =>
        {
            // Updated before the check, so the position in the frame where the bullet goes is
            // counted too.
            farthest = MathF.Max(farthest, Vector3.Distance(Range, bullet.Transform.Position));
            return !Active(bullet);
        }, 120));
        // The range check follows each move, so the last move may overshoot by one frame's travel.
        Assert.InRange(farthest, 30f, 30f + 100f * Dt + 1e-3f);
        // At 100 units a second the bullet would cover the last 10 units to the wall well within
        // this second if it were still flying.
        game.Host.StepSeconds(1f);
        Assert.Equal(10, wall.CurrentHealth);
        Assert.Empty(game.Host.Engine.FindBehaviour<EffectManager>()!.listBulletExplodeEffect);
    }

    [Fact]
    public void A_busy_tower_ignores_a_bullet_that_still_bursts_and_vanishes()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Range + new Vector3(0f, -1f, 60f), Tower(health: 30));
        // Opens the tower's 0.15 s spell of ignoring hits. The three frames stepped below take
        // about 0.05 s, so the bullet arrives while it still lasts.
        tower.OnTakeDamage(3);
        Assert.True(tower.isTakingDamage);
        // Fired right at the base, a couple of units short of it.
        var bullet = Fire(game, BulletType.PLAYER_BULLET, Range + new Vector3(0f, 0f, 57f), WorldFrame.Forward, damage: 5);

        game.Host.Step(3);
        Assert.False(Active(bullet), $"bullet at {bullet.Transform.Position} hit {bullet.raycastHit.Collider} at {bullet.raycastHit.Point}");
        // 30 - 3 = 27; the bullet's 5 would have made it 22.
        Assert.Equal(27, tower.CurrentHealth);
        var hits = game.Named("tower_hit").ToList();
        Assert.Equal(2, hits.Count);
        // Both hits are recorded, the direct one first. The false flag marks the bullet's hit as
        // one the tower did not take.
        Assert.False(hits[1].Value2.Bool);
        var burst = Assert.Single(game.Host.Engine.FindBehaviour<EffectManager>()!.listBulletExplodeEffect);
        Assert.True(Active(burst));
    }

    [Fact]
    public void A_bullet_whose_tower_went_while_it_glided_flies_on_and_finds_the_wall_behind()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Range + new Vector3(0f, -1f, 20f), Tower(health: 30));
        var wall = PlaceWall(game, Range + new Vector3(0f, -1f, 35f), 10);
        // The range of 60 reaches well past the wall at 35, so only a collision can end this
        // flight.
        var bullet = Fire(game, BulletType.PLAYER_BULLET, Range, WorldFrame.Forward, damage: 4, distance: 60);
        game.Host.Step(5);
        Assert.True(Active(bullet));
        // Takes the tower away without touching its health, which is why it still reads 30 below.
        // The bullet had the tower ahead of it when fired, so it has to look again for what lies
        // in its way.
        tower.OnExplode();

        Assert.True(game.Host.StepUntil(() => !Active(bullet), 60));
        Assert.Equal(30, tower.CurrentHealth);
        Assert.Equal(6, wall.CurrentHealth);
    }

    [Fact]
    public void A_tower_bullet_hurts_the_runner_it_reaches_and_bursts_on_anything_else_without_hurting()
    {
        Begin(game, Standing());
        int health = Player.currentHealthAmount;
        Vector3 chest = Player.CenterPosition;

        // A distance of 0 does not limit a tower bullet: it still covers the 10 units to the
        // runner.
        var atRunner = Fire(game, BulletType.TOWER_BULLET, chest + new Vector3(0f, 0f, 10f), -WorldFrame.Forward, speed: 50, damage: 4, distance: 0);
        Assert.True(game.Host.StepUntil(() => !Active(atRunner), 60));
        Assert.Equal(health - 4, Player.currentHealthAmount);
        Assert.True(Vector3.Distance(atRunner.Transform.Position, chest) < 1.5f, "it burst at the runner");

        // An obstacle between a bullet and the runner takes the bullet: it bursts there and hurts nobody.
        var spike = game.Pools.GetObstacleController(ObstacleType.SPIKE_OBSTACLE);
        spike.Transform.Position = Player.Transform.Position + new Vector3(0f, 0f, 5f);
        spike.Transform.Forward = WorldFrame.Forward;
        spike.SceneObject.SetActive(true);
        // Starts 12 units ahead and flies low, at 0.4, so that the spike 5 units ahead stands in
        // its way.
        var atSpike = Fire(game, BulletType.TOWER_BULLET, Player.Transform.Position + new Vector3(0f, 0.4f, 12f), -WorldFrame.Forward, speed: 50, damage: 4, distance: 0);
        Assert.True(game.Host.StepUntil(() => !Active(atSpike), 60));
        Assert.Equal(health - 4, Player.currentHealthAmount);
        Assert.True(atSpike.Transform.Position.Z > Player.Transform.Position.Z + 4f, "it burst at the spike");
        // The burst at the runner is still playing when the one at the spike starts, so both
        // count.
        Assert.Equal(2, game.Host.Engine.FindBehaviour<EffectManager>()!.listBulletExplodeEffect.Count(Active));
    }

    [Fact]
    public void A_tower_bullet_that_misses_vanishes_once_more_than_15_units_behind_the_runner()
    {
        Begin(game, Standing());
        Vector3 at = Player.Transform.Position;
        // Beside the runner's path, 3 units off, flying back past it.
        var bullet = Fire(game, BulletType.TOWER_BULLET, at + new Vector3(3f, 1f, 10f), -WorldFrame.Forward, speed: 30, damage: 4, distance: 0);
        float behindWhenGone = 0f;
        Assert.True(game.Host.StepUntil(() =>
        {
            behindWhenGone = at.Z - bullet.Transform.Position.Z;
            return !Active(bullet);
        }, 600));
        // Gone in the first frame its distance passed 15 (a frame's travel is half a unit).
        float distance = Vector3.Distance(new Vector3(3f, 1f, -behindWhenGone), Vector3.Zero);
        Assert.InRange(distance, 15f, 15f + 30f * Dt + 1e-3f);
        Assert.Equal(DataManager.CurrentHealthAmount, Player.currentHealthAmount);
        Assert.Empty(game.Host.Engine.FindBehaviour<EffectManager>()!.listBulletExplodeEffect);
    }

    [Fact]
    public void A_thin_towers_bullet_never_meets_its_own_tower_and_reaches_a_runner_close_in_front()
    {
        Begin(game, Standing());
        Vector3 runner = Player.Transform.Position;
        // A slim tower 4 units ahead, facing along the path (the runner has not passed it): 5 units behind its
        // first shots lies open ground beyond the tower, so a sweep from there would meet the tower first.
        var tower = PlaceTower(game, runner + new Vector3(0f, 0f, 4f), Tower(health: 30, segments: 1, damage: 2));
        // Shrinks the width and depth to a fifth but keeps the height, so the muzzle lies close to
        // open ground on both sides of the tower.
        tower.Transform.LocalScale = new Vector3(0.2f, 1f, 0.2f);
        int health = Player.currentHealthAmount;

        // One frame is enough: the runner is in range from the start, and the tower does not wait
        // out an interval before its first shot.
        game.Host.Step();
        var bullet = Assert.Single(game.Pools.listBulletController);
        Assert.Equal(BulletType.TOWER_BULLET, bullet.BulletType);
        Assert.True(game.Host.StepUntil(() => !Active(bullet), 60));

        Assert.Equal(health - 2, Player.currentHealthAmount);
        Assert.True(Vector3.Distance(bullet.Transform.Position, Player.CenterPosition) < 1.5f, $"burst at {bullet.Transform.Position}, away from the runner");
    }

    /// <summary>
    /// The first move happens inside MoveForward itself. With five more steps that makes six moves
    /// of 100 / 60, or 10 units, and the bullet is still active. The next frame finds the distance
    /// covered and switches it off without moving it again, so it ends at 600 * Dt.
    /// </summary>
    [Fact]
    public void A_decoration_bullet_flies_at_100_along_its_forward_until_its_z_has_grown_by_the_distance()
    {
        Begin(game, Standing());
        var bullet = game.Pools.GetBulletController();
        bullet.Transform.Position = Range;
        bullet.Transform.Forward = WorldFrame.Forward;
        bullet.SceneObject.SetActive(true);
        bullet.MoveForward(10f);
        Assert.Equal(Range.Z + 100f * Dt, bullet.Transform.Position.Z, 4);
        game.Host.Step(5);
        Assert.True(Active(bullet));
        game.Host.Step();
        Assert.False(Active(bullet));
        Assert.Equal(Range.Z + 600f * Dt, bullet.Transform.Position.Z, 3);
    }
}
