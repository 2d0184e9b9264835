/*
 * Checks the two tables that pair the game's keys and gamepad buttons with raylib's. Each test
 * first demands a pair for all enum values but None, so that a value added without one fails by
 * name, then that no raylib value serves twice, and last pins a few pairs by hand.
 */
using Raylib_cs;
using Tarnwick.Desktop.Input;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

public sealed class RaylibInputTests
{
    [Fact]
    public void Every_key_the_game_reads_has_its_own_raylib_key()
    {
        var mapped = RaylibInput.KeyMap.Select(k => k.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();

        Assert.True(missing.Count == 0, $"no raylib key for {string.Join(", ", missing)}");
        // Compares raylib values, not game keys: two entries on one raylib key make the distinct
        // count smaller than the length.
        Assert.Equal(RaylibInput.KeyMap.Length, RaylibInput.KeyMap.Select(k => k.Raylib).Distinct().Count());
        // The ends of the letter and digit runs are pinned because completeness and uniqueness
        // alone would accept swapped keys.
        Assert.Contains((Key.A, KeyboardKey.A), RaylibInput.KeyMap);
        Assert.Contains((Key.Z, KeyboardKey.Z), RaylibInput.KeyMap);
        Assert.Contains((Key.D0, KeyboardKey.Zero), RaylibInput.KeyMap);
        Assert.Contains((Key.D9, KeyboardKey.Nine), RaylibInput.KeyMap);
    }

    [Fact]
    public void Every_gamepad_button_the_game_reads_has_its_own_raylib_button_A_at_the_bottom_of_the_right_face()
    {
        var mapped = RaylibInput.ButtonMap.Select(b => b.Button).ToHashSet();
        var missing = Enum.GetValues<Tarnwick.Platform.GamepadButton>().Where(b => b != Tarnwick.Platform.GamepadButton.None && !mapped.Contains(b)).ToList();

        Assert.True(missing.Count == 0, $"no raylib button for {string.Join(", ", missing)}");
        Assert.Equal(RaylibInput.ButtonMap.Length, RaylibInput.ButtonMap.Select(b => b.Raylib).Distinct().Count());
        // Fixes the buttons by their place on the pad, which the two checks above cannot see.
        Assert.Contains((Tarnwick.Platform.GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), RaylibInput.ButtonMap);
        Assert.Contains((Tarnwick.Platform.GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight), RaylibInput.ButtonMap);
        Assert.Contains((Tarnwick.Platform.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), RaylibInput.ButtonMap);
    }
}
