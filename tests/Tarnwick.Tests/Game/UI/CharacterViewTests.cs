/*
 * Opens the character scene with a chosen coin total, steps the row to the character under test,
 * then clicks buttons or presses keys and checks the outcome in memory, in the settings, on disk
 * and in the recorded events. Most tests start from Scene, whose fixture the caller must dispose.
 * The last one starts from a finished run instead and follows the end view's button to the
 * character scene. Settings are read in two ways: Settings gives the current value, OnDisk what
 * has been flushed.
 */
using System.Globalization;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Progression;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The character view: buying the character in front, choosing it, closing, and where each leads.</summary>
public sealed class CharacterViewTests
{
    /// <summary>The scene with <paramref name="coins"/> owned, the view in, and the row stepped to character <paramref name="front"/>.</summary>
    private static CharacterSceneFixture Scene(int coins, int front)
    {
        // The total is set through the beforeScene hook, so the view already opens with it.
        var scene = new CharacterSceneFixture(beforeScene: () => ServicesManager.Instance!.CoinManager.SetTotalCoins(coins));
        scene.Seconds(1f);
        for (int i = 0; i < front; i++)
        {
            scene.Key(Key.Right);
            // The row comes to rest after each press before the next is sent. Characters are
            // numbered from 0, so front 2 takes two presses, and the check below confirms where
            // the row stopped.
            scene.UntilSettled();
        }
        Assert.Equal(front, scene.View.CurrentCharacter!.SequenceNumber);
        return scene;
    }

    [Fact]
    public void Unlocking_flushes_the_key_before_the_coins_fall_and_shows_the_character_bought_at_once()
    {
        using var scene = Scene(coins: 500, front: 1);
        var robot = scene.View.CurrentCharacter!;
        Assert.Equal("Character_Robot", robot.CharacterName);
        Assert.Equal("100", scene.View.charPriceText.Content);
        Assert.True(robot.lockedTag!.ActiveSelf);
        Assert.Equal(500L, scene.OnDisk(PrefsKeys.PPK_TOTAL_COINS));
        // Noted before the click so that the sound list at the end includes the unlock's own
        // sound.
        long frame = scene.Frame;

        Assert.True(UITest.Click(CharacterViewLayout.UnlockButtonName));
        // On the disk: the key, and the total from before. The new total is written, not flushed: it came after.
        Assert.Equal(1L, scene.OnDisk(robot.CharacterName));
        // If the game stopped at this moment, the player would have the character and still 500
        // coins, never a lower total without the character.
        Assert.Equal(500L, scene.OnDisk(PrefsKeys.PPK_TOTAL_COINS));
        Assert.Equal(400, scene.Coins.TotalCoins);
        Assert.True(robot.IsUnlocked);
        // Its colours and no lock, now; the same character offers select.
        Assert.Equal(robot.UnlockedColor, robot.Material!.Color);
        Assert.False(robot.lockedTag.ActiveSelf);
        Assert.Null(UITest.FindButton(CharacterViewLayout.UnlockButtonName));
        Assert.True(UITest.IsClickable(CharacterViewLayout.SelectButtonName));
        Assert.Equal(CharacterViewController.SelectLabel, scene.View.selectButtonText.Content);
        var e = Assert.Single(scene.Game.Named("character"));
        // The event carries the action, the character's name and its price, here 100 from a total
        // of 500.
        Assert.Equal(("unlocked", "Character_Robot", 100L), (e.Value1.String, e.Value2.String, e.Value3.Long));

        // The coin label falls after the unlock's delay and ends at the new total; only the unlock was heard.
        Assert.Equal("500", scene.View.totalCoinsText.Content);
        scene.Seconds(0.2f);
        int midway = int.Parse(scene.View.totalCoinsText.Content, CultureInfo.InvariantCulture);
        // The bounds leave out both 500 and 400, so the label has to be caught while it is still
        // counting down.
        Assert.InRange(midway, 401, 499);
        scene.Seconds(0.3f);
        Assert.Equal("400", scene.View.totalCoinsText.Content);
        Assert.Equal([ServicesManager.Instance!.SoundManager.Unlock!.Name], scene.SoundsSince(frame));
    }

