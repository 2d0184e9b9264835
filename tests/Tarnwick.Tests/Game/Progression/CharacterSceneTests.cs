using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Progression;

/// <summary>The character scene: the row of clones, dragging it, the snap on release, the keys, and what the view offers.</summary>
public sealed class CharacterSceneTests
{
    private static Color Lit(Color c, float light) => new(c.R * light, c.G * light, c.B * light, c.A);

    [Fact]
    public void A_fresh_install_owns_the_free_runner_on_disk_and_shows_it_lit_in_its_colours_and_the_others_dark()
    {
        using var scene = new CharacterSceneFixture();
        Assert.Equal(1, Settings.GetInt(CharacterTemplates.DefaultName, 0));
        Assert.Equal(1, scene.OnDisk(CharacterTemplates.DefaultName));
        Assert.Equal(8, scene.Row.Count);

        var runner = scene.Row[0];
        Assert.Same(runner, scene.Manager.Current);
        Assert.Same(runner, scene.View.CurrentCharacter);
        Assert.Equal(Vector3.Zero, runner.Transform.Position);
        Assert.Equal(1.3f, runner.Transform.LocalScale.X, 4);
        Assert.Equal(runner.UnlockedColor, runner.Material!.Color);
        // Its clone has a material of its own: the one the run draws with stays as it was.
        Assert.NotSame(CharacterTemplates.PlayerMaterial, runner.Material);
        Assert.Equal(Color.White, CharacterTemplates.PlayerMaterial.Color);
        for (int i = 1; i < scene.Row.Count; i++)
        {
            var c = scene.Row[i];
            Assert.False(c.IsUnlocked);
            Assert.Equal(1f, c.Transform.LocalScale.X, 4);
            Assert.Equal(Lit(c.LockedColor, 0.8f), c.Material!.Color);
            Assert.True(c.lockedTag!.ActiveSelf, $"{c.CharacterName} shows no lock");
            Assert.Equal(2.2f * i, c.Transform.Position.Z, 4);
        }
        Assert.False(runner.lockedTag!.ActiveSelf);
        // Owned and chosen: SELECTED, no price (once the view is in).
        scene.Seconds(1f);
        Assert.True(UITest.IsClickable(CharacterViewLayout.SelectButtonName));
        Assert.Equal(CharacterViewController.SelectedLabel, scene.View.selectButtonText.Content);
        Assert.Null(UITest.FindButton(CharacterViewLayout.UnlockButtonName));
    }

