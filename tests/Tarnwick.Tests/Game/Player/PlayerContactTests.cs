using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Player;

/// <summary>Touching a tower, wall or obstacle kills in that frame; the shield blows towers up and passes the rest.</summary>
public sealed class PlayerContactTests : IDisposable
{
    private readonly GameSceneFixture game = new(seed: 4);

    public void Dispose() => game.Dispose();

    private PlayerController Player => game.Player;

    /// <summary>Stands a hazard of <paramref name="kind"/> across the path at <paramref name="z"/>.</summary>
    private Behaviour Place(string kind, float z)
    {
        // Any kind other than "tower" or "wall" falls through to the spike obstacle. The hazard is
        // put in position before it is activated; a tower and a wall then get OnSetup as well,
        // which an obstacle goes without here.
        Behaviour b = kind switch
        {
            "tower" => game.Pools.GetTowerController(),
            "wall" => game.Pools.GetWallController(),
            _ => game.Pools.GetObstacleController(ObstacleType.SPIKE_OBSTACLE),
        };
        b.Transform.Position = new Vector3(0f, 0f, z);
        b.Transform.Forward = WorldFrame.Forward;
        b.SceneObject.SetActive(true);
        if (b is TowerController tower) tower.OnSetup(new TowerConfiguration());
        if (b is WallController wall) wall.OnSetup(10);
        return b;
    }

    /// <summary>Whether the player's contact box, where the player stands now, reaches into <paramref name="layer"/>.</summary>
    private bool ContactBoxTouches(int layer) =>
        Physics.CheckBox(Player.ContactCentre, PlayerController.ContactHalfSize, Player.Transform.Rotation, Layers.MaskOf(layer));

    [Theory]
    [InlineData("tower", GameLayers.Tower)]
    [InlineData("wall", GameLayers.Wall)]
    [InlineData("obstacle", GameLayers.Obstacle)]
    public void Touching_a_hazard_without_the_shield_kills_in_the_frame_of_the_touch(string kind, int layer)
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        Place(kind, 25f);

