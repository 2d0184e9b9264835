using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;
using static Tarnwick.Tests.Game.Combat.CombatKit;

namespace Tarnwick.Tests.Game.Player;

/// <summary>
/// What the player sees and hears when something happens to the runner: the flash and the red edge of a hit,
/// MAX on a booster that changes nothing, the revive's "get ready" and blink, the camera's jolt when something breaks.
/// </summary>
public sealed class FeedbackTests : IDisposable
{
    private readonly GameSceneFixture game = new(seed: 8);

    public void Dispose() => game.Dispose();

    private PlayerController Player => game.Player;

    private RunnerFlashController Flash => Player.flashController!;

    private CameraRootController Rig => Player.cameraRootController!;

    private IngameViewController Hud => ViewManager.Instance!.IngameViewController!;

    /// <summary>Plays with a maximum health of 45 (health upgrade level 3).</summary>
    private void Begin(LevelConfiguration? level = null)
    {
        game.Load([level ?? Standing()]);
        Settings.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 3);
        game.Host.Step();
        Player.bulletLineAmount = 0;
        game.RunUntilLiving();
    }

    [Fact]
    public void A_hit_flashes_the_runner_white_and_pulses_the_screens_edges_red_with_its_sound()
    {
        Begin();
        var plain = Player.meshRenderer!.Material;
        var camera = Camera.Main!;
        Assert.Equal(0f, camera.EdgeGlow.A);
        AudioSystem.Current.ClearHistory();

        Player.OnTakeDamage(3);
        Assert.Equal(42, Player.currentHealthAmount);
        Assert.Equal(["playerHit"], Sounds());
        Assert.True(Flash.IsFlashing);
        Assert.True(Player.meshRenderer.Material!.Flash >= 0.5f, "the runner does not show white");
        // Arms and legs flash with the body: the figure is one runner to the eye.
        Assert.NotEmpty(Player.figureRig!.LimbRenderers.ToArray());
        foreach (var part in Player.figureRig.LimbRenderers) Assert.Same(Player.meshRenderer.Material, part.Material);
        game.Host.Step(3);
        var glow = camera.EdgeGlow;
        Assert.True(glow.A > 0.3f && glow.R > 2f * glow.G && glow.R > 2f * glow.B, $"the edge shows {glow}");

        // Both pass: the runner in its own look again, the edges clear.
        game.Host.StepSeconds(CameraRootController.PulseTime);
        Assert.False(Flash.IsFlashing);
        Assert.Same(plain, Player.meshRenderer.Material);
        Assert.Equal(0f, camera.EdgeGlow.A);
    }

    [Fact]
    public void Under_steady_fire_the_runner_flashes_at_most_three_times_a_second_and_each_hit_still_pulses()
    {
        Begin();
        int flashes = 0;
        bool was = false;
        for (int frame = 0; frame < 120; frame++)
        {
            // A bullet every 6 frames (ten a second).
            if (frame % 6 == 0) Player.OnTakeDamage(0);
            if (frame % 6 == 3) Assert.True(Rig.PulseNow > 0.5f, $"frame {frame}: the edge does not pulse");
            if (Flash.IsFlashing && !was) flashes++;
            was = Flash.IsFlashing;
            game.Host.Step();
        }
        Assert.InRange(flashes, 5, 6);
    }

    public static TheoryData<BoosterType, int, int, string, string> AtLimits => new()
    {
        // value, its value before, the amount, what the label says, the sound
        { BoosterType.PLAYER_HEALTH_BOOSTER, 45, 5, CollectBoosterEffectController.MaxText, "boosterMax" },
        { BoosterType.FIRE_RATE_BOOSTER, 100, 3, CollectBoosterEffectController.MaxText, "boosterMax" },
        { BoosterType.BULLET_LINE_BOOSTER, 5, 1, CollectBoosterEffectController.MaxText, "boosterMax" },
        { BoosterType.FIRE_DISTANCE_BOOSTER, 330, 20, CollectBoosterEffectController.MaxText, "boosterMax" },
        { BoosterType.FIRE_POWER_BOOSTER, 1, -2, CollectBoosterEffectController.MinText, "boosterMax" },
        // Cut short by the limit, it still changes something: the amount shows.
        { BoosterType.FIRE_RATE_BOOSTER, 99, 3, "+3", "collectBooster" },
        { BoosterType.PLAYER_HEALTH_BOOSTER, 44, 5, "+5", "collectBooster" },
    };

    [Theory]
    [MemberData(nameof(AtLimits))]
    public void A_booster_that_changes_nothing_says_so_with_a_sound_of_its_own(BoosterType type, int before, int amount, string shown, string sound)
    {
        Begin();
        SetValue(type, before);
        AudioSystem.Current.ClearHistory();

        Player.HandleCollectBooster(type, amount);

        var label = Assert.Single(game.Host.Engine.FindBehaviour<EffectManager>()!.listCollectBoosterEffectController);
        Assert.Equal(shown, label.amountText!.Content);
        Assert.Equal([sound], Sounds());
    }

    private void SetValue(BoosterType type, int value)
    {
        switch (type)
        {
            case BoosterType.FIRE_RATE_BOOSTER: Player.currentFireRate = value; break;
            case BoosterType.FIRE_DISTANCE_BOOSTER: Player.currentFireDistance = value; break;
            case BoosterType.FIRE_POWER_BOOSTER: Player.currentFirePower = value; break;
            case BoosterType.PLAYER_HEALTH_BOOSTER: Player.currentHealthAmount = value; break;
            default: Player.bulletLineAmount = value; break;
        }
    }

    [Fact]
    public void A_revive_says_get_ready_and_the_runner_blinks_until_it_has_run_out_of_the_cleared_stretch()
    {
        Begin(GameSceneFixture.Level(total: 60, perPathMin: 60, perPathMax: 61, walls: 0, coinsMin: 0, coinsMax: 0, speed: 16, steering: 15));
        // Killed, offered the revive (its view shows a second later), and the video watched.
        Player.isStopControl = true;
        Player.PlayerDied();
        game.Session.Revive();
        game.Host.StepSeconds(1.2f);
        Assert.Equal(ViewType.REVIVE_VIEW, ViewManager.Instance!.ActiveViewType);
        AudioSystem.Current.ClearHistory();
        game.Session.SetContinueGame();
        Assert.True(game.Host.StepUntil(() => Player.PlayerState == PlayerState.Player_Living, 30));
        Vector3 revivedAt = Player.Transform.Position;
        Assert.Contains("getReady", Sounds());
        game.Host.Step(2);
        var ready = Hud.getReadyTrans;
        Assert.True(ready.SceneObject.ActiveInHierarchy, "no GET READY");
        Assert.Equal(IngameViewLayout.GetReadyText, ready.SceneObject.GetBehaviourInChildren<Text>()!.Content);

        // Faint and back, never quicker than three times a second, for as long as the runner is in the cleared stretch.
        var plain = Player.meshRenderer!.Material!;
        bool faint = Flash.IsFaint;
        int changes = 0;
        double lastChange = game.Host.Engine.Time.TimeAsDouble, shortest = double.MaxValue;
        while (Flash.IsBlinking)
        {
            game.Host.Step();
            Assert.True(Player.meshRenderer.Material == plain || Flash.IsFaint);
            foreach (var part in Player.figureRig!.LimbRenderers) Assert.Same(Player.meshRenderer.Material, part.Material);
            if (Flash.IsFaint == faint) continue;
            faint = Flash.IsFaint;
            double now = game.Host.Engine.Time.TimeAsDouble;
            if (changes++ > 0) shortest = Math.Min(shortest, now - lastChange);
            lastChange = now;
            Assert.True(game.Host.Engine.Time.Time < 10f, "the blink never ended");
        }
        Assert.True(changes >= 6, $"the runner changed look {changes} times");
        Assert.True(shortest >= RunnerFlashController.BlinkPeriod / 2 - 0.02, $"a blink half lasted {shortest:0.000} s");
        float ran = Vector3.Distance(revivedAt, Player.Transform.Position);
        // Out of the 30 units the revive cleared, and at most the rest of a faint half further (16 units a second).
        Assert.InRange(ran, 30f, 30f + 16f * RunnerFlashController.BlinkPeriod / 2f + 0.5f);
        Assert.Same(plain, Player.meshRenderer.Material);
        Assert.False(ready.SceneObject.ActiveSelf, "GET READY stayed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tower_or_a_wall_breaking_tips_the_cameras_aim_a_little_and_it_settles_where_it_was(bool wall)
    {
        Begin();
        var camera = Rig.cameraTrans!;
        Vector3 place = camera.LocalPosition;
        Quaternion aim = camera.LocalRotation;

        if (wall) PlaceWall(game, Player.Transform.Position + new Vector3(0f, 0f, 20f), 1).TakeDamage(1);
        else game.Host.Engine.FindBehaviour<EffectManager>()!.CreateTowerExplodeEffect(Player.Transform.Position + new Vector3(0f, 0f, 20f));

        float most = 0f;
        for (int i = 0; i < 10; i++)
        {
            game.Host.Step();
            most = MathF.Max(most, MathEx.Angle(aim, camera.LocalRotation));
            // Its place is the run's; only the aim moves.
            Assert.Equal(place, camera.LocalPosition);
        }
        Assert.InRange(most, 0.05f, CameraRootController.MaxJoltDegrees);
        game.Host.StepSeconds(CameraRootController.JoltTime);
        Assert.Equal(aim, camera.LocalRotation);
    }
}
