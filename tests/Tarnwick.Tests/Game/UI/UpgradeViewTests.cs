/*
 * Runs the upgrade scene headlessly and checks its shop from the player's side (clicks, row texts,
 * clickable buttons) and from the state behind it (coin total, saved levels, purchase events).
 * Shop seeds coins and levels before the scene loads, then lets the entry finish, and each test
 * acts on the fixture it returns. Buyable asks the UI which buttons accept a click, while
 * AssertMarks checks that arrows and glows agree with the buttons. After a purchase the bought row
 * stays off for a short check, so the number of frames stepped between click and assertion
 * matters.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The upgrade scene's four rows: what they show, what a purchase takes and gives, and which rows can be bought when.</summary>
public sealed class UpgradeViewTests
{
    /// <summary>
    /// Positions in the view's Rows; the same order gives the character positions in Buyable's
    /// string.
    /// </summary>
    private const int Rate = 0, Power = 1, Distance = 2, Health = 3;

    /// <summary>
    /// Must stay in the order of the row indexes above, because Buyable turns position i here into
    /// flag i.
    /// </summary>
    private static readonly string[] Buttons =
        [UpgradeViewLayout.FireRateButtonName, UpgradeViewLayout.FirePowerButtonName, UpgradeViewLayout.FireDistanceButtonName, UpgradeViewLayout.PlayerHealthButtonName];

    /// <summary>The upgrade scene on <paramref name="coins"/> and the given levels (rate, power, distance, health; 0 leaves a level unsaved), its entry done.</summary>
    private static MenuFixture Shop(int coins, int rate = 0, int power = 0, int distance = 0, int health = 0)
    {
        var game = new MenuFixture();
        // The values are written after the game is registered and before the scene loads, so the
        // view already finds them when it first shows.
        game.Load(UpgradeScene.Name, () =>
        {
            Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, coins);
            if (rate > 0) Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, rate);
            if (power > 0) Settings.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, power);
            if (distance > 0) Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, distance);
            if (health > 0) Settings.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, health);
        });
        game.Seconds(1f);
        return game;
    }

    /// <summary>Which rows a player could buy now, as "rate power distance health" flags.</summary>
    private static string Buyable()
    {
        // For example, "Y-Y-" means that fire rate and fire distance accept a click while power
        // and health do not. It goes through the UI's click test rather than the Interactable
        // flag, so it holds for what a player can really press.
        var flags = new char[4];
        for (int i = 0; i < 4; i++) flags[i] = UITest.IsClickable(Buttons[i]) ? 'Y' : '-';
        return new string(flags);
    }

    /// <summary>Arrows (and glows) on must be exactly the buyable rows.</summary>
    private static void AssertMarks(MenuFixture game)
    {
        var rows = game.Upgrade.Rows;
        for (int i = 0; i < 4; i++)
        {
            // Interactable is taken as the truth here, so this proves only that the marks agree
            // with it; which rows should be on is left to the Buyable assertions beside it.
            bool buyable = rows[i].Button.Interactable;
            Assert.Equal(buyable, rows[i].Arrow.SceneObject.ActiveSelf);
            Assert.Equal(buyable, rows[i].Glow!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Each_row_shows_its_saved_level_its_bar_and_its_price_and_a_row_at_its_maximum_reads_MAX()
    {
        // Power is left unsaved and so reads as level 1. Distance is at the maximum of 100, so its
        // row cannot be bought although 1000 coins are there.
        using var game = Shop(coins: 1000, rate: 4, distance: 100, health: 50);
        var rows = game.Upgrade.Rows;

        Assert.Equal(["Level: 4", "Level: 1", "Level: 100", "Level: 50"], rows.Select(r => r.LevelText.Content));
        // The fill is the level over 100: level 4 gives 0.04 and level 50 gives 0.5.
        Assert.Equal([0.04f, 0.01f, 1f, 0.5f], rows.Select(r => r.Bar.FillAmount));
        Assert.Equal(["75", "100", "MAX", "150"], rows.Select(r => r.PriceText.Content));
        Assert.False(rows[Distance].PriceCoin!.SceneObject.ActiveSelf);
        Assert.Equal("YY-Y", Buyable());
        AssertMarks(game);
        Assert.Equal("1000", UITest.TextOf(UpgradeViewLayout.TotalCoinsTextName));
    }

    [Fact]
    public void With_exactly_the_price_a_row_is_bought_and_every_row_the_rest_no_longer_covers_turns_off_at_once()
    {
        using var game = Shop(coins: 75);
        var rows = game.Upgrade.Rows;
        // 75 coins just meet the fire rate's price of 75 and cover the distance's 50, but not
        // power at 100 or health at 150.
        Assert.Equal("Y-Y-", Buyable());

        Assert.True(game.Click(UpgradeViewLayout.FireRateButtonName));
        // Taken in full at once; the level, bar and text follow at once; the total's text rolls down.
        Assert.Equal(0, game.Coins.TotalCoins);
        Assert.Equal(2, DataManager.FireRateLevel);
        Assert.Equal("Level: 2", rows[Rate].LevelText.Content);
        Assert.Equal(0.02f, rows[Rate].Bar.FillAmount);
        // Distance has to go off with the purchase itself, before another frame is stepped, since
        // 0 coins no longer cover its 50.
        Assert.Equal("----", Buyable());
        var purchase = Assert.Single(game.Events, e => e.Name == "purchase");
        // The event carries the row's name, the level reached and the price paid.
        Assert.Equal(("fire_rate", 2L, 75L), (purchase.Value1.String, purchase.Value2.Long, purchase.Value3.Long));

        game.Host.Step(3);
        // Strictly between 0 and 75, which shows the text is still rolling while the real total is
        // already 0.
        Assert.InRange(int.Parse(UITest.TextOf(UpgradeViewLayout.TotalCoinsTextName)!), 1, 74);
        game.Seconds(0.3f);
        Assert.Equal("0", UITest.TextOf(UpgradeViewLayout.TotalCoinsTextName));
        Assert.Equal("----", Buyable());
        AssertMarks(game);
    }

    [Fact]
    public void A_second_row_the_first_purchase_left_uncovered_cannot_be_bought_in_the_check_window()
    {
        using var game = Shop(coins: 100);
        Assert.Equal("YYY-", Buyable());

        Assert.True(game.Click(UpgradeViewLayout.FireRateButtonName));
        game.Host.Step();
        Assert.False(game.Click(UpgradeViewLayout.FireDistanceButtonName));
        // Bypasses the button, so the handler itself has to refuse: 25 coins are left and distance
        // costs 50.
        game.Upgrade.OnClickUpgradeFireDistanceButton(); // even called directly it takes nothing
        Assert.Equal(25, game.Coins.TotalCoins);
        Assert.Equal(1, DataManager.FireDistanceLevel);
        // Waits past the check, whose end recomputes the rows and must not turn one back on that
        // 25 coins cannot pay for.
        game.Seconds(0.5f);
        Assert.Equal(25, game.Coins.TotalCoins);
        Assert.Equal("----", Buyable());
    }

    [Fact]
    public void Two_rows_bought_within_the_check_each_wait_out_their_own_and_end_recomputed_from_the_final_total()
    {
        using var game = Shop(coins: 250);
        Assert.Equal("YYYY", Buyable());

        Assert.True(game.Click(UpgradeViewLayout.FireRateButtonName)); // 175 left
        // 175 coins still cover all four prices; only the bought row is off, held by its own
        // check.
        Assert.Equal("-YYY", Buyable());
        game.Host.Step(3);
        Assert.True(game.Click(UpgradeViewLayout.FireDistanceButtonName)); // 125 left
        // Rate and distance are both held by their checks, health is off because 150 exceeds 125,
        // and power at 100 remains.
        Assert.Equal("-Y--", Buyable());

        // Now 13 frames after the rate's purchase but only 10 after the distance's, so a check
        // shared by both rows would fail here.
        game.Host.Step(10); // the rate's check is over, the distance's not yet
        Assert.Equal("YY--", Buyable());
        // Brings the distance to 14 frames after its purchase, past its check; 125 coins cover
        // everything but health.
        game.Host.Step(4);
        Assert.Equal("YYY-", Buyable());
        AssertMarks(game);
        Assert.Equal(125, game.Coins.TotalCoins);
        Assert.Equal((2, 1, 2, 1), (DataManager.FireRateLevel, DataManager.FirePowerLevel, DataManager.FireDistanceLevel, DataManager.PlayerHealthLevel));
        Assert.Equal(2, game.Events.Count(e => e.Name == "purchase"));
    }

    [Fact]
    public void A_row_not_affordable_when_shown_stays_off_for_the_whole_visit()
    {
        // 40 is below the cheapest price, the distance's 50.
        using var game = Shop(coins: 40);
        Assert.Equal("----", Buyable());
        AssertMarks(game);
        game.Seconds(3f);
        Assert.Equal("----", Buyable());
        Assert.False(game.Click(UpgradeViewLayout.FireDistanceButtonName));
        Assert.Equal(40, game.Coins.TotalCoins);
        Assert.DoesNotContain(game.Events, e => e.Name == "purchase");
    }

    [Fact]
    public void The_last_level_bought_turns_the_row_to_MAX_and_no_price_is_ever_taken_for_it_again()
    {
        // One level below the maximum, so a single purchase reaches 100.
        using var game = Shop(coins: 1000, rate: 99);
        var rows = game.Upgrade.Rows;

        Assert.True(game.Click(UpgradeViewLayout.FireRateButtonName));
        Assert.Equal(925, game.Coins.TotalCoins);
        Assert.Equal((100, "MAX", 1f), (DataManager.FireRateLevel, rows[Rate].PriceText.Content, rows[Rate].Bar.FillAmount));
        game.Seconds(0.5f);
        // Half a second is past the check, so rate is off because it is at its maximum, not
        // because it is waiting; 925 coins would cover it.
        Assert.Equal("-YYY", Buyable());
        AssertMarks(game);

        // Called directly, since the button no longer takes a click; neither coins nor level may
        // move.
        game.Upgrade.OnClickUpgradeFireRateButton();
        Assert.Equal((925, 100), (game.Coins.TotalCoins, DataManager.FireRateLevel));
    }

    [Fact]
    public void An_affordable_rows_arrow_blinks_twice_a_second_and_goes_with_its_row()
    {
        using var game = Shop(coins: 75);
        var arrow = game.Upgrade.Rows[Rate].Arrow;
        var alphas = new List<float>();
        // Thirty frames are half a second, one full blink at two a second, so the samples should
        // come near both ends of the alpha's range.
        for (int i = 0; i < 30; i++)
        {
            game.Host.Step();
            alphas.Add(arrow.IconColor.A);
        }
        Assert.True(alphas.Min() < 0.1f && alphas.Max() > 0.9f, $"the arrow's alpha only went from {alphas.Min()} to {alphas.Max()} in half a second");

        // Spends all 75 coins, so the row is still off once its check is over and its arrow has to
        // be off with it.
        Assert.True(game.Click(UpgradeViewLayout.FireRateButtonName));
        game.Seconds(0.5f);
        Assert.False(arrow.SceneObject.ActiveSelf);
        // Each blink is a routine of the view; the ended one is gone, none runs for an arrow that is off.
        int running = game.Engine.Routines.Count;
        game.Seconds(1f);
        Assert.Equal(running, game.Engine.Routines.Count);
    }

    [Fact]
    public void Close_and_Escape_go_home_through_the_loading_scene_and_nothing_sells_on_the_way()
    {
        using var game = Shop(coins: 500);
        Assert.True(game.Click(UpgradeViewLayout.CloseButtonName));
        // Tried right after the close click, before another frame is stepped: leaving must block
        // purchases at once, though 500 coins cover each row.
        Assert.False(game.Click(UpgradeViewLayout.FireRateButtonName));
        Assert.Equal(500, game.Coins.TotalCoins);
        game.UntilScene(HomeScene.Name, ViewType.HOME_VIEW);

        game.Seconds(1f);
        Assert.True(game.Click(HomeViewLayout.SettingButtonName));
        game.Seconds(0.8f);
        Assert.True(game.Click(HomeViewLayout.UpgradeButtonName));
        game.UntilScene(UpgradeScene.Name, ViewType.UPGRADE_VIEW);
        game.Seconds(1f);
        // The second visit offers all four rows again, so the block on selling ended with the
        // first visit and the coins came through both scene changes.
        Assert.Equal("YYYY", Buyable());
        game.Key(Key.Escape);
        game.UntilScene(HomeScene.Name, ViewType.HOME_VIEW);
    }
}
