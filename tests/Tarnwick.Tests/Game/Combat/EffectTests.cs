/*
 * Checks the particle pools and the booster labels by asking the scene's EffectManager for effects
 * and then stepping a headless game frame by frame. The tests read the manager's own lists: their
 * length and order show whether an ask made a new instance or took back a free one. Time passes
 * only through the Step calls, so whatever is asked for between two steps is out at the same
 * moment. xUnit builds a new object of this class for each test, so no pool carries over from one
 * test to the next.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Player;
using Tarnwick.Tests.Game.Session;
using static Tarnwick.Tests.Game.Combat.CombatKit;

namespace Tarnwick.Tests.Game.Combat;

/// <summary>The effect pools and the booster labels.</summary>
public sealed class EffectTests : IDisposable
{
    private const float Dt = HeadlessHost.DefaultFrameTime;

    private readonly GameSceneFixture game = new(seed: 10);

    public void Dispose() => game.Dispose();

    private EffectManager Effects => game.Host.Engine.FindBehaviour<EffectManager>()!;

    /// <summary>
    /// These names must match the arms of the switch in Kind. "runner" has no arm of its own and
    /// takes the default one, so a misspelt or newly added name would quietly test the runner's
    /// burst again.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "coin", "magnet", "shield", "bullet", "tower", "segment", "runner" };

    /// <summary>
    /// Returns the call that asks for an effect together with the manager's own list, not a copy,
    /// so a test sees the list grow after later asks. The runner's burst also needs a mesh, so a
    /// lambda supplies one to give it the same shape as the others.
    /// </summary>
    private (Action<Vector3> Ask, List<ParticleEffect> Pool) Kind(string kind)
    {
        var e = Effects;
        return kind switch
        {
            "coin" => (e.CreateCollectCoinItemEffect, e.listCollectCoinItemEffect),
            "magnet" => (e.CreateCollectMagnetItemEffect, e.listCollectMagnetItemEffect),
            "shield" => (e.CreateCollectShieldItemEffect, e.listCollectShieldItemEffect),
            "bullet" => (e.CreateBulletExplodeEffect, e.listBulletExplodeEffect),
            "tower" => (e.CreateTowerExplodeEffect, e.listTowerExplodeEffect),
            "segment" => (e.CreateTowerBodyExplodeEffect, e.listTowerBodyExplodeEffect),
            _ => (p => e.CreatePlayerObjectExplodeEffect(p, IngameMeshes.Player), e.listPlayerExplodeEffect),
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_ask_plays_an_instance_for_exactly_2_seconds_and_a_pool_grows_only_to_what_is_out_at_once(string kind)
    {
        // The runner stands still, the platforms are empty and the gun is silent, so play itself
        // adds nothing to the pools while the test counts.
        Begin(game, Standing());
        var (ask, pool) = Kind(kind);
        Vector3 a = new(1, 1, 1), b = new(2, 1, 1), c = new(3, 1, 1);

        // No frame runs between the three asks, so none of the instances can be free again and the
        // pool has to reach three.
        ask(a);
        ask(b);
        ask(c);
        Assert.Equal(3, pool.Count);
        Assert.Equal([a, b, c], pool.Select(p => p.Transform.Position));
        Assert.All(pool, p => Assert.True(p.SceneObject.ActiveSelf && p.ParticleCount > 0));

        // Out for 2 s of game time, then free: the frame that ends the 2 s frees them.
        game.Host.Step(119);
        // At 60 frames a second, 119 frames are about 1.98 s, one frame short of the limit. The
        // next step makes it 120 frames, which is 2 s.
        Assert.All(pool, p => Assert.True(p.SceneObject.ActiveSelf));
        game.Host.Step();
        Assert.All(pool, p => Assert.False(p.SceneObject.ActiveSelf));

        // With all three free, a fourth ask must take the first free instance in list order and
        // move it to the new position. The count stays at 3 and the second instance stays off.
        ask(new Vector3(4, 1, 1));
        Assert.Equal(3, pool.Count);
        Assert.True(pool[0].SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(4, 1, 1), pool[0].Transform.Position);
        Assert.False(pool[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_runners_burst_is_drawn_as_copies_of_the_mesh_it_is_given()
    {
        Begin(game, Standing());
        // A mesh other than the one Kind passes, so the reference check below fails if the burst
        // falls back on the runner's usual body.
        var mesh = MeshBuilder.CreateBox("odd-body", Vector3.One);
        Effects.CreatePlayerObjectExplodeEffect(Vector3.One, mesh);
        var burst = Assert.Single(Effects.listPlayerExplodeEffect);
        Assert.Equal(ParticleRenderMode.Mesh, burst.RenderMode);
        Assert.Same(mesh, burst.Mesh);
    }

    /// <summary>
    /// Zero is not above 0, so it takes the minus sign. int.MinValue has no positive counterpart in
    /// an int: negating it overflows, yet the label must still show its digits behind a single
    /// minus.
    /// </summary>
    public static TheoryData<int, string> Amounts => new()
    {
        { 3, "+3" },
        { -2, "-2" },
        { 0, "-0" },
        { int.MinValue, "-2147483648" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void A_booster_label_shows_plus_for_amounts_above_0_and_minus_otherwise(int amount, string shown)
    {
        Begin(game, Standing());
        Effects.CreateCollectBooterEffect(BoosterType.FIRE_RATE_BOOSTER, amount);
        var label = Assert.Single(Effects.listCollectBoosterEffectController);
        Assert.Equal(shown, label.amountText!.Content);
    }

    [Fact]
    public void A_label_rides_on_the_runner_rises_fades_and_frees_itself_about_35_seconds_later()
    {
        Begin(game, Standing());
        var player = game.Player;
        Effects.CreateCollectBooterEffect(BoosterType.PLAYER_HEALTH_BOOSTER, 5);
        var label = Assert.Single(Effects.listCollectBoosterEffectController);
        var text = label.inforTextTrans!;
        // The text has already risen by one frame's step when the test first sees it, so that step
        // is taken off to get the resting position. The end of the test compares against this
        // value.
        Vector3 start = text.LocalPosition - new Vector3(0f, Dt, 0f); // its first rise step ran at set-up

        Assert.Same(player.Transform, label.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), label.Transform.LocalPosition);
        Assert.True(label.effectParticle!.ParticleCount > 0);
        // The checks follow the label's time line: after 1 s it has risen one unit and is still
        // opaque, at 1.25 s it is about half faded, and at 1.55 s it is invisible but still
        // active. By 3.6 s it is free.
        game.Host.StepSeconds(1f);
        Assert.Equal(start.Y + 1f, text.LocalPosition.Y, 4);
        Assert.Equal(1f, label.canvasGroup!.Alpha);
        game.Host.StepSeconds(0.25f);
        Assert.InRange(label.canvasGroup.Alpha, 0.4f, 0.6f);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(0f, label.canvasGroup.Alpha);
        Assert.True(label.SceneObject.ActiveSelf);
        game.Host.StepSeconds(2.05f);

        Assert.False(label.SceneObject.ActiveSelf);
        // A freed label must let go of the runner and get back its text position and opacity, or
        // its next use would start raised and invisible.
        Assert.Null(label.Transform.Parent);
        Assert.Equal(start, text.LocalPosition);
        Assert.Equal(1f, label.canvasGroup.Alpha);
    }

    [Fact]
    public void A_label_of_one_kind_is_never_handed_out_for_another_even_when_free()
    {
        Begin(game, Standing());
        Effects.CreateCollectBooterEffect(BoosterType.FIRE_POWER_BOOSTER, 1);
        var power = Assert.Single(Effects.listCollectBoosterEffectController);
        // Longer than a label plays, so the first one is free and only its kind can keep it from
        // being reused.
        game.Host.StepSeconds(4f);
        Assert.False(power.SceneObject.ActiveSelf);

        Effects.CreateCollectBooterEffect(BoosterType.BULLET_LINE_BOOSTER, 1);
        Assert.Equal(2, Effects.listCollectBoosterEffectController.Count);
        Assert.False(power.SceneObject.ActiveSelf);
        Assert.Equal(BoosterType.BULLET_LINE_BOOSTER, Effects.listCollectBoosterEffectController[1].BoosterType);

        // Asking for the first kind again must bring back the free label, so the list stays at
        // two.
        Effects.CreateCollectBooterEffect(BoosterType.FIRE_POWER_BOOSTER, 1);
        Assert.Equal(2, Effects.listCollectBoosterEffectController.Count);
        Assert.True(power.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_label_still_playing_turns_with_the_runner_after_a_corner()
    {
        game.Load([PlayerMovementTests.QuickCorners()]);
        game.RunUntilLiving();
        var player = game.Player;
        Effects.CreateCollectBooterEffect(BoosterType.FIRE_RATE_BOOSTER, 2);
        var label = Assert.Single(Effects.listCollectBoosterEffectController);
        Assert.True(Vector3.Distance(WorldFrame.Forward, label.Transform.Forward) < 1e-5f);

        Assert.True(game.Host.StepUntil(() => player.CornerEntries == 1, 120));
        // One more frame gives the label time to take up the new direction, whichever of the
        // runner and the label is updated first.
        game.Host.Step();
        // The label faces the new direction of travel while the runner's own heading is still swinging round.
        Assert.True(Vector3.Distance(player.Transform.Forward, WorldFrame.Left) > 1e-2f);
        Assert.True(Vector3.Distance(WorldFrame.Left, label.Transform.Forward) < 1e-5f, $"label {label.Transform.Forward} dir {player.CurrentForwardDir} runner {player.Transform.Forward}");
        game.Host.StepSeconds(0.6f);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(WorldFrame.Left, label.Transform.Forward) < 1e-5f);
        // Still 0.1 above the runner in world space: turning the label on its own must not shift
        // it from its place.
        Assert.True(Vector3.Distance(player.Transform.Position + new Vector3(0f, 0.1f, 0f), label.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Collecting_a_booster_shows_its_label_on_the_runner()
    {
        Begin(game, Standing());
        // Goes through the runner's pickup handling instead of asking the EffectManager, so it
        // covers the link between the two.
        game.Player.HandleCollectBooster(BoosterType.FIRE_DISTANCE_BOOSTER, 4);
        var label = Assert.Single(Effects.listCollectBoosterEffectController);
        Assert.Equal(BoosterType.FIRE_DISTANCE_BOOSTER, label.BoosterType);
        Assert.Equal("+4", label.amountText!.Content);
        Assert.True(label.SceneObject.ActiveInHierarchy);
    }
}
