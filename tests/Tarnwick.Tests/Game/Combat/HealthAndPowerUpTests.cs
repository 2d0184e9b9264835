/*
 * Drives the runner through a headless game scene and checks its fields, the texts and bars of the
 * in-game view, and the events and sounds recorded along the way. Most tests start with Begin,
 * which leaves a living runner with 45 health and no bullet lines, then call the player's methods
 * directly and step the host frame by frame. Some effects must show straight after the call and
 * others after further steps, so where an assertion stands relative to a step is part of what it
 * checks. The finish test loads its own level instead of using Begin.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Player;
using Tarnwick.Tests.Game.Session;
using static Tarnwick.Tests.Game.Combat.CombatKit;

namespace Tarnwick.Tests.Game.Combat;

/// <summary>The runner's health, boosters, the magnet and shield modes, death, the revive and the run-on past the finish.</summary>
public sealed class HealthAndPowerUpTests : IDisposable
{
    /// <summary>
    /// One frame of the host, used as the slack where an effect can end only on a frame boundary.
    /// </summary>
    private const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so every
    /// case has its own scene and no state carries over.
    /// </summary>
    private readonly GameSceneFixture game = new(seed: 6);
    public void Dispose() => game.Dispose();

    private PlayerController Player => game.Player;

    /// <summary>The in-game view the runner reports to.</summary>
    private IngameViewController Hud => ViewManager.Instance!.IngameViewController!;

    private string HealthShown => Hud.healthText!.Content;

    private string RateShown => Hud.fireRateText!.Content;

    /// <summary>Plays with a maximum health of 45 (health upgrade level 3).</summary>
    private void Begin(LevelConfiguration? level = null)
    {
        game.Load([level ?? Standing()]);
        // Stored before the first step and before the runner comes alive; the tests below rely on
        // 45 being full health from then on.
        Settings.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 3);
        game.Host.Step();
        // Zero lines is the common baseline. A test that needs volleys sets its own count
        // afterwards.
        Player.bulletLineAmount = 0;
        game.RunUntilLiving();
    }

    [Fact]
    public void Tower_bullets_take_health_off_down_to_zero_which_kills_and_the_view_follows()
    {
        Begin();
        Assert.Equal(45, Player.currentHealthAmount);
        Assert.Equal("45 / 45", HealthShown);

        Player.OnTakeDamage(20);
        Assert.Equal(25, Player.currentHealthAmount);
        Assert.Equal("25 / 45", HealthShown);
        Assert.Equal(PlayerState.Player_Living, Player.PlayerState);
        // 30 against the 25 left would give -5; the expected 0 shows the floor, and reaching it is
        // what kills.
        Player.OnTakeDamage(30);

        Assert.Equal(0, Player.currentHealthAmount);
        Assert.Equal("0 / 45", HealthShown);
        Assert.Equal(PlayerState.Player_Died, Player.PlayerState);
        Assert.True(Player.isStopControl);
        // Single also fails on a second "died" event, so one death must be reported exactly once.
        Assert.Equal("health", Assert.Single(game.Named("died")).Value1.String);
        // No rewarded video is ready: the session ends the run.
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);

        // A dead runner takes no more damage, and negative damage never healed.
        Player.OnTakeDamage(-10);
        Assert.Equal(0, Player.currentHealthAmount);
    }

    /// <summary>
    /// 45 - 5 leaves 40. Had the -20 healed, the result would be above 40 even with a cap at 45, so
    /// 40 shows that the call was ignored rather than clamped.
    /// </summary>
    [Fact]
    public void Negative_damage_does_not_heal()
    {
        Begin();
        Player.OnTakeDamage(5);
        Player.OnTakeDamage(-20);
        Assert.Equal(40, Player.currentHealthAmount);
    }

    /// <summary>
    /// Columns are the kind, the value before, the amount, the value after and the text on the
    /// view, null where the view shows nothing. The rows pin the limits from both sides: 99 + 3
    /// stops at 100 and 3 - 5 at 1. The int.MaxValue row guards against overflow: 98 plus it wraps
    /// to a negative int, which a plain add and clamp would turn into 1 instead of 100.
    /// </summary>
    public static TheoryData<BoosterType, int, int, int, string?> Boosters => new()
    {
        { BoosterType.FIRE_RATE_BOOSTER, 99, 3, 100, "100 / S" },
        { BoosterType.FIRE_RATE_BOOSTER, 3, -5, 1, "1 / S" },
        { BoosterType.FIRE_DISTANCE_BOOSTER, 36, -100, 2, null },
        { BoosterType.FIRE_DISTANCE_BOOSTER, 320, 50, 330, null },
        { BoosterType.FIRE_POWER_BOOSTER, 2, -7, 1, null },
        { BoosterType.FIRE_POWER_BOOSTER, 98, int.MaxValue, 100, null },
        { BoosterType.PLAYER_HEALTH_BOOSTER, 25, 50, 45, "45 / 45" },
        { BoosterType.BULLET_LINE_BOOSTER, 4, 2, 5, null },
        { BoosterType.BULLET_LINE_BOOSTER, 2, -3, 1, null },
    };

    [Theory]
    [MemberData(nameof(Boosters))]
    public void A_booster_adds_its_amount_within_the_values_limits(BoosterType type, int before, int amount, int after, string? shown)
    {
        Begin();
        // A reference to the player's own field, so the next line sets the starting value without
        // going through any booster code.
        ref int value = ref Value(type);
        value = before;
        // Read after the field is set and with no step before the assertions, so a changed text
        // can come only from the collect call.
        string health = HealthShown, rate = RateShown;
        // Drops sounds made while the scene started, so that the list checked below holds just
        // those of the pickup.
        AudioSystem.Current.ClearHistory();

        Player.HandleCollectBooster(type, amount);

        Assert.Equal(after, Value(type));
        // Only the fire rate and the health are on the view; the other values change silently.
        string expectedRate = type == BoosterType.FIRE_RATE_BOOSTER ? shown! : rate;
        string expectedHealth = type == BoosterType.PLAYER_HEALTH_BOOSTER ? shown! : health;
        Assert.Equal(expectedRate, RateShown);
        Assert.Equal(expectedHealth, HealthShown);
        Assert.Equal(["collectBooster"], Sounds());
        Assert.Equal(PlayerState.Player_Living, Player.PlayerState);
    }

    /// <summary>
    /// Returns the field by reference so the test can both set it and read it back. The default
    /// branch serves BULLET_LINE_BOOSTER, the one remaining kind in the table.
    /// </summary>
    private ref int Value(BoosterType type)
    {
        switch (type)
        {
            case BoosterType.FIRE_RATE_BOOSTER: return ref Player.currentFireRate;
            case BoosterType.FIRE_DISTANCE_BOOSTER: return ref Player.currentFireDistance;
            case BoosterType.FIRE_POWER_BOOSTER: return ref Player.currentFirePower;
            case BoosterType.PLAYER_HEALTH_BOOSTER: return ref Player.currentHealthAmount;
            default: return ref Player.bulletLineAmount;
        }
    }

    [Fact]
    public void A_health_booster_that_takes_the_last_health_kills()
    {
        Begin();
        Player.currentHealthAmount = 25;
        // 25 - 30 falls below zero, so a booster must stop at 0 and lead to the same death and
        // game over as damage does.
        Player.HandleCollectBooster(BoosterType.PLAYER_HEALTH_BOOSTER, -30);
        Assert.Equal(0, Player.currentHealthAmount);
        Assert.Equal(PlayerState.Player_Died, Player.PlayerState);
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);
    }

    [Fact]
    public void Two_more_bullet_lines_on_four_make_the_next_volley_five_bullets()
    {
        Begin();
        Player.bulletLineAmount = 4;
        Player.HandleCollectBooster(BoosterType.BULLET_LINE_BOOSTER, 2);
        // Counted after the pickup, so the wait below ends on a volley fired with the new line
        // count: 4 + 2 = 6, held to 5.
        int before = game.Named("volley").Count();
        Assert.True(game.Host.StepUntil(() => game.Named("volley").Count() > before, 120));
        Assert.Equal(5, game.Named("volley").Last().Value1.Long);
    }

    [Fact]
    public void The_magnet_counts_down_its_time_a_second_magnet_changes_nothing_and_it_ends_when_the_time_is_out()
    {
        Begin();
        var panel = Hud.magnetModePanelTrans!.SceneObject;
        var bar = Hud.magnetModeSlider!;
        Assert.False(panel.ActiveSelf);
        Player.ActiveMagnetMode();
        double start = game.Host.Engine.Time.TimeAsDouble;
        Assert.True(Player.IsActiveMagnetMode);
        // (15, 15) first: the panel shows a full bar.
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, bar.FillAmount);

        // fills[i] is the bar after i + 1 steps, which is why the expected value below takes off
        // (i + 1) frames out of 15 seconds.
        var fills = new List<float>();
        for (int i = 0; i < 11 * 60; i++)
        {
            game.Host.Step();
            fills.Add(bar.FillAmount);
        }
        Player.ActiveMagnetMode(); // 4 seconds left: not renewed
        // 600 frames are 10 seconds: ample for the 4 that remain, but too short for a renewed 15,
        // so a renewal would leave the mode active and fail the check after the loop.
        for (int i = 0; i < 600 && Player.IsActiveMagnetMode; i++)
        {
            game.Host.Step();
            // The frame that ends the mode is left out because the bar is full again by then,
            // which would break the strictly falling sequence.
            if (Player.IsActiveMagnetMode) fills.Add(bar.FillAmount);
        }
        Assert.False(Player.IsActiveMagnetMode);
        double lasted = game.Host.Engine.Time.TimeAsDouble - start;

        // The mode can end only on a frame, so it may overrun by up to one; 1e-4 absorbs rounding.
        Assert.InRange(lasted, 15.0 - 1e-4, 15.0 + Dt + 1e-4);
        // Then (15, remaining) every frame: a frame's share of the bar less each frame.
        for (int i = 0; i < 60; i++) Assert.Equal(1f - (i + 1) * Dt / 15f, fills[i], 4);
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] < fills[i - 1], $"at {i} of {fills.Count}: {fills[i - 1]} then {fills[i]}");
        // Ended: the panel is hidden with its bar full again for the next pickup.
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void A_death_with_the_shield_on_hides_the_bubble_and_ends_the_mode_in_the_next_frame()
    {
        Begin();
        Player.ActiveShieldMode();
        var bubble = Player.shieldMeshRenderer!.SceneObject;
        game.Host.Step(30);
        Assert.True(bubble.ActiveSelf);

        // The damage kills despite the shield. The checks before the step show that the call
        // itself leaves mode and bubble alone, and that the following frame clears them.
        Player.OnTakeDamage(1000);
        Assert.True(Player.IsActiveShieldMode);
        Assert.True(bubble.ActiveSelf);
        game.Host.Step();
        Assert.False(Player.IsActiveShieldMode);
        Assert.False(bubble.ActiveSelf);
        Assert.False(Hud.shieldModePanelTrans!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_shield_does_not_stop_tower_bullets()
    {
        Begin();
        Player.ActiveShieldMode();
        Player.OnTakeDamage(7);
        Assert.Equal(38, Player.currentHealthAmount);
    }

    [Fact]
    public void Death_hides_the_body_in_a_burst_of_copies_of_it_and_shakes_the_camera()
    {
        Begin();
        // Taken before the death, as the burst must appear exactly where the body's centre was.
        Vector3 centre = Player.CenterPosition;
        var camera = Player.cameraRootController!.cameraTrans!;
        // The local position leaves out movement of the camera's parent, so a difference later
        // means the camera itself was displaced.
        Vector3 rest = camera.LocalPosition;

        Player.OnTakeDamage(1000);

        Assert.False(Player.meshRenderer!.Enabled);
        // The figure's parts have renderers of their own, so hiding the main one would not be
        // enough.
        foreach (var part in Player.figureRig!.Renderers) Assert.False(part.Enabled, $"{part.Name} still shows");
        var burst = Assert.Single(game.Host.Engine.FindBehaviour<EffectManager>()!.listPlayerExplodeEffect);
        Assert.True(burst.SceneObject.ActiveSelf);
        Assert.Equal(ParticleRenderMode.Mesh, burst.RenderMode);
        // Copies of the whole figure, limbs and all.
        Assert.Same(Player.figureRig.Figure!.Whole, burst.Mesh);
        Assert.Equal(centre, burst.Transform.Position);
        Assert.True(burst.ParticleCount > 0);
        game.Host.StepSeconds(0.3f);
        Assert.NotEqual(rest, camera.LocalPosition);
    }

    [Fact]
    public void A_revive_clears_towers_and_obstacles_within_30_units_keeps_walls_and_gives_the_run_values_back()
    {
        Begin();
        Vector3 at = Player.Transform.Position;
        // The offset (3, 0, 25) is about 25.2 units away, inside the 30 that a revive clears,
        // while the next tower at 40 is outside. The wall at 20 is inside too, so its survival is
        // down to its kind and not its distance.
        var nearTower = PlaceTower(game, at + new Vector3(3f, 0f, 25f), Tower(range: 5));
        var farTower = PlaceTower(game, at + new Vector3(0f, 0f, 40f), Tower(range: 5));
        var spike = game.Pools.GetObstacleController(ObstacleType.SPIKE_OBSTACLE);
        spike.Transform.Position = at + new Vector3(0f, 0f, 12f);
        spike.Transform.Forward = WorldFrame.Forward;
        spike.SceneObject.SetActive(true);
        var wall = PlaceWall(game, at + new Vector3(0f, 0f, 20f), 10);
        // Both differ from what a revive should leave, 1 line and the current fire rate, so the
        // checks below cannot pass on untouched values.
        Player.bulletLineAmount = 4;
        Player.currentFireRate = 9;

        Player.OnTakeDamage(1000);
        game.Session.SetContinueGame();
        Assert.True(game.Host.StepUntil(() => Player.PlayerState == PlayerState.Player_Living, 30));

        Assert.False(nearTower.SceneObject.ActiveSelf);
        Assert.False(spike.SceneObject.ActiveSelf);
        Assert.True(farTower.SceneObject.ActiveSelf);
        Assert.True(wall.SceneObject.ActiveSelf);
        Assert.True(wall.IsIntact);
        Assert.Equal(1, Player.bulletLineAmount);
        Assert.Equal(45, Player.currentHealthAmount);
        Assert.Equal(DataManager.CurrentFireRate, Player.currentFireRate);
        Assert.True(Player.meshRenderer!.Enabled);
        Assert.Equal(Player.CurrentForwardDir, Player.Transform.Forward);

        // Half a second standing, then running and firing again, the view told.
        Assert.True(Player.isStopControl);
        // The health field is already 45 here while the view still shows the death; the text
        // catches up when control returns.
        Assert.Equal("0 / 45", HealthShown);
        // Exactly one more volley must leave during the half second, so the runner neither fires
        // repeatedly while standing nor stays silent once released.
        int volleys = game.Named("volley").Count();
        game.Host.StepSeconds(0.5f);
        Assert.False(Player.isStopControl);
        Assert.Equal(volleys + 1, game.Named("volley").Count());
        Assert.Equal("45 / 45", HealthShown);
        Assert.Equal($"{DataManager.CurrentFireRate} / S", RateShown);
    }

    [Fact]
    public void Past_the_finish_the_runner_runs_on_for_5_seconds_at_full_speed_along_its_heading()
    {
        // Begin is not used, so the bullet lines are not zeroed, which would make the volley check
        // at the end pass trivially.
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        game.Host.StepSeconds(0.5f); // still speeding up: the run-on goes at full speed anyway
        Vector3 heading = Player.Transform.Forward, start = Player.Transform.Position;
        float full = Player.PlayerParams!.PlayerMovementSpeed;
        var finish = game.Session.finishPlatformTrans!;
        finish.Position = start + heading * 1.5f;
        finish.Forward = heading;
        finish.SceneObject.SetActive(true);

        Assert.True(game.Host.StepUntil(() => Player.PlayerState == PlayerState.Player_CompletedLevel, 30));
        Vector3 touched = Player.Transform.Position;
        // Longer than the 5 seconds of the run-on, so a runner that failed to stop would cover
        // more than full * 5 and break the upper bound.
        game.Host.StepSeconds(6f);

        Vector3 moved = Player.Transform.Position - touched;
        // 5 s at full speed in all, its first step made in the frame of the touch (already in 'touched').
        Assert.InRange(moved.Length(), full * (5f - 2 * Dt), full * 5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(moved), heading) < 1e-4f);
        // No volley leaves after the finish.
        double completed = game.Named("completed").Single().Time;
        // The comparison is strict: a volley in the same frame as the finish is allowed, a later
        // one is not.
        Assert.DoesNotContain(game.Named("volley"), e => e.Time > completed);
    }
}