        int frames = 0;
        // Ends at the death or after 300 frames, five seconds of play. If the frames run out, the
        // state check after the loop fails instead of the test hanging.
        while (Player.PlayerState == PlayerState.Player_Living && frames++ < 300)
        {
            game.Host.Step();
            // Until the frame it dies in, the body's box never touched the hazard.
            Assert.Equal(Player.PlayerState == PlayerState.Player_Died, ContactBoxTouches(layer));
        }
        Assert.Equal(PlayerState.Player_Died, Player.PlayerState);
        Assert.True(Player.isStopControl);
        Assert.False(Player.meshRenderer!.Enabled);
        var died = Assert.Single(game.Named("died"));
        Assert.Equal(kind, died.Value1);
        // No rewarded video is ready: the run is over at once.
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);

        Vector3 at = Player.Transform.Position;
        game.Input.ScreenSize(1080, 1920).PressAt(540, 1000);
        // The press gets a frame of its own, so that the move after it counts as a drag. The
        // position must then stay exactly the same, because a dead runner neither runs nor steers.
        game.Host.Step();
        game.Input.DragTo(900, 1000);
        game.Host.Step(10);
        Assert.Equal(at, Player.Transform.Position);
    }

    public static TheoryData<float, float, bool> Bars => new()
    {
        // a bar across the path from this height above the floor to that one (units), and whether running into it kills
        { 0f, 0.3f, true },
        { 0.5f, 1.0f, true },
        // At the helmet: it passed through the drawn body when the box stood centred on the feet.
        { 1.3f, 1.7f, true },
        { 1.75f, 2.4f, true },
        // Grazing the crown, and clear over the head.
        { 1.9f, 2.5f, false },
        { 2.1f, 2.6f, false },
    };

    /// <summary>What the player sees hitting the runner is what hits it: the contact box stands on the feet and reaches up the drawn body.</summary>
    [Theory]
    [MemberData(nameof(Bars))]
    public void A_bar_across_the_path_kills_the_runner_at_any_height_of_its_drawn_body(float bottom, float top, bool kills)
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        var bar = new SceneObject("Bar") { Layer = GameLayers.Obstacle };
        bar.Transform.Position = new Vector3(0f, 0f, Player.Transform.Position.Z + 20f);
        bar.AddBehaviour(new BoxCollider { Center = new Vector3(0f, (bottom + top) / 2f, 0f), Size = new Vector3(10f, top - bottom, 0.4f) });

        Assert.True(game.Host.StepUntil(() => Player.PlayerState != PlayerState.Player_Living || Player.Transform.Position.Z > bar.Transform.Position.Z + 3f, 300));
        Assert.Equal(kills ? PlayerState.Player_Died : PlayerState.Player_Living, Player.PlayerState);
        if (kills) Assert.Equal("obstacle", Assert.Single(game.Named("died")).Value1.String);
    }

    /// <summary>A swinger caught in its swing with its head at the runner's helmet, over the runner's line: it kills.</summary>
    [Theory]
    [InlineData("Swinger_0")]
    [InlineData("Swinger_1")]
    public void A_swingers_head_at_helmet_height_kills_the_runner(string id)
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        ObstacleController? swinger = null;
        while (swinger?.ObstacleID != id) swinger = game.Pools.GetObstacleController(ObstacleType.SWINGER_OBSTACLE);
        var s = (SwingerObstacleController)swinger;
        s.Transform.Position = new Vector3(0f, 0f, Player.Transform.Position.Z + 25f);
        s.Transform.Forward = WorldFrame.Forward;
        s.SceneObject.SetActive(true);
        s.OnSetup();
        // Held at the angle that puts the head's centre 1.5 above the floor.
        float angle = MathF.Acos((PickupMeshes.SwingerPivot - 1.5f) / PickupMeshes.SwingerArm);
        s.swingingFactor = 0f;
        s.startQuaternion = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        game.Host.Step();
        Vector3 head = s.swingerTrans!.TransformPoint(new Vector3(0f, -PickupMeshes.SwingerArm, 0f));
        Assert.Equal(1.5f, head.Y, 3);
        s.Transform.Position -= new Vector3(head.X - Player.Transform.Position.X, 0f, 0f);

        Assert.True(game.Host.StepUntil(() => Player.PlayerState != PlayerState.Player_Living || Player.Transform.Position.Z > s.Transform.Position.Z + 3f, 300));
        Assert.Equal(PlayerState.Player_Died, Player.PlayerState);
    }

    [Fact]
    public void With_the_shield_on_a_touched_tower_blows_up_and_walls_and_obstacles_are_passed_through()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        var tower = Place("tower", 20f);
        var obstacle = Place("obstacle", 40f);
        var wall = Place("wall", 60f);
        // The shield keeps its default time here, which has to last until the runner is past the
        // wall at z 60.
        Player.ActiveShieldMode();
        Assert.True(Player.shieldMeshRenderer!.SceneObject.ActiveSelf);

        Assert.True(game.Host.StepUntil(() => !tower.SceneObject.ActiveSelf, 120), "the tower did not blow up");
        // The bubble reached it before the body could.
        Assert.True(tower.Transform.Position.Z - Player.Transform.Position.Z > 0.5f);
        Assert.Single(game.Named("tower_destroyed"));

        // Through the obstacle and then the wall, both left standing.
        Assert.True(game.Host.StepUntil(() => Player.Transform.Position.Z > 41f, 300));
        Assert.Equal(PlayerState.Player_Living, Player.PlayerState);
        Assert.True(obstacle.SceneObject.ActiveSelf);
        Assert.True(game.Host.StepUntil(() => Player.Transform.Position.Z > 61f, 300));
        Assert.Equal(PlayerState.Player_Living, Player.PlayerState);
        Assert.True(wall.SceneObject.ActiveSelf);
        Assert.Empty(game.Named("died"));
    }

    [Fact]
    public void The_shield_runs_out_after_its_time_and_the_body_touches_again()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        Player.shieldModeActiveTime = 1;
        Player.ActiveShieldMode();
        // 0.9 and then 1.1 seconds lie on either side of the one-second shield time, so the checks
        // do not depend on the exact frame it ends in.
        game.Host.StepSeconds(0.9f);
        Assert.True(Player.IsActiveShieldMode);
        game.Host.StepSeconds(0.2f);
        Assert.False(Player.IsActiveShieldMode);
        Assert.False(Player.shieldMeshRenderer!.SceneObject.ActiveSelf);

        // Placed relative to the runner, since it has been moving all the while. At 20 units per
        // second the 8 units take about 24 frames, well within the 120 allowed.
        Place("obstacle", Player.Transform.Position.Z + 8f);
        Assert.True(game.Host.StepUntil(() => Player.PlayerState == PlayerState.Player_Died, 120));
        Assert.Equal("obstacle", Assert.Single(game.Named("died")).Value1);
    }

    [Fact]
    public void Crossing_the_finish_line_completes_the_level_and_the_runner_goes_on_for_5_seconds_at_full_speed()
    {
        game.Load([GameSceneFixture.Level(total: 2, perPathMin: 5, perPathMax: 6, walls: 0, coinsMin: 0, coinsMax: 0, speed: 20, steering: 16)]);
        game.RunUntilLiving();
        // Platforms at z 0 and 30; the finish from 45, its line a unit further.
        Assert.True(game.Host.StepUntil(() => Player.PlayerState != PlayerState.Player_Living, 600));
        Assert.Equal(PlayerState.Player_CompletedLevel, Player.PlayerState);
        Assert.Equal(IngameState.Ingame_CompleteLevel, game.Session.IngameState);
        Assert.Single(game.Named("completed"));
        float z = Player.Transform.Position.Z;
        Vector3 rig = game.Rig.Transform.Position;

        game.Host.StepSeconds(5f);
        // Five seconds at 20 make 100 units. A precision of 0 compares whole units, which absorbs
        // small timing differences, while a sixth second of running would add 20 units and fail
        // the second check.
        Assert.Equal(z + 20f * 5f, Player.Transform.Position.Z, 0);
        game.Host.StepSeconds(1f);
        Assert.Equal(z + 20f * 5f, Player.Transform.Position.Z, 0);
        // The camera stays behind.
        Assert.Equal(rig, game.Rig.Transform.Position);
    }

    [Fact]
    public void A_revived_player_gets_its_body_back_clears_the_hazards_around_it_and_runs_again_after_half_a_second()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        // The obstacle does the killing; the tower 70 units beyond it shows that reviving clears
        // only what is near.
        var killer = Place("obstacle", 20f);
        var far = Place("tower", 90f);
        Assert.True(game.Host.StepUntil(() => Player.PlayerState == PlayerState.Player_Died, 300));
        Vector3 at = Player.Transform.Position;

        game.Session.SetContinueGame();
        Assert.True(game.Host.StepUntil(() => Player.PlayerState == PlayerState.Player_Living, 10));
        Assert.True(Player.meshRenderer!.Enabled);
        Assert.False(killer.SceneObject.ActiveSelf);
        Assert.True(far.SceneObject.ActiveSelf);

        game.Host.StepSeconds(0.45f);
        Assert.Equal(at, Player.Transform.Position);
        // 1.95 seconds have now passed since the revival, 1.45 of them after the half-second wait.
        // Even with a one-second climb from zero that is about 10 + 0.45 * 20 = 19 units, so the
        // limit of 10 leaves room.
        game.Host.StepSeconds(1.5f);
        Assert.True(Player.Transform.Position.Z > at.Z + 10f, "the revived player did not run on");
        Assert.Equal(20f, Player.movementSpeed);
    }
}
