using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The anti-aliasing choice: its words ("off", "2x", "4x"), the default for a GL renderer, and where it is saved.
/// The key belongs to the desktop build, so it is named apart from the game's own keys.
/// </summary>
internal static class AntialiasingSetting
{
    public const string Key = "TARNWICK_AA";

    /// <summary>Names in GL_RENDERER of renderers that draw on the CPU, where 4x multisampling costs about ten times the frame.</summary>
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "basic render driver"];

    /// <summary>On (4x) for a hardware renderer; off for a software one, or when the renderer cannot be told.</summary>
    public static Antialiasing DefaultFor(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return Antialiasing.Off;
        foreach (string name in SoftwareRenderers)
        {
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return Antialiasing.Off;
        }
        return Antialiasing.X4;
    }

    public static string Format(Antialiasing value) => value switch
    {
        Antialiasing.X2 => "2x",
        Antialiasing.X4 => "4x",
        _ => "off",
    };

    /// <summary>Reads "off", "2x" or "4x" (any case, spaces around allowed).</summary>
    public static bool TryParse(string? text, out Antialiasing value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "off": value = Antialiasing.Off; return true;
            case "2x": value = Antialiasing.X2; return true;
            case "4x": value = Antialiasing.X4; return true;
            default: value = Antialiasing.Off; return false;
        }
    }

    /// <summary>The saved choice, or null when none is saved or what is saved is not one of the words (then the default applies).</summary>
    public static Antialiasing? Load(SettingsStore store)
    {
        if (!store.HasKey(Key)) return null;
        string saved = store.GetString(Key);
        if (TryParse(saved, out var value)) return value;
        Log.Warn($"saved anti-aliasing '{saved}' is not off, 2x or 4x: using the default for this GL renderer");
        return null;
    }

    public static void Save(SettingsStore store, Antialiasing value) => store.SetString(Key, Format(value));

    /// <summary>What a run uses: the command line's choice, else the saved one, else the renderer's default.</summary>
    public static Antialiasing Choose(Antialiasing? commandLine, Antialiasing? saved, string? glRenderer) =>
        commandLine ?? saved ?? DefaultFor(glRenderer);
}
