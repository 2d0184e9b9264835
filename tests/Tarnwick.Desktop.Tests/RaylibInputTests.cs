using System.Numerics;
using System.Runtime.InteropServices;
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

    [Fact]
    public void Every_gamepad_button_the_game_reads_has_its_own_raylib_button_A_at_the_bottom_of_the_right_face()
    {
        var mapped = RaylibInput.ButtonMap.Select(b => b.Button).ToHashSet();
        var missing = Enum.GetValues<Tarnwick.Platform.GamepadButton>().Where(b => b != Tarnwick.Platform.GamepadButton.None && !mapped.Contains(b)).ToList();

        Assert.True(missing.Count == 0, $"no raylib button for {string.Join(", ", missing)}");
        Assert.Equal(RaylibInput.ButtonMap.Length, RaylibInput.ButtonMap.Select(b => b.Raylib).Distinct().Count());
        Assert.Contains((Tarnwick.Platform.GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), RaylibInput.ButtonMap);
        Assert.Contains((Tarnwick.Platform.GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight), RaylibInput.ButtonMap);
        Assert.Contains((Tarnwick.Platform.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), RaylibInput.ButtonMap);
    }
}

/// <summary>How the mouse button's presses and releases, queued as they came, are handed out frame by frame.</summary>
public sealed class PointerEventQueueTests
{
    private static readonly Vector2 A = new(100, 700), B = new(300, 720), C = new(50, 60);

    /// <summary>One frame as a test reads it: "P" pressed, "R" released, "H" held at its end, then where it went down or up.</summary>
    private static string Describe(PointerFrame f) =>
        (f.Pressed ? "P" : "") + (f.Released ? "R" : "") + (f.Held ? "H" : "") +
        (f.Pressed ? $"@{f.PressedAt.X}" : f.Released ? $"@{f.ReleasedAt.X}" : "");

