using System.Runtime.InteropServices;

namespace Tarnwick.Desktop;

/// <summary>
/// The system libraries the window needs, looked for before it opens: raylib loads each of them itself when it
/// needs it and, missing, only fails vaguely ("no window") or quietly (no sound, a tiny font). The packaged build's
/// README lists the same ones.
/// </summary>
internal static class SystemLibraries
{
    /// <summary>One thing the game looks for: what it is, the files that count as it (any one does) and the packages that bring it.</summary>
    internal sealed record Need(string What, string[] Files, string Packages, bool Required, string WithoutIt);

    internal static readonly Need[] Window =
    [
        new("OpenGL", ["libGL.so.1"], "Debian/Ubuntu: libgl1 libgl1-mesa-dri; Fedora: mesa-libGL mesa-dri-drivers", true, "no window can open"),
        new("X11", ["libX11.so.6"], "Debian/Ubuntu: libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1; Fedora: libX11 libXrandr libXi libXcursor libXinerama", true, "no window can open"),
    ];

    internal static readonly Need Sound =
        new("ALSA or PulseAudio", ["libasound.so.2", "libpulse.so.0"], "Debian/Ubuntu: libasound2; Fedora: alsa-lib", false, "the game plays silent");

    internal static readonly Need Fonts =
        new("fontconfig and a sans font", ["fc-match"], "Debian/Ubuntu: fontconfig fonts-dejavu-core; Fedora: fontconfig dejavu-sans-fonts", false,
            "text uses raylib's small built-in font");

    /// <summary>
    /// What is missing of <paramref name="needs"/>, each as a line for stderr. A library counts as there when the
    /// dynamic loader finds it; fontconfig when its fc-match is on the PATH.
    /// </summary>
    public static List<string> Missing(IEnumerable<Need> needs, Func<string, bool>? canLoad = null, Func<string, bool>? onPath = null)
    {
        canLoad ??= CanLoad;
        onPath ??= OnPath;
        var lines = new List<string>();
        foreach (var need in needs)
        {
            bool found = need.Files.Any(f => f.Contains(".so", StringComparison.Ordinal) ? canLoad(f) : onPath(f));
            if (found) continue;
            string kind = need.Required ? "cannot start" : "warning";
            lines.Add($"tarnwick: {kind}: {need.What} is missing ({string.Join(" or ", need.Files)}), so {need.WithoutIt}; install {need.Packages}");
        }
        return lines;
    }

    /// <summary>Whether any line of <see cref="Missing"/> stops the game.</summary>
    public static bool Stops(IEnumerable<string> lines) => lines.Any(l => l.StartsWith("tarnwick: cannot start", StringComparison.Ordinal));

    private static bool CanLoad(string file)
    {
        if (!NativeLibrary.TryLoad(file, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    private static bool OnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program))) return true;
        }
        return false;
    }
}
