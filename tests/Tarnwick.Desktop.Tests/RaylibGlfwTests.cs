/*
 * Checks that a function raylib's library contains but does not export can be located through the
 * file's ELF symbol table. ElfSymbols.Find reads symbol values from a path or from bytes, and
 * RaylibGlfw.Resolve gives an address in the loaded library; the first test checks one against the
 * other. The second hands Find missing, empty and damaged input, which must never make it throw.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnwick.Desktop.Input;

namespace Tarnwick.Desktop.Tests;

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
        // The load address is part of both pointers and cancels out, so the distance in memory
        // must equal the distance in the file: symbol values 0x5000 and 0x3000 would have to lie
        // 0x2000 apart wherever the library is loaded.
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
        Assert.NotEmpty(problem);
        Assert.Null(ElfSymbols.Find(Path.Combine(AppContext.BaseDirectory, "no-such-library.so"), names, out problem));
        Assert.Contains("does not exist", problem);

        byte[] real = File.ReadAllBytes(ShippedLibrary);
        // Cut short, and with its headers' offsets and sizes scrambled: read as far as sound, never out of bounds.
        Assert.Null(ElfSymbols.Find(real.AsSpan(0, 40), names, out _));
        ElfSymbols.Find(real.AsSpan(0, real.Length / 2), names, out _);
        // A fixed seed, so a failing round can be repeated.
        var rng = new Random(5);
        // In a 64-bit ELF header, offset 0x28 holds the file offset of the section header table.
        ulong sectionsAt = BitConverter.ToUInt64(real, 0x28);
        for (int i = 0; i < 200; i++)
        {
            var copy = (byte[])real.Clone();
            // Even rounds damage the header from 0x28 to 0x3F, odd ones the first 1920 bytes of
            // the section table, which is 30 entries of 64 bytes.
            int at = i % 2 == 0 ? rng.Next(0x28, 0x40) : (int)sectionsAt + rng.Next(0, 64 * 30);
            copy[at] = (byte)rng.Next(256);
            ElfSymbols.Find(copy, names, out _);
        }
    }
}