    // Events as (down, where), the button's state before them, and the frames they make, one string each.
    public static TheoryData<string, bool, (bool, Vector2)[], string[]> Sequences => new()
    {
        { "a click inside one frame is a press and a release at the point it went down", false, [(true, A), (false, A)], ["PR@100", ""] },
        { "a quick drag inside one frame is one click where it began, not a steer", false, [(true, A), (false, B)], ["PR@100", ""] },
        { "a press held over the frame", false, [(true, A)], ["PH@100", "H"] },
        { "a double click inside one frame is two clicks in two frames", false, [(true, A), (false, A), (true, B), (false, B)], ["PR@100", "PR@300", ""] },
        { "let go and pressed again inside a frame: the release first, the new press next frame", true, [(false, A), (true, B)], ["R@100", "PH@300", "H"] },
        { "let go, and a click, inside a frame", true, [(false, A), (true, B), (false, B)], ["R@100", "PR@300", ""] },
        { "a release never seen pressed (it was down before the hook) is a release", true, [(false, C)], ["R@50", ""] },
        { "nothing happened while held", true, [], ["H", "H"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_press_and_release_reaches_a_frame_of_its_own_in_order(string what, bool downBefore, (bool, Vector2)[] events, string[] frames)
    {
        var q = new PointerEventQueue();
        q.Reset(downBefore);
        foreach (var (down, at) in events) q.Add(down, at);

        var seen = new List<string>();
        bool before = downBefore;
        foreach (var _ in frames)
        {
            var f = q.Take();
            Assert.True(f.HeldBefore == before, $"{what}: a frame began {(f.HeldBefore ? "down" : "up")} after one that ended {(before ? "down" : "up")}");
            before = f.Held;
            seen.Add(Describe(f));
        }
        Assert.True(frames.SequenceEqual(seen), $"{what}: frames {string.Join(" | ", seen)}, wanted {string.Join(" | ", frames)}");
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Dropping_what_waits_leaves_the_button_as_the_last_of_it_did()
    {
        var q = new PointerEventQueue();
        q.Reset(false);
        q.Add(true, A);
        q.Add(false, A);
        q.Add(true, B);
        Assert.Equal("PR@100", Describe(q.Take()));
        q.DropAll();
        Assert.Equal(0, q.Count);
        Assert.True(q.Level);
        // The next frame starts down, and the release ends the press nobody saw.
        var next = q.Take();
        Assert.True(next.HeldBefore && next.Held && !next.Pressed);
        q.Add(false, B);
        Assert.Equal("R@300", Describe(q.Take()));
    }

    [Fact]
    public void A_full_queue_drops_the_newest_and_counts_them()
    {
        var q = new PointerEventQueue();
        q.Reset(false);
        for (int i = 0; i < PointerEventQueue.Capacity + 6; i++) q.Add(i % 2 == 0, new Vector2(i, 0));
        Assert.Equal(PointerEventQueue.Capacity, q.Count);
        Assert.Equal(6, q.Overflowed);
        int clicks = 0;
        while (q.Count > 0)
        {
            var f = q.Take();
            Assert.True(f.Pressed && f.Released, "every frame of the burst is one whole click");
            clicks++;
        }
        Assert.Equal(PointerEventQueue.Capacity / 2, clicks);
    }
}

/// <summary>Finding the GLFW functions that raylib's library links in but does not export.</summary>
public sealed class RaylibGlfwTests
{
    private static string ShippedLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_names_glfws_button_callback_setter_and_it_resolves_inside_the_loaded_library()
    {
        var symbols = ElfSymbols.Find(ShippedLibrary, ["glfwSetMouseButtonCallback", "GetWindowHandle", "noSuchFunction"], out string problem);
        Assert.True(symbols != null, problem);
        Assert.True(symbols!.ContainsKey("glfwSetMouseButtonCallback"), "GLFW's setter is not in the symbol table");
        Assert.True(symbols.ContainsKey("GetWindowHandle"));
        Assert.False(symbols.ContainsKey("noSuchFunction"));

        nint setter = RaylibGlfw.Resolve("glfwSetMouseButtonCallback", out problem);
        Assert.True(setter != 0, problem);
        nint anchor = NativeLibrary.GetExport(NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null), "GetWindowHandle");
        Assert.Equal((long)(symbols["glfwSetMouseButtonCallback"] - symbols["GetWindowHandle"]), (long)(setter - anchor));

        Assert.Equal(0, RaylibGlfw.Resolve("noSuchFunction", out problem));
        Assert.Contains("noSuchFunction", problem);
    }

    [Fact]
    public void A_file_that_is_not_a_sound_elf_library_gives_a_reason_and_never_throws()
    {
        string[] names = ["glfwSetMouseButtonCallback"];
        Assert.Null(ElfSymbols.Find([], names, out string problem));
        Assert.NotEmpty(problem);
        Assert.Null(ElfSymbols.Find(new byte[4096], names, out problem));
        Assert.Null(ElfSymbols.Find(Path.Combine(AppContext.BaseDirectory, "no-such-library.so"), names, out problem));
        Assert.Contains("does not exist", problem);

        byte[] real = File.ReadAllBytes(ShippedLibrary);
        // Cut short, and with its headers' offsets and sizes scrambled: read as far as sound, never out of bounds.
        Assert.Null(ElfSymbols.Find(real.AsSpan(0, 40), names, out _));
        ElfSymbols.Find(real.AsSpan(0, real.Length / 2), names, out _);
        var rng = new Random(5);
        ulong sectionsAt = BitConverter.ToUInt64(real, 0x28);
        for (int i = 0; i < 200; i++)
        {
            var copy = (byte[])real.Clone();
            int at = i % 2 == 0 ? rng.Next(0x28, 0x40) : (int)sectionsAt + rng.Next(0, 64 * 30);
            copy[at] = (byte)rng.Next(256);
            ElfSymbols.Find(copy, names, out _);
        }
    }
}