    [Fact]
    public void A_saved_choice_of_7_with_5_characters_starts_at_the_last_and_leaves_the_save_alone()
    {
        using var scene = new CharacterSceneFixture(beforeScene: () =>
        {
            var container = ServicesManager.Instance!.CharacterContainer;
            container.characterInforControllers = container.characterInforControllers[..5];
            Settings.SetInt(PrefsKeys.PPK_SELECTED_CHARACTER, 7);
        });
        Assert.Equal(5, scene.Row.Count);
        var last = scene.Row[4];
        Assert.Same(last, scene.Manager.Current);
        Assert.Same(last, scene.View.CurrentCharacter);
        Assert.Equal(0f, last.Transform.Position.Z);
        Assert.Equal(-2.2f * 4, scene.Row[0].Transform.Position.Z, 4);
        Assert.Equal(1.3f, last.Transform.LocalScale.X, 4);
        Assert.Equal(7, Settings.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER, -1));
        Assert.Equal("5 / 5", scene.View.characterCountText.Content);
        Assert.False(scene.View.nextButton.Interactable);
    }

    [Fact]
    public void A_3_pixel_drag_moves_nothing_and_its_lift_ticks_and_snaps_by_0()
    {
        using var scene = new CharacterSceneFixture();
        float[] before = scene.Zs();
        // 3 reference pixels: a 540-pixel-wide play area is 1080 of them wide.
        scene.DragAcross(0.5f, 0.5f + 1.5f / 540f, 6);
        Assert.Equal(before, scene.Zs());
        long frame = scene.Frame;
        scene.Lift();
        Assert.Equal([scene.Tick], scene.SoundsSince(frame));
        scene.UntilSettled();
        Assert.Equal(before, scene.Zs());
        Assert.Same(scene.Row[0], scene.Manager.Current);
    }

    public static TheoryData<float, int, float> Releases => new()
    {
        // how far the row is moved with 20 units between characters (character i then stands at 20 i + this); the
        // character that becomes current; how far the row slides back
        { -28f, 1, 8f },    // -8 and +12: the one at -8
        { -12f, 1, -8f },   // -12 and +8: the one at +8
        { -10f, 0, 10f },   // -10 and +10: a tie goes to the one behind
        { 0f, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_snaps_the_nearest_character_to_the_centre_in_0_3_s(float offset, int current, float slide)
    {
        using var scene = new CharacterSceneFixture(beforeScene: () => CharacterManager.Instance!.characterSpace = 20f);
        foreach (var c in scene.Row) c.MoveByVector(new Vector3(0f, 0f, offset));
        float[] before = scene.Zs();
        var described = scene.View.CurrentCharacter;

        // A tap on the row: no drag, only the lift.
        var p = scene.OnRow(0.5f);
        scene.Input.PressAt(p.X, p.Y);
        scene.Host.Step();
        scene.Lift();
        var target = scene.Row[current];
        Assert.Same(target, scene.Manager.Current);
        Assert.Same(target, scene.View.CurrentCharacter);
        Assert.Equal(current != 0, described != target);

        scene.Seconds(0.15f);
        if (slide != 0f) Assert.InRange(MathF.Abs(target.Transform.Position.Z), 0.1f, MathF.Abs(slide) - 0.1f);
        scene.Seconds(0.2f);
        Assert.False(scene.Manager.IsSnapping);
        Assert.Equal(0f, target.Transform.Position.Z, 4);
        float[] after = scene.Zs();
        for (int i = 0; i < after.Length; i++) Assert.Equal(before[i] + slide, after[i], 3);
        Assert.Equal(1.3f, target.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_touch_that_begins_on_a_button_neither_drags_nor_snaps()
    {
        using var scene = new CharacterSceneFixture();
        scene.Seconds(1f);
        var button = UITest.FindButton(CharacterViewLayout.SelectButtonName)!;
        Assert.True(UISystem.TryGetScreenCentre(button, out var at));
        float[] before = scene.Zs();
        long frame = scene.Frame;

        scene.Input.PressAt(at.X, at.Y);
        scene.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            scene.Input.DragTo(at.X - 25f * i, scene.OnRow(0.5f).Y);
            scene.Host.Step();
        }
        scene.Lift();
        scene.Seconds(0.5f);
        Assert.Equal(before, scene.Zs());
        Assert.Empty(scene.SoundsSince(frame));
        Assert.Equal(CharacterScene.Name, scene.Host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void A_drag_frame_with_no_time_since_the_reference_moves_nothing_and_the_next_one_carries_the_movement()
    {
        using var scene = new CharacterSceneFixture();
        var a = scene.OnRow(0.6f);
        scene.Input.PressAt(a.X, a.Y);
        scene.Host.Step();
        float[] before = scene.Zs();

        scene.Host.FrameTime = 0f;
        scene.Input.DragTo(a.X - 40f, a.Y);
        scene.Host.Step();
        float[] still = scene.Zs();
        Assert.Equal(before, still);
        Assert.All(still, z => Assert.True(float.IsFinite(z)));

        scene.Host.FrameTime = HeadlessHost.DefaultFrameTime;
        scene.Host.Step();
        float[] moved = scene.Zs();
        // The finger went left: the row follows it, towards -z.
        Assert.True(moved[0] < before[0] - 0.01f, $"the row did not follow: {before[0]} to {moved[0]}");
        Assert.All(moved, z => Assert.True(float.IsFinite(z)));
    }

    [Fact]
    public void The_same_swipe_moves_the_row_alike_at_540x960_and_at_1080x1920()
    {
        float Swipe(int width, int height)
        {
            using var scene = new CharacterSceneFixture(width, height);
            float start = scene.Row[0].Transform.Position.Z;
            scene.DragAcross(0.7f, 0.35f, 12);
            return scene.Row[0].Transform.Position.Z - start;
        }

        float small = Swipe(540, 960), large = Swipe(1080, 1920);
        Assert.True(small < -0.5f, $"a swipe of a third of the screen moved the row by {small}");
        Assert.Equal(small, large, 4);
        // And in a landscape window the same share of the play area: the window's width beside it does not count.
        Assert.Equal(small, Swipe(1920, 960), 4);
    }

    public static TheoryData<string, int> Steps => new()
    {
        // what the player does, and where the row stands after it (the character in front)
        { "right", 1 },
        { "d", 1 },
        { "right right left", 1 },
        { "left", 0 },              // nothing before the first
        { "pad-right", 1 },
        { "stick-right", 1 },
        { "wheel-down", 1 },
        { "next-button", 1 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Keys_the_gamepad_the_wheel_and_the_arrows_step_the_row_one_character_through_the_snap(string actions, int front)
    {
        using var scene = new CharacterSceneFixture();
        scene.Seconds(1f); // the view's entry
        long frame = scene.Frame;
        int moves = 0;
        foreach (string action in actions.Split(' '))
        {
            int was = scene.Manager.Current!.SequenceNumber;
            switch (action)
            {
                case "right": scene.Key(Key.Right); break;
                case "left": scene.Key(Key.Left); break;
                case "d": scene.Key(Key.D); break;
                case "pad-right": scene.Input.TapButton(GamepadButton.DPadRight); scene.Host.Step(); break;
                case "stick-right":
                    scene.Input.Stick(0.9f, 0f);
                    scene.Host.Step();
                    scene.Input.Stick(0f, 0f);
                    break;
                case "wheel-down": scene.Input.Scroll(-1f); scene.Host.Step(); break;
                case "next-button": Assert.True(UITest.Click(CharacterViewLayout.NextButtonName)); scene.Host.Step(); break;
            }
            scene.UntilSettled();
            if (scene.Manager.Current!.SequenceNumber != was) moves++;
        }
        var current = scene.Row[front];
        Assert.Same(current, scene.Manager.Current);
        Assert.Same(current, scene.View.CurrentCharacter);
        Assert.Equal(0f, current.Transform.Position.Z, 4);
        Assert.Equal(1.3f, current.Transform.LocalScale.X, 4);
        Assert.Equal(moves, scene.SoundsSince(frame).Count(s => s == scene.Tick));
    }

    /// <summary>The row's idles, the light on it and a drag run every frame the scene is open: once warm they allocate nothing.</summary>
    [Fact]
    public void Standing_and_dragging_the_row_allocate_nothing_once_warm()
    {
        using var scene = new CharacterSceneFixture();
        scene.Seconds(1.5f);
        scene.DragAcross(0.7f, 0.3f, 30);
        scene.Lift();
        scene.UntilSettled();
        GameEvents.Reset(); // nobody listening, as in play

        float z = scene.Row[0].Transform.Position.Z;
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Seconds(1f);
        scene.DragAcross(0.3f, 0.6f, 40);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(scene.Row[0].Transform.Position.Z > z + 0.5f, "the second drag did not move the row back");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_held_stick_keeps_stepping_and_a_step_waits_for_a_snap_under_way()
    {
        using var scene = new CharacterSceneFixture();
        scene.Input.Stick(1f, 0f);
        scene.Seconds(1.2f);
        scene.Input.Stick(0f, 0f);
        scene.UntilSettled();
        int reached = scene.Manager.Current!.SequenceNumber;
        // A step every 0.35 s while it leans: the first at once.
        Assert.InRange(reached, 3, 4);

        // Two presses in one snap's time: the second finds the row sliding and does nothing.
        scene.Key(Key.Right);
        scene.Key(Key.Right);
        scene.UntilSettled();
        Assert.Equal(reached + 1, scene.Manager.Current!.SequenceNumber);
    }
}
