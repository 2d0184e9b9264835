/*
 * Drives the in-game HUD inside the real game scene and checks what it shows. A test loads the
 * scene through the fixture, then feeds the HUD directly through its update methods or indirectly
 * through the player, the coins, the session or the view manager. It steps the host so that
 * slides, timers and rolls advance, and reads back texts, fill amounts, positions and active
 * flags. Loading has to come first, because the HUD controller is reached through the fixture's
 * views.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The HUD of a run in the real game scene: what the player pushes into it, and how it opens.</summary>
public sealed class IngameViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the scene,
    /// coins or timers of another.
    /// </summary>
    private readonly ViewsFixture game = new();

    public void Dispose() => game.Dispose();

    private IngameViewController Hud => game.Views.IngameViewController!;

    /// <summary>
    /// The last two rows lie outside the range 0 to total: -3 and 46 of 45 must appear as given,
    /// because the text does not clamp. The 1500 row pins that there is no thousands separator.
    /// </summary>
    public static TheoryData<int, int, string> Healths => new()
    {
        { 30, 45, "30 / 45" },
        { 0, 45, "0 / 45" },
        { 45, 45, "45 / 45" },
        { 1500, 1500, "1500 / 1500" },
        { 7, 2000, "7 / 2000" },
        { -3, 45, "-3 / 45" },
        { 46, 45, "46 / 45" },
    };

    [Theory]
    [MemberData(nameof(Healths))]
    public void Health_reads_current_over_total(int current, int total, string text)
    {
        game.Load();
        Hud.UpdateHealthAmount(current, total);
        Assert.Equal(text, Hud.healthText!.Content);
    }

    [Theory]
    [InlineData(3, "3 / S")]
    [InlineData(12, "12 / S")]
    [InlineData(100, "100 / S")]
    [InlineData(250, "250 / S")]
    [InlineData(0, "0 / S")]
    public void Fire_rate_reads_volleys_per_second(int rate, string text)
    {
        game.Load();
        Hud.UpdateFireRate(rate);
        Assert.Equal(text, Hud.fireRateText!.Content);
    }

    [Fact]
    public void Health_and_fire_rate_changes_in_play_build_no_strings()
    {
        game.Load();
        Hud.UpdateHealthAmount(45, 45);
        // The baseline is taken after the load and one health update, so their allocations do not
        // count. The 46 health values and 100 rates that follow must then add exactly 0 bytes; a
        // single formatted string would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int h = 45; h >= 0; h--) Hud.UpdateHealthAmount(h, 45);
        for (int r = 1; r <= 100; r++) Hud.UpdateFireRate(r);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void When_play_begins_the_player_shows_its_health_and_fire_rate_and_the_left_panel_slides_down()
    {
        game.Load(); // steps until the player lives
        // The run starts at full health, so the same stored amount stands on both sides of the
        // slash.
        Assert.Equal($"{DataManager.CurrentHealthAmount} / {DataManager.CurrentHealthAmount}", UITest.TextOf(IngameViewLayout.HealthTextName));
        Assert.Equal($"{DataManager.CurrentFireRate} / S", UITest.TextOf(IngameViewLayout.FireRateTextName));
        Assert.Equal("Level: 3", UITest.TextOf(IngameViewLayout.LevelTextName));
        // Long enough for the slide to finish, so the resting place can be compared to two
        // decimals.
        game.Seconds(0.6f);
        Assert.Equal(-10f, Hud.lelfPanelTrans!.AnchoredPosition.Y, 2);

        game.Views.OnShowView(ViewType.ENDGAME_VIEW);
        // No frame is stepped after the switch: closing must park the panel and deactivate the
        // view within the call itself.
        Assert.Equal(150f, Hud.lelfPanelTrans.AnchoredPosition.Y);
        Assert.False(Hud.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_hud_never_takes_the_pointer_from_the_steering()
    {
        game.Load();
        // A running timer makes the magnet panel active, so that the loop can test it along with
        // the permanent parts of the HUD.
        Hud.UpdateMagnetModeActiveTime(15f, 15f);
        game.Seconds(0.6f);
        var ui = game.Engine.GetModule<UISystem>();
        foreach (var name in new[] { "HealthPill", "FireRatePill", IngameViewLayout.MagnetPanelName, IngameViewLayout.LevelTextName })
        {
            var at = Hud.Transform.FindDeep(name)!.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.Center;
            game.Input.MoveTo(at.X, at.Y);
            // The pointer is moved first and a frame stepped after it, so the UI system has
            // processed the new position before it is asked.
            game.Host.Step();
            Assert.False(ui.IsPointerOverUI, $"the pointer is caught on {name}");
        }
    }

    [Fact]
    public void A_timer_shows_its_panel_full_drains_and_hides_full_again()
    {
        game.Load();
        game.StopRunner(); // no magnet or shield picked up meanwhile
        var panel = Hud.magnetModePanelTrans!.SceneObject;
        var bar = Hud.magnetModeSlider!;
        Assert.False(panel.ActiveSelf);

        Hud.UpdateMagnetModeActiveTime(15f, 15f);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(1f, bar.FillAmount);
        Hud.UpdateMagnetModeActiveTime(15f, 6f);
        // The fill is time left over total time: 6 / 15 = 0.4.
        Assert.Equal(0.4f, bar.FillAmount, 5);
        // A timer can overshoot zero by part of a frame; the fill must then stop at 0 and not go
        // negative.
        Hud.UpdateMagnetModeActiveTime(15f, -0.01f);
        Assert.Equal(0f, bar.FillAmount);

        Hud.DisableMagnetModePanel();
        Assert.False(panel.ActiveSelf);
        // Hiding refills the bar, so the panel does not keep the empty bar of the timer that
        // ended.
        Assert.Equal(1f, bar.FillAmount);
        // An update while hidden brings it back.
        Hud.UpdateMagnetModeActiveTime(15f, 3f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.2f, bar.FillAmount, 5);
        // The two timers are independent: the magnet updates above must leave the shield panel
        // hidden.
        Assert.False(Hud.shieldModePanelTrans!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_players_shield_drives_its_timer_from_full_to_hidden()
    {
        game.Load();
        var player = game.Game.Player;
        // The duration is set before the shield is activated. With 4 seconds, the 2 seconds
        // stepped below leave the bar near 0.5, and the range allows for frame steps.
        player.shieldModeActiveTime = 4;
        player.ActiveShieldMode();
        var panel = Hud.shieldModePanelTrans!.SceneObject;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(1f, Hud.shieldModeSlider!.FillAmount);

        game.Seconds(2f);
        Assert.InRange(Hud.shieldModeSlider.FillAmount, 0.45f, 0.55f);
        game.Until(() => !panel.ActiveSelf, 2.5f, "the shield timer hiding");
        Assert.Equal(1f, Hud.shieldModeSlider.FillAmount);
        Assert.False(player.IsActiveShieldMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Showing_the_view_hides_the_timers_at_the_start_of_a_level_but_keeps_them_after_a_revive(bool revived)
    {
        game.Load();
        game.StopRunner(); // no magnet or shield picked up meanwhile
        // These fills, 9 / 15 = 0.6 and 5 / 10 = 0.5, are the ones expected again after a revive;
        // a fresh start expects full bars instead.
        Hud.UpdateMagnetModeActiveTime(15f, 9f);
        Hud.UpdateShieldModeActiveTime(10f, 5f);
        game.Views.OnShowView(ViewType.REVIVE_VIEW);
        // Closed, the view hides them; the player's next update (or a revive) decides what shows again.
        Assert.False(Hud.magnetModePanelTrans!.SceneObject.ActiveSelf);
        // Updating while the view is closed turns both panels' own active flags on again. Without
        // this both cases would start from hidden panels, and the level start would have nothing
        // to hide.
        Hud.UpdateMagnetModeActiveTime(15f, 9f);
        Hud.UpdateShieldModeActiveTime(10f, 5f);

        if (revived) game.Session.SetContinueGame(); // play resumes and shows the view again
        else game.Views.OnShowView(ViewType.INGAME_VIEW);
        game.UntilView(ViewType.INGAME_VIEW, 0.5f);
        game.Host.Step();

        Assert.Equal(revived, Hud.magnetModePanelTrans.SceneObject.ActiveSelf);
        Assert.Equal(revived, Hud.shieldModePanelTrans!.SceneObject.ActiveSelf);
        Assert.Equal(revived ? 0.6f : 1f, Hud.magnetModeSlider!.FillAmount, 5);
        Assert.Equal(revived ? 0.5f : 1f, Hud.shieldModeSlider!.FillAmount, 5);
    }

    [Fact]
    public void The_coin_counter_rolls_to_the_runs_coins_pops_its_coin_and_starts_from_0_on_the_next_run()
    {
        game.Load();
        game.StopRunner(); // no coin picked up meanwhile
        game.Host.Step();
        Assert.Equal("0", UITest.TextOf(IngameViewLayout.CoinsTextName));

        game.Coins.AddCollectedCoins(40);
        // Four frames land in the middle of the roll: the text must already have left 0 but not
        // yet reached 40.
        game.Host.Step(4);
        int rolling = int.Parse(Hud.coinsText!.Content);
        Assert.InRange(rolling, 1, 39);
        Assert.True(Hud.coinIconTrans!.Scale.X > 1.05f, "the coin does not pop");
        game.Seconds(0.4f);
        Assert.Equal("40", Hud.coinsText.Content);
        Assert.Equal(1f, Hud.coinIconTrans.Scale.X, 4);

        // A new count mid-roll rolls on from what shows; a lower one rolls down without a pop.
        game.Coins.AddCollectedCoins(10);
        game.Host.Step(2);
        // The target moves from 40 to 50 and, two frames later, to 45. The roll must end on the
        // latest target, with the text and the counter's own number in agreement.
        game.Coins.SetCollectedCoins(45);
        game.Seconds(0.4f);
        Assert.Equal("45", Hud.coinsText.Content);
        Assert.Equal(45, Hud.ShownCoins);

        // The next run starts from nothing at once, with no roll down from the last run's count.
        Assert.True(game.Engine.Scenes.LoadNow(IngameScene.Name));
        game.Host.Step(2);
        Assert.Equal(0, game.Coins.CollectedCoins);
        Assert.Equal("0", Hud.coinsText.Content);
    }

    [Fact]
    public void Coins_counted_in_play_build_no_strings()
    {
        game.Load();
        game.StopRunner();
        // Lets the opening animations settle before allocations are measured.
        game.Seconds(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Adding a coin on every third of 120 frames gives 40 coins, the total checked at the
            // end, and keeps the counter rolling while the bytes are measured.
            if (i % 3 == 0) game.Coins.AddCollectedCoins(1);
            game.Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        game.Seconds(0.4f);
        Assert.Equal("40", Hud.coinsText!.Content);
    }
}
