/*
 * Pins down how an anti-aliasing mode is picked, worded and stored, without opening a window.
 * Tables of renderer names and of competing choices feed the default and the precedence rule,
 * while the storage tests write through a settings store and read the choice back. Tests that
 * touch the disk share one temporary folder per instance, which disposal removes.
 */
using Tarnwick.Desktop.Rendering;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The anti-aliasing choice: multisampling where the GPU draws, the post filter where the CPU does, kept in the settings store.</summary>
public sealed class AntialiasingSettingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with an empty folder and no
    /// saved choice.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-aa-").FullName;

    /// <summary>
    /// A software renderer's name decides even inside another driver's, as in the zink row, while
    /// virgl around a hardware GPU counts as hardware. An unknown renderer, empty or null, gets the
    /// software default.
    /// </summary>
    public static TheoryData<string?, Antialiasing> Renderers => new()
    {
        // GL_RENDERER as drivers report it
        { "llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.Post },
        { "softpipe", Antialiasing.Post },
        { "Mesa X11 swrast", Antialiasing.Post },
        { "Software Rasterizer", Antialiasing.Post },
        { "zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits) (MESA_LLVMPIPE))", Antialiasing.Post },
        { "D3D12 (Microsoft Basic Render Driver)", Antialiasing.Post },
        { "", Antialiasing.Post },
        { null, Antialiasing.Post },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.X4 },
        // LLVM in the name is the shader compiler of a real GPU, not the software renderer.
        { "AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", Antialiasing.X4 },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", Antialiasing.X4 },
        { "virgl (ANGLE (NVIDIA, Vulkan 1.3.242))", Antialiasing.X4 },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void The_default_is_4x_for_a_hardware_renderer_and_the_post_filter_for_a_software_one(string? renderer, Antialiasing expected)
    {
        Assert.Equal(expected, AntialiasingSetting.DefaultFor(renderer));
    }

    /// <summary>
    /// Null in the first two columns means no choice was made there. The renderer counts only when
    /// both are null, so a saved 4x stays 4x on llvmpipe.
    /// </summary>
    public static TheoryData<Antialiasing?, Antialiasing?, string, Antialiasing> Choices => new()
    {
        // command line, saved, renderer, chosen
        { null, null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.X4 },
        { null, Antialiasing.X2, "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.X2 },
        { null, Antialiasing.X4, "llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.X4 },
        { Antialiasing.Off, Antialiasing.X4, "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.Off },
        { Antialiasing.X2, null, "llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.X2 },
        { null, null, "llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.Post },
        { null, Antialiasing.Post, "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.Post },
        // What an earlier build saved is the player's own choice, kept on a renderer whose default changed.
        { null, Antialiasing.Off, "llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.Off },
        { Antialiasing.Post, Antialiasing.X4, "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.Post },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_command_line_beats_the_saved_choice_which_beats_the_default(Antialiasing? commandLine, Antialiasing? saved, string renderer, Antialiasing expected)
    {
        Assert.Equal(expected, AntialiasingSetting.Choose(commandLine, saved, renderer));
    }

    [Theory]
    [InlineData(Antialiasing.Off)]
    [InlineData(Antialiasing.Post)]
    [InlineData(Antialiasing.X2)]
    [InlineData(Antialiasing.X4)]
    public void A_saved_choice_is_read_back_by_the_next_run(Antialiasing value)
    {
        // The first store is disposed before the second opens the same folder, so the value must
        // come from what was left on disk.
        using (var store = new SettingsStore(folder)) AntialiasingSetting.Save(store, value);

        using var next = new SettingsStore(folder);
        Assert.Equal(value, AntialiasingSetting.Load(next));
        Assert.Equal(AntialiasingSetting.Format(value), next.GetString(AntialiasingSetting.Key));
    }

    /// <summary>
    /// Reading ignores case and surrounding spaces, so " 4X " gives X4.
    /// </summary>
    [Theory]
    [InlineData("off", Antialiasing.Off)]
    [InlineData("2x", Antialiasing.X2)]
    [InlineData(" 4X ", Antialiasing.X4)]
    [InlineData("POST", Antialiasing.Post)]
    public void Words_saved_by_earlier_builds_and_this_one_read_as_their_choice(string saved, Antialiasing expected)
    {
        using var store = new SettingsStore(folder);
        store.SetString(AntialiasingSetting.Key, saved);
        Assert.Equal(expected, AntialiasingSetting.Load(store));
    }

    [Fact]
    public void F9_steps_off_post_2x_4x_and_round_and_each_step_has_its_words()
    {
        var seen = new List<Antialiasing>();
        var value = Antialiasing.Off;
        // Five rounds for four modes: the value is recorded before it is stepped, so the fifth
        // entry is what follows X4 and shows the return to Off.
        for (int i = 0; i < 5; i++)
        {
            seen.Add(value);
            value = AntialiasingSetting.Next(value);
        }
        Assert.Equal([Antialiasing.Off, Antialiasing.Post, Antialiasing.X2, Antialiasing.X4, Antialiasing.Off], seen);
        // Going over the enum itself makes a newly added mode fail here until its word can be
        // parsed back.
        foreach (var v in Enum.GetValues<Antialiasing>())
        {
            Assert.True(AntialiasingSetting.TryParse(AntialiasingSetting.Format(v), out var back));
            Assert.Equal(v, back);
            Assert.Equal("Anti-aliasing: " + AntialiasingSetting.Format(v), AntialiasingSetting.ToastText(v, missing: false));
        }
        Assert.Equal("Anti-aliasing: 4x is not available", AntialiasingSetting.ToastText(Antialiasing.X4, missing: true));
    }

    /// <summary>
    /// Loading gives null both for a missing key and for a word that doesn't parse, and null is
    /// what lets the choice fall through to the renderer's default. The unreadable word must also
    /// leave a warning in the log.
    /// </summary>
    [Theory]
    [InlineData("8x")]
    [InlineData("")]
    [InlineData("on")]
    public void Nothing_usable_saved_means_the_default(string saved)
    {
        using var store = new SettingsStore(folder);
        Assert.Null(AntialiasingSetting.Load(store)); // nothing saved yet
        store.SetString(AntialiasingSetting.Key, saved);
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
        Log.AddSink(sink);
        // The sink is registered outside this instance, so it is removed even when the assertion
        // fails, or it would go on collecting messages from later tests.
        try
        {
            Assert.Null(AntialiasingSetting.Load(store));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains(warnings, w => w.Contains("anti-aliasing", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
