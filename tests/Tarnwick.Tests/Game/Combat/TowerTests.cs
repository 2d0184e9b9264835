/*
 * Checks a tower's life from set-up to removal by placing one in a headless game and calling its
 * methods directly, mostly without any bullet. A test calls Begin first, because tower positions
 * are worked out from the runner's, then places a tower with the health, segments or range it
 * needs. Damage goes in through OnTakeDamage, while OnExplode ends the tower without it. Some
 * effects show within the call and others only after stepped frames, so where a test steps the
 * host matters. Results are read from the tower's stack, the effect lists, the pools and the
 * recorded events.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;
using static Tarnwick.Tests.Game.Combat.CombatKit;

namespace Tarnwick.Tests.Game.Combat;

/// <summary>Towers: the stack, damage in shares, aiming and firing, the end with its booster, and the clean-up.</summary>
public sealed class TowerTests : IDisposable
{
    private const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>
    /// A fresh game for each test case, as xUnit makes a new instance each time; counts of effects
    /// and pooled objects therefore start clean.
    /// </summary>
    private readonly GameSceneFixture game = new(seed: 7);

    public void Dispose() => game.Dispose();

    private PlayerController Player => game.Player;

    /// <summary>Well ahead of the standing runner and out of any range used here.</summary>
    private Vector3 Far => Player.Transform.Position + new Vector3(0f, 0f, 60f);

    /// <summary>
    /// Height relative to the parent, so for stacked parts it is measured from the tower and not
    /// from the world's ground.
    /// </summary>
    private static float Y(Transform t) => t.LocalPosition.Y;

    [Fact]
    public void Set_up_stacks_the_segments_on_the_base_and_the_top_above_them_with_the_cannon_facing_back()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Far, Tower(segments: 3));

        float c = tower.MeshCollider!.Bounds.Size.Y;
        Assert.Equal(CombatMeshes.TowerBaseHeight, c, 3);
        var stack = tower.listTowerBodyController;
        Assert.Equal(3, stack.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(tower.Transform, stack[i].Transform.Parent);
            // The lowest segment sits on top of the base's collider and each next one is 0.5
            // higher: c, c + 0.5, c + 1.
            Assert.Equal(new Vector3(0f, c + 0.5f * i, 0f), stack[i].Transform.LocalPosition);
        }
        Assert.Equal(3 * 0.5f + 2f, Y(tower.towerTopTrans!), 5);
        // The cannon looks against the tower's own forward, until the runner comes into range and
        // it starts to aim.
        Assert.True(Vector3.Distance(-tower.Transform.Forward, tower.towerCannonTrans!.Forward) < 1e-5f);
        Assert.Equal(1f, tower.healthSlider!.FillAmount);
        Assert.Equal(30, tower.TotalHealth);
    }

    /// <summary>
    /// With 30 health and 2 segments a share comes to 10, that is 30 / (2 + 1). A segment goes only
    /// while the damage owed is above a share: 12 knocks out one and leaves 2 owed, exactly 10
    /// knocks out none and stays owed, and 25 knocks out two and leaves 5.
    /// </summary>
    public static TheoryData<int, int, float, int, float> Shares => new()
    {
        // hit, segments knocked out, damage still owed, health after, drop of what is left (units)
        { 12, 1, 2f, 18, 0.5f },
        { 10, 0, 10f, 20, 0f },
        { 25, 2, 5f, 5, 1f },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Damage_knocks_out_one_segment_per_share_owed_one_a_frame_and_the_stack_closes_up(int hit, int knocked, float owed, int health, float drop)
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Far, Tower(health: 30, segments: 2));
        // A copy, because knocked-out segments leave the tower's own list while the test still has
        // to look at them.
        var segments = tower.listTowerBodyController.ToList();
        float top = Y(tower.towerTopTrans!);

        tower.OnTakeDamage(hit);
        // The first knock-out comes at once, any next one a frame later each.
        for (int frame = 0; frame < knocked; frame++)
        {
            Assert.Equal(2 - frame - 1, tower.listTowerBodyController.Count);
            Assert.False(segments[frame].SceneObject.ActiveSelf);
            // Detached from the tower, so a segment back in the pool no longer moves or switches
            // with it.
            Assert.Null(segments[frame].Transform.Parent);
            // When two segments are due, the second still stands in the frame the first one goes.
            if (frame + 1 < knocked) Assert.True(segments[frame + 1].SceneObject.ActiveSelf);
            game.Host.Step();
        }
        // Gives the remaining segments and the top time to sink into place before the heights are
        // read.
        game.Host.StepSeconds(0.12f);

        Assert.Equal(2 - knocked, tower.listTowerBodyController.Count);
        Assert.Equal(owed, tower.recievedDamage, 4);
        Assert.Equal(health, tower.CurrentHealth);
        Assert.Equal(health / 30f, tower.healthSlider!.FillAmount, 5);
        Assert.Equal(top - drop, Y(tower.towerTopTrans!), 4);
        // Survivors move down one place per segment lost below them: with one knocked out, segment
        // 1 ends at the base height, where segment 0 stood.
        for (int i = knocked; i < 2; i++) Assert.Equal(CombatMeshes.TowerBaseHeight + 0.5f * (i - knocked), Y(segments[i].Transform), 4);
        Assert.Equal(knocked, game.Host.Engine.FindBehaviour<EffectManager>()!.listTowerBodyExplodeEffect.Count(Active));
        Assert.True(Active(tower));
    }

    [Fact]
    public void A_lethal_hit_bursts_every_segment_and_the_tower_at_once()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Far, Tower(health: 30, segments: 3));
        var segments = tower.listTowerBodyController.ToList();
        // A small hit first, below the share of 30 / 4 = 7.5, so all three segments are still
        // there for the lethal one.
        tower.OnTakeDamage(4);
        // Longer than the 0.15 s in which the tower ignores hits; otherwise the lethal hit would
        // do nothing.
        game.Host.StepSeconds(0.2f);
        AudioSystem.Current.ClearHistory();

        tower.OnTakeDamage(40);

        // No frame is stepped after the hit, so the bursts and the switching off must happen
        // inside the call, not one segment a frame as with lesser damage.
        Assert.False(Active(tower));
        Assert.All(segments, s => Assert.False(s.SceneObject.ActiveSelf));
        var effects = game.Host.Engine.FindBehaviour<EffectManager>()!;
        Assert.Equal(3, effects.listTowerBodyExplodeEffect.Count(Active));
        Assert.Single(effects.listTowerExplodeEffect, Active);
        Assert.Equal(["towerTakeDamage", "towerExplode"], Sounds());
        Assert.Equal("bullets", game.Named("tower_destroyed").Single().Value1.String);
    }

    [Fact]
    public void Hits_within_015_seconds_of_an_accepted_hit_do_nothing()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Far, Tower(health: 30, segments: 2));
        tower.OnTakeDamage(3);
        game.Host.StepSeconds(0.1f);
        tower.OnTakeDamage(3);
        Assert.Equal(27, tower.CurrentHealth);
        // 0.16 s after the accepted hit but only 0.06 s after the ignored one. The third hit
        // counts, which shows that an ignored hit does not start the wait again.
        game.Host.StepSeconds(0.06f);
        tower.OnTakeDamage(3);
        Assert.Equal(24, tower.CurrentHealth);
    }

    [Fact]
    public void A_tower_fires_at_once_when_the_runner_comes_in_range_and_then_every_fire_interval()
    {
        Begin(game, Standing());
        // Out of range (20 units) first: it neither aims nor fires, but its count goes on.
        var tower = PlaceTower(game, Player.Transform.Position + new Vector3(2f, 0f, 20f), Tower(range: 15, fireRate: 1.5f, damage: 1));
        Vector3 cannon = tower.towerCannonTrans!.Forward;
        game.Host.StepSeconds(3f);
        Assert.Equal(cannon, tower.towerCannonTrans.Forward);
        Assert.Empty(game.Pools.listBulletController);
        // The count has run past the 1.5 s interval, which is why the first shot comes at once on
        // entering range.
        Assert.True(tower.fireRateCount > 3f);

        // Now about 10.2 units away (2 aside, 10 ahead), inside the range of 15.
        tower.Transform.Position = Player.Transform.Position + new Vector3(2f, 0f, 10f);
        var shots = new List<double>();
        for (int i = 0; i < 250; i++)
        {
            float before = tower.fireRateCount;
            game.Host.Step();
            // The count otherwise only grows, so a drop means that the tower fired in this frame
            // and reset it. 250 frames are about 4.2 s, room for shots at 0, 1.5 and 3 s.
            if (tower.fireRateCount < before) shots.Add(game.Host.Engine.Time.TimeAsDouble);
        }

        Assert.True(shots.Count >= 3, $"{shots.Count} shots");
        // The loop made 250 steps, so 249 frames before now is its first step: the shot came in
        // the first frame in range.
        Assert.Equal(game.Host.Engine.Time.TimeAsDouble - 249 * Dt, shots[0], 5);
        // The tolerance of one and a half frames is needed because a shot can only fall on a
        // frame.
        for (int i = 1; i < shots.Count; i++) Assert.Equal(1.5, shots[i] - shots[i - 1], 1.5 * Dt);
        // It aims at the runner's chest.
        Vector3 aim = Vector3.Normalize(Player.CenterPosition - tower.towerCannonTrans.Position);
        Assert.True(Vector3.Distance(aim, tower.towerCannonTrans.Forward) < 1e-3f);
        var bullet = game.Pools.listBulletController[0];
        Assert.Equal(BulletType.TOWER_BULLET, bullet.BulletType);
        Assert.Equal(50, bullet.movementSpeed);
    }

    [Fact]
    public void With_a_booster_frequency_of_1_a_destroyed_tower_leaves_a_booster_where_it_stood()
    {
        var level = Standing();
        level.listBoosterConfiguration = [new BoosterConfiguration { boosterType = BoosterType.FIRE_POWER_BOOSTER, frequency = 1f, minBoostUpAmount = 2, maxBoostUpAmount = 3 }];
        Begin(game, level);
        // (The platforms carry boosters of their own with this list: the tower's is the one where it stood.)
        var tower = PlaceTower(game, Far + new Vector3(1.5f, 0f, 0f), Tower(health: 5, boosterFrequency: 1f));
        // Counted just before the tower goes, so boosters already on the platforms do not blur the
        // result.
        int before = game.Pools.listBoosterController.Count(b => b.SceneObject.ActiveSelf);

        tower.OnTakeDamage(5);

        Assert.Equal(before + 1, game.Pools.listBoosterController.Count(b => b.SceneObject.ActiveSelf));
        var booster = Assert.Single(game.Pools.listBoosterController, b => b.SceneObject.ActiveSelf && b.Transform.Position == tower.Transform.Position);
        Assert.Equal(BoosterType.FIRE_POWER_BOOSTER, booster.BoosterType);
        // The upper bound is exclusive: a minimum of 2 and a maximum of 3 can only give 2.
        Assert.Equal(2, booster.BoostAmount);
        Assert.Equal(tower.Transform.Position, booster.Transform.Position);
        Assert.Equal(tower.Transform.Forward, booster.Transform.Forward);
    }

    [Fact]
    public void A_tower_left_15_units_behind_goes_with_its_segments()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Player.Transform.Position + new Vector3(3f, 0f, -10f), Tower(segments: 2));
        var segments = tower.listTowerBodyController.ToList();
        game.Host.Step(3);
        Assert.True(Active(tower));

        // 15 units behind and 3 aside, about 15.3 in a straight line; one frame is enough for the
        // tower to notice.
        tower.Transform.Position = Player.Transform.Position + new Vector3(3f, 0f, -15f);
        game.Host.Step();
        Assert.False(Active(tower));
        Assert.All(segments, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.All(segments, s => Assert.Null(s.Transform.Parent));
    }

    [Fact]
    public void A_tower_switched_off_whole_by_a_revive_comes_back_with_a_fresh_stack_only()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Far, Tower(segments: 2));
        // The revive's clearing switches the root off and leaves its children on it.
        tower.SceneObject.SetActive(false);

        var again = game.Pools.GetTowerController();
        // The pool hands out the switched-off tower again instead of making a new one, so the old
        // segments are still its children at this point.
        Assert.Same(tower, again);
        again.Transform.Position = Far;
        again.SceneObject.SetActive(true);
        again.OnSetup(Tower(segments: 2));

        var under = new List<TowerBodyController>();
        // Searches the real children rather than the tower's list. Old segments left attached
        // would make four here instead of two.
        tower.SceneObject.GetBehavioursInChildren(under);
        Assert.Equal(2, under.Count);
        Assert.Equal(tower.listTowerBodyController, under);
    }

    [Fact]
    public void The_shielded_runner_blows_a_tower_up_at_once_and_its_segments_simply_go()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Far, Tower(segments: 2));
        var segments = tower.listTowerBodyController.ToList();
        tower.OnExplode();
        Assert.False(Active(tower));
        Assert.All(segments, s => Assert.False(s.SceneObject.ActiveSelf));
        var effects = game.Host.Engine.FindBehaviour<EffectManager>()!;
        // This is where OnExplode differs from a lethal hit: segments are switched off without
        // bursts of their own, and only the tower's explosion plays.
        Assert.Empty(effects.listTowerBodyExplodeEffect);
        Assert.Single(effects.listTowerExplodeEffect, Active);
    }

    /// <summary>The meshes the tower and the segments of its stack show now.</summary>
    private static List<Mesh?> Looks(TowerController tower)
    {
        // The order matters to the comparisons: base, top and cannon first, as the flash holds
        // them, then the segments from the bottom up.
        var looks = new List<Mesh?>();
        foreach (var r in tower.hitFlash!.parts) looks.Add(r.Mesh);
        foreach (var s in tower.listTowerBodyController) looks.Add(s.meshRenderer!.Mesh);
        return looks;
    }

    [Fact]
    public void A_hit_turns_the_tower_and_its_stack_white_for_a_moment_and_back()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Far, Tower(health: 30, segments: 3));
        var plain = Looks(tower);
        Assert.Equal([CombatMeshes.TowerBase, CombatMeshes.Top, CombatMeshes.Cannon, CombatMeshes.Segment, CombatMeshes.Segment, CombatMeshes.Segment], plain);

        tower.OnTakeDamage(1); // a hit that knocks out no segment
        Assert.True(tower.hitFlash!.IsFlashing);
        Assert.Equal([CombatMeshes.TowerBaseFlash, CombatMeshes.TopFlash, CombatMeshes.CannonFlash, CombatMeshes.SegmentFlash, CombatMeshes.SegmentFlash, CombatMeshes.SegmentFlash],
            Looks(tower));
        // Same shapes, so the flash changes nothing a collider or the stack reads.
        Assert.Equal(CombatMeshes.TowerBase.Bounds, CombatMeshes.TowerBaseFlash.Bounds);
        Assert.True(CombatMeshes.SegmentFlash.Colors.ToArray().All(c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f));

        // Two frames beyond the flash time, so that rounding to whole frames cannot leave the
        // tower still white.
        game.Host.StepSeconds(HitFlashController.FlashTime + 2 * Dt);
        Assert.False(tower.hitFlash.IsFlashing);
        Assert.Equal(plain, Looks(tower));
    }

    [Fact]
    public void Under_steady_fire_a_tower_flashes_at_most_three_times_a_second()
    {
        Begin(game, Standing());
        // The health is far above the 120 damage the loop can deal, so the tower neither dies nor
        // loses a segment while flashes are counted.
        var tower = PlaceTower(game, Far, Tower(health: 100_000, segments: 2));
        int flashes = 0;
        bool was = false;
        // A hit every frame for two seconds: the tower takes one every 0.15 s.
        for (int i = 0; i < 120; i++)
        {
            tower.OnTakeDamage(1);
            game.Host.Step();
            bool now = tower.hitFlash!.IsFlashing;
            // Counts only the change from plain to white, so a flash lasting several frames counts
            // once.
            if (now && !was) flashes++;
            was = now;
        }
        // Three a second for two seconds gives at most 6; 5 allows for waits that round up to
        // whole frames. Hits are taken more often than that, so the limit is the flash's own and
        // not the 0.15 s between hits.
        Assert.InRange(flashes, 5, 6);
    }

    [Fact]
    public void A_segment_knocked_out_mid_flash_and_a_tower_that_goes_mid_flash_get_their_own_looks_back()
    {
        Begin(game, Standing());
        var tower = PlaceTower(game, Far, Tower(health: 30, segments: 3));
        // Fetched before the hit, because the segment leaves the list when it is knocked out.
        var bottom = tower.listTowerBodyController[0];
        tower.OnTakeDamage(10); // a share: the bottom segment goes while the tower shows white
        // Waits out the least time between flashes, so that the next hit can start a new one.
        game.Host.StepSeconds(HitFlashController.MinInterval + 0.05f);
        Assert.False(bottom.SceneObject.ActiveSelf);
        // The segment goes back to the pool, so it must not keep the white mesh for its next use.
        Assert.Same(CombatMeshes.Segment, bottom.meshRenderer!.Mesh);

        tower.OnTakeDamage(1);
        Assert.True(tower.hitFlash!.IsFlashing);
        // Switched off in mid-flash with no step after it: the plain meshes must come back within
        // this call, since an inactive tower gets no later frame to do it.
        tower.SceneObject.SetActive(false);
        Assert.Same(CombatMeshes.TowerBase, tower.hitFlash.parts[0].Mesh);
        Assert.All(tower.listTowerBodyController, s => Assert.Same(CombatMeshes.Segment, s.meshRenderer!.Mesh));
    }
}
