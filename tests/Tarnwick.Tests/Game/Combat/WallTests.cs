/*
 * Checks walls by running a headless game, placing one wall ahead of a standing player and calling
 * TakeDamage directly instead of firing bullets. Each test starts with Begin, then PlaceWall, and
 * only then deals damage, since the wall's distance is measured from the player's position.
 * Health, bar and the bricks' release are read straight after the call, while anything that
 * depends on physics is read after stepping the host. The fixture is shared by the methods of one
 * test case only, because xUnit builds a new instance of the class for every case.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;
using static Tarnwick.Tests.Game.Combat.CombatKit;

namespace Tarnwick.Tests.Game.Combat;

/// <summary>Walls: the bar as health goes, the sounds, the burst and the bricks' flight.</summary>
public sealed class WallTests : IDisposable
{
    private readonly GameSceneFixture game = new(seed: 9);

    public void Dispose() => game.Dispose();

    private PlayerController Player => game.Player;

    /// <summary>
    /// Health, power, the bar after each hit and the sound of each hit. With 5 health and power 2
    /// the health goes 3, 1, 0, so the bar shows 3/5, 1/5 and 0; the last hit is clamped and
    /// doesn't go to -1. In the second row one hit of 10 overshoots 3 health and plays only the
    /// burst sound.
    /// </summary>
    public static TheoryData<int, int, float[], string[]> Hits => new()
    {
        { 5, 2, [0.6f, 0.2f, 0f], ["wallTakeDamage", "wallTakeDamage", "wallExplode"] },
        { 3, 10, [0f], ["wallExplode"] },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Each_hit_shrinks_the_bar_and_the_last_one_bursts_the_wall(int health, int power, float[] fills, string[] sounds)
    {
        Begin(game, Standing());
        var wall = PlaceWall(game, Player.Transform.Position + new Vector3(0f, 0f, 12f), health);
        Assert.Equal(1f, wall.healthSlider!.FillAmount);
        // Drops whatever was played during set-up, so that the sounds compared below come from the
        // hits alone.
        AudioSystem.Current.ClearHistory();

        var seen = new List<float>();
        for (int i = 0; i < fills.Length; i++)
        {
            // Asserted before every hit, so a wall that bursts one hit too early fails here.
            Assert.True(wall.IsIntact);
            wall.TakeDamage(power);
            seen.Add(wall.healthSlider.FillAmount);
        }

        Assert.Equal(fills, seen);
        Assert.Equal(sounds, Sounds());
        Assert.Equal(0, wall.CurrentHealth);
        Assert.False(wall.IsIntact);
        Assert.False(wall.canvasTrans!.SceneObject.ActiveSelf);
        // Only the bar's canvas is switched off by the burst; the wall object itself stays active.
        Assert.True(Active(wall));

        // Bullets still on their way change nothing and make no sound.
        AudioSystem.Current.ClearHistory();
        wall.TakeDamage(power);
        Assert.Equal(0, wall.CurrentHealth);
        Assert.Empty(Sounds());
        // Counted over the whole test, so the extra hit must not log a second break.
        Assert.Single(game.Named("wall_broken"));
    }

    /// <summary>
    /// Zero health at set-up is not the same as being shot down to zero: the wall counts as intact,
    /// keeps its canvas and holds its bricks, and a hit logs nothing.
    /// </summary>
    [Fact]
    public void A_wall_set_up_with_no_health_shows_an_empty_bar_ignores_bullets_and_stays_solid()
    {
        Begin(game, Standing());
        var wall = PlaceWall(game, Player.Transform.Position + new Vector3(0f, 0f, 12f), 0);
        Assert.Equal(0f, wall.healthSlider!.FillAmount);
        wall.TakeDamage(5);
        Assert.True(wall.IsIntact);
        Assert.True(wall.canvasTrans!.SceneObject.ActiveSelf);
        Assert.All(wall.brickRigidbodies, b => Assert.True(b.IsKinematic));
        Assert.Empty(game.Named("wall_hit"));
    }

    [Fact]
    public void The_burst_centres_on_the_bottom_brick_in_line_with_the_runner_and_throws_the_bricks_a_few_metres_tumbling()
    {
        Begin(game, Standing());
        var wall = PlaceWall(game, Player.Transform.Position + new Vector3(0f, 0f, 12f), 1);
        var bricks = wall.brickRigidbodies;
        var start = bricks.Select(b => b.Transform.Position).ToArray();
        var held = bricks.Select(b => b.Transform.Rotation).ToArray();
        // Lets physics run before the hit, to show that kinematic bricks neither fall nor drift
        // apart while the wall stands.
        game.Host.Step(5);
        Assert.All(bricks, b => Assert.True(b.IsKinematic));
        Assert.Equal(start, bricks.Select(b => b.Transform.Position).ToArray());

        wall.TakeDamage(1);

        // The runner stands on the centre line: the first bottom brick whose backward ray meets it is the centre one.
        var centre = wall.bottomBrickTrans.First(t => MathF.Abs(t.Position.X - Player.Transform.Position.X) <= 1f);
        Assert.Equal(centre.Position, wall.ExplosionPoint);
        Assert.All(bricks, b => Assert.False(b.IsKinematic));

        // The push: read just after it, before gravity and the floor have done much.
        game.Host.Step(3);
        // Speeds are taken as lengths because the bricks fly in different directions; the maximum
        // bounds the strongest push and the average shows that the push is shared.
        var pushed = bricks.Select(b => b.Velocity.Length()).ToArray();
        Assert.InRange(pushed.Max(), 4f, 16f);
        Assert.InRange(pushed.Average(), 2f, 9f);

        // The flight: bricks rise a little, tumble (but never faster than the cap) and come down a few metres out.
        float fastestSpin = 0f, highest = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            game.Host.Step();
            for (int i = 0; i < bricks.Length; i++)
            {
                var b = bricks[i];
                float spin = b.AngularVelocity.Length();
                fastestSpin = MathF.Max(fastestSpin, spin);
                // Height is measured from each brick's own start, so a brick from the top row
                // gains nothing from where it was placed.
                highest = MathF.Max(highest, b.Transform.Position.Y - start[i].Y);
            }
        }
        // Only X and Z count here, which keeps a brick's fall from passing as distance flown.
        var across = bricks.Select((b, i) => Vector2.Distance(new(b.Transform.Position.X, b.Transform.Position.Z), new(start[i].X, start[i].Z))).ToArray();

        Assert.InRange(fastestSpin, 2f, Rigidbody.DefaultMaxAngularVelocity + 1e-3f);
        // Turned through more than 30 degrees in that second.
        int tumbled = bricks.Select((b, i) => Quaternion.Dot(held[i], b.Transform.Rotation)).Count(d => MathF.Abs(d) < MathF.Cos(15f * MathF.PI / 180f));
        Assert.True(tumbled >= bricks.Length * 2 / 3, $"{tumbled} of {bricks.Length} bricks tumbled");
        Assert.InRange(highest, 0.5f, 5f);
        Assert.InRange(across.Max(), 2f, 12f);
    }

    [Fact]
    public void With_nobody_behind_the_wall_the_burst_centres_on_the_wall()
    {
        Begin(game, Standing());
        // 25 units ahead: beyond the 20-unit search from every bottom brick.
        var wall = PlaceWall(game, Player.Transform.Position + new Vector3(0f, 0f, 25f), 1);
        wall.TakeDamage(1);
        Assert.Equal(wall.Transform.Position, wall.ExplosionPoint);
    }

    [Fact]
    public void The_bricks_are_let_go_at_once_and_pushed_at_the_next_physics_step()
    {
        Begin(game, Standing());
        var wall = PlaceWall(game, Player.Transform.Position + new Vector3(0f, 0f, 12f), 1);
        var brick = wall.brickRigidbodies[0];
        wall.TakeDamage(1);
        Assert.False(brick.IsKinematic);
        Assert.Equal(Vector3.Zero, brick.Velocity);
        // The push isn't there when TakeDamage returns, so code that reads brick velocities must
        // let physics step first; two steps are the limit here.
        Assert.True(game.Host.StepUntil(() => brick.Velocity.Length() > 2f, 2));
    }
}