    /// <summary>
    /// The first two rows sit on either side of the price of 100: owning 100 buys, owning 99 falls
    /// 1 short. The text is compared only for rows that can't be bought.
    /// </summary>
    public static TheoryData<int, int, bool, string> Prices => new()
    {
        // coins owned, character in front (ROBO 100, FOX 150); whether it can be bought; what the view says short
        { 100, 1, true, "" },
        { 99, 1, false, "1 more coins needed" },
        { 100, 2, false, "50 more coins needed" },
        { 0, 1, false, "100 more coins needed" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_character_costing_exactly_the_total_can_be_bought_and_one_costing_more_cannot(int coins, int front, bool buyable, string short_)
    {
        using var scene = Scene(coins, front);
        var character = scene.View.CurrentCharacter!;
        // The unlock button and the shortfall text exclude each other: a character that can be
        // bought shows no shortfall, and one that can't has no clickable button.
        Assert.Equal(buyable, UITest.IsClickable(CharacterViewLayout.UnlockButtonName));
        Assert.Equal(!buyable, scene.View.shortOfCoinsText.SceneObject.ActiveInHierarchy);
        if (!buyable) Assert.Equal(short_, scene.View.shortOfCoinsText.Content);

        // Enter presses the card's button: it buys only what the total covers.
        scene.Key(Key.Enter);
        Assert.Equal(buyable, character.IsUnlocked);
        // An exact purchase takes 100 down to 0, while a refused one leaves the total alone.
        // Ownership is stored under the character's name, with 0 standing for not owned.
        Assert.Equal(buyable ? coins - character.CharacterPrice : coins, scene.Coins.TotalCoins);
        Assert.Equal(buyable ? 1 : 0, Settings.GetInt(character.CharacterName, 0));
    }

    [Fact]
    public void Unlock_refuses_a_character_owned_already_or_one_the_total_does_not_cover()
    {
        // With 120 coins the fox at 150 is out of reach, and the character at position 0 is owned
        // from the start.
        using var scene = Scene(coins: 120, front: 0);
        var runner = scene.Row[0];
        var fox = scene.Row[2];
        // Unlock is called directly, past the view's buttons, so the refusal has to come from the
        // character itself.
        Assert.False(runner.Unlock());
        Assert.False(fox.Unlock());
        Assert.Equal(120, scene.Coins.TotalCoins);
        Assert.False(fox.IsUnlocked);
        Assert.Empty(scene.Game.Named("character"));
    }

    [Fact]
    public void Close_after_an_unlock_keeps_the_unlock_but_not_a_selection_and_goes_home_through_loading()
    {
        using var scene = Scene(coins: 300, front: 1);
        Assert.True(UITest.Click(CharacterViewLayout.UnlockButtonName));
        // Counting starts one frame after the click, which keeps the unlock's sound out of the
        // list; only the button sound from Escape should remain.
        long frame = scene.Frame + 1;
        scene.Key(Key.Escape);
        Assert.Equal([ServicesManager.Instance!.SoundManager.Button!.Name], scene.SoundsSince(frame));
        // Nothing more can be pressed on the way out.
        Assert.False(UITest.IsClickable(CharacterViewLayout.SelectButtonName));
        Assert.True(scene.Host.StepUntil(() => scene.Host.Engine.Scenes.ActiveScene == LoadingScene.Name, 60), "the loading scene");
        Assert.Equal(CharacterViewController.HomeScene, LoadingManager.TargetScene);
        // Buying wrote only the ownership key, so the selected character is still the default 0.
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER, 0));
        Assert.Equal(1, Settings.GetInt("Character_Robot", 0));
        Assert.DoesNotContain(scene.Game.Named("character"), e => e.Value1.String == "selected");
    }

    [Fact]
    public void Select_saves_the_choice_on_disk_and_the_next_run_wears_it_with_the_runners_body()
    {
        using var scene = Scene(coins: 0, front: 3);
        // Ownership is written straight to the settings, which spends no coins and records no
        // unlock event, so the single event checked later is the selection. The view was filled
        // before this, so it has to be updated to offer select.
        Settings.SetInt("Character_Penguin", 1);
        scene.View.UpdateCharacterInfor(scene.View.CurrentCharacter);
        // Held from before the scene changes, so the run can be checked for wearing this very
        // object.
        var penguin = scene.Container.CharacterAt(3)!;

        Assert.True(UITest.Click(CharacterViewLayout.SelectButtonName));
        Assert.Equal(3, Settings.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER, 0));
        // The choice has reached the disk before another frame is stepped, unlike the coin total
        // after an unlock.
        Assert.Equal(3L, scene.OnDisk(PrefsKeys.PPK_SELECTED_CHARACTER));
        var e = Assert.Single(scene.Game.Named("character"));
        Assert.Equal(("selected", "Character_Penguin", 200L), (e.Value1.String, e.Value2.String, e.Value3.Long));

        // Home, then PLAY: the next run.
        Assert.True(scene.Host.StepUntil(() => ViewManager.Instance?.ActiveViewType == ViewType.HOME_VIEW, 600), "home did not show");
        scene.Host.StepSeconds(1f);
        Assert.True(UITest.Click(HomeViewLayout.PlayButtonName));
        Assert.True(scene.Host.StepUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 600), "no run began");
        var player = PlayerController.Instance!;
        // Mesh, material, muzzle position and motion come from the chosen character; the checks
        // after them show that the shape used for contact does not.
        Assert.Same(penguin, player.WornCharacter);
        Assert.Same(CharacterMeshes.Penguin, player.meshRenderer!.Mesh);
        Assert.Same(penguin.Material, player.meshRenderer.Material);
        Assert.Equal(penguin.LocalFirePosition, player.muzzleFlashEffect!.Transform.LocalPosition);
        Assert.Same(penguin.Motion, player.runnerAnimation!.motion);
        // The body is the runner's: collider hull, corridor and contact box.
        Assert.Same(IngameMeshes.Player, player.meshCollider!.Mesh);
        Assert.Equal(0.5f, player.playerXSize, 5);
        // The box is the runner mesh's bounds moved by the player's transform, so a wider or
        // taller character gets no larger contact box.
        Assert.Equal(IngameMeshes.Player.Bounds.Transformed(player.Transform.LocalToWorld), player.WorldBodyBounds);
    }

    [Fact]
    public void The_end_game_views_runners_button_opens_the_character_scene_through_loading()
    {
        using var game = new ViewsFixture();
        game.Load();
        game.StopRunner();
        game.Session.CompletedLevel();
        game.UntilView(ViewType.ENDGAME_VIEW, 2f);
        game.Seconds(1.5f);

        Assert.True(game.Click(EndGameViewLayout.CharacterButtonName));
        // The two waits run in order, so a jump straight to the character scene without the
        // loading scene would fail here.
        game.Until(() => game.Engine.Scenes.ActiveScene == LoadingScene.Name, 1f, "the loading scene");
        game.Until(() => game.Engine.Scenes.ActiveScene == CharacterScene.Name, 3f, "the character scene");
        game.UntilView(ViewType.CHARACTER_VIEW, 1f);
        Assert.NotNull(CharacterManager.Instance);
        // This count has to change whenever a character is added to or removed from the row.
        Assert.Equal(8, CharacterManager.Instance!.Characters.Count);
    }
}
