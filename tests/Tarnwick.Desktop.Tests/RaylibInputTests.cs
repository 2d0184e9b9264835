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
        Assert.Equal(RaylibInput.KeyMap.Length, RaylibInput.KeyMap.Select(k => k.Raylib).Distinct().Count());
        Assert.Contains((Key.A, KeyboardKey.A), RaylibInput.KeyMap);
        Assert.Contains((Key.Z, KeyboardKey.Z), RaylibInput.KeyMap);
        Assert.Contains((Key.D0, KeyboardKey.Zero), RaylibInput.KeyMap);
        Assert.Contains((Key.D9, KeyboardKey.Nine), RaylibInput.KeyMap);
    }
}
