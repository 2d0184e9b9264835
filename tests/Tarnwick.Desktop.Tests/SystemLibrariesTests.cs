/*
 * Checks the reports about missing system libraries at two levels. The theory feeds
 * SystemLibraries made-up sets of present names, so its result does not depend on what the machine
 * has installed. The other test starts the real application with a PATH that lacks fc-match, and
 * expects a warning, a normal exit and a screenshot.
 */
namespace Tarnwick.Desktop.Tests;

/// <summary>A missing system library is named at start, with the packages that bring it; only the window's stop the game.</summary>
public sealed class SystemLibrariesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-syslibs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row holds the names that are present, the expected start of each line in order, and
    /// whether the game must stop. With nothing present, two "cannot start" lines precede two
    /// warnings, and the stop flag is true.
    /// </summary>
    public static TheoryData<string[], string[], bool> Cases => new()
    {
        // Present: nothing said.
        { ["libGL.so.1", "libX11.so.6", "libasound.so.2", "fc-match"], [], false },
        // PulseAudio alone is sound enough.
        { ["libGL.so.1", "libX11.so.6", "libpulse.so.0", "fc-match"], [], false },
        { ["libX11.so.6", "libasound.so.2", "fc-match"], ["cannot start: OpenGL is missing (libGL.so.1), so no window can open; install Debian/Ubuntu: libgl1"], true },
        { ["libGL.so.1", "libX11.so.6", "fc-match"], ["warning: ALSA or PulseAudio is missing (libasound.so.2 or libpulse.so.0), so the game plays silent"], false },
        { ["libGL.so.1", "libX11.so.6", "libasound.so.2"], ["warning: fontconfig and a sans font is missing (fc-match), so text uses raylib's small built-in font"], false },
        { [], ["cannot start: OpenGL", "cannot start: X11", "warning: ALSA", "warning: fontconfig"], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_missing_library_gets_one_line_naming_it_and_its_packages(string[] present, string[] said, bool stops)
    {
        // The same list answers both lookups, so fc-match sits among the library names in the
        // rows.
        var lines = SystemLibraries.Missing([.. SystemLibraries.Window, SystemLibraries.Sound, SystemLibraries.Fonts], present.Contains, present.Contains);

        // Comparing counts first catches surplus lines and keeps lines[i] in range below.
        Assert.Equal(said.Length, lines.Count);
        for (int i = 0; i < said.Length; i++) Assert.StartsWith("tarnwick: " + said[i], lines[i]);
        Assert.Equal(stops, SystemLibraries.Stops(lines));
    }

    [Fact]
    public void A_game_started_without_fontconfig_on_the_path_says_so_and_still_draws()
    {
        // Only dotnet on the PATH: fc-match is not found, as on a system without fontconfig.
        string bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        // Uses DOTNET_HOST_PATH when it is set and not empty, otherwise the first PATH directory
        // holding a dotnet file. First throws if there is none.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "dotnet")).First(File.Exists);
        File.CreateSymbolicLink(Path.Combine(bin, "dotnet"), dotnet);
        string png = Path.Combine(folder, "shot.png");

        using var app = AppProcess.Start(new Dictionary<string, string> { ["PATH"] = bin },
            "--scene", "Demo", "--screenshot", png, "--frames", "2", "--data-dir", Path.Combine(folder, "data"));
        var (code, _, err) = app.WaitForExit();

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("tarnwick: warning: fontconfig and a sans font is missing (fc-match)", err);
        Assert.Contains("install Debian/Ubuntu: fontconfig fonts-dejavu-core", err);
        // The screenshot shows that the warning did not keep the game from drawing.
        Assert.True(File.Exists(png));
    }
}
