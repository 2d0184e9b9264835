/*
 * Covers how the anti-aliasing level is chosen and stored, without opening a window. DefaultFor
 * judges by the renderer's name, Choose ranks the command line over the saved value over that
 * default, and Save and Load carry the value through a SettingsStore. The store tests work in a
 * temporary folder that belongs to one test case and is deleted in Dispose.
 */
using Tarnwick.Desktop.Rendering;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The anti-aliasing choice: on where the GPU draws, off where the CPU does, kept in the settings store.</summary>
public sealed class AntialiasingSettingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-aa-").FullName;

    public static TheoryData<string?, Antialiasing> Renderers => new()
    {
        // GL_RENDERER as drivers report it
        { "llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.Off },
        { "softpipe", Antialiasing.Off },
        { "Mesa X11 swrast", Antialiasing.Off },
        { "Software Rasterizer", Antialiasing.Off },
        { "zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits) (MESA_LLVMPIPE))", Antialiasing.Off },
        { "D3D12 (Microsoft Basic Render Driver)", Antialiasing.Off },
        { "", Antialiasing.Off },
        { null, Antialiasing.Off },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.X4 },
        // LLVM in the name is the shader compiler of a real GPU, not the software renderer.
        { "AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", Antialiasing.X4 },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", Antialiasing.X4 },
        { "virgl (ANGLE (NVIDIA, Vulkan 1.3.242))", Antialiasing.X4 },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void The_default_is_on_for_a_hardware_renderer_and_off_for_a_software_one(string? renderer, Antialiasing expected)
    {
        // A null or empty name counts as software, so an unknown renderer starts with
        // anti-aliasing off.
        Assert.Equal(expected, AntialiasingSetting.DefaultFor(renderer));
    }

    /// <summary>
    /// The renderer matters only when both other sources are null: a saved X4 holds even on
    /// llvmpipe. Off is a real choice, distinct from null, and so beats a saved X4.
    /// </summary>
    public static TheoryData<Antialiasing?, Antialiasing?, string, Antialiasing> Choices => new()
    {
        // command line, saved, renderer, chosen
        { null, null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.X4 },
        { null, Antialiasing.X2, "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.X2 },
        { null, Antialiasing.X4, "llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.X4 },
        { Antialiasing.Off, Antialiasing.X4, "NVIDIA GeForce RTX 3060/PCIe/SSE2", Antialiasing.Off },
        { Antialiasing.X2, null, "llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.X2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_command_line_beats_the_saved_choice_which_beats_the_default(Antialiasing? commandLine, Antialiasing? saved, string renderer, Antialiasing expected)
    {
        Assert.Equal(expected, AntialiasingSetting.Choose(commandLine, saved, renderer));
    }

    [Theory]
    [InlineData(Antialiasing.Off)]
    [InlineData(Antialiasing.X2)]
    [InlineData(Antialiasing.X4)]
    public void A_saved_choice_is_read_back_by_the_next_run(Antialiasing value)
    {
        // The first store is disposed before the second opens on the same folder, so the value has
        // to come from what was written to disk.
        using (var store = new SettingsStore(folder)) AntialiasingSetting.Save(store, value);

        using var next = new SettingsStore(folder);
        Assert.Equal(value, AntialiasingSetting.Load(next));
        // Pins the stored form as well: the text from Format, under Key.
        Assert.Equal(AntialiasingSetting.Format(value), next.GetString(AntialiasingSetting.Key));
    }

    [Theory]
    [InlineData("8x")]
    [InlineData("")]
    [InlineData("on")]
    public void Nothing_usable_saved_means_the_default(string saved)
    {
        using var store = new SettingsStore(folder);
        // A missing value gives null just as an unusable one does; the warning is checked only for
        // the unusable one, as the sink is added later.
        Assert.Null(AntialiasingSetting.Load(store)); // nothing saved yet
        store.SetString(AntialiasingSetting.Key, saved);
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
        Log.AddSink(sink);
        try
        {
            Assert.Null(AntialiasingSetting.Load(store));
        }
        finally
        {
            // Log is static, so a sink left in place would go on collecting messages from later
            // tests.
            Log.RemoveSink(sink);
        }
        Assert.Contains(warnings, w => w.Contains("anti-aliasing", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
