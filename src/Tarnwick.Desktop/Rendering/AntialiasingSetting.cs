using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The anti-aliasing choice: its words ("off", "post", "2x", "4x"), the default for a GL renderer, the order F9
/// steps through, and where it is saved. The key belongs to the desktop build, so it is named apart from the game's
/// own keys. What earlier builds saved ("off", "2x", "4x") reads as it always did: it was the player's own choice.
/// </summary>
internal static class AntialiasingSetting
{
    public const string Key = "TARNWICK_AA";

    /// <summary>Names in GL_RENDERER of renderers that draw on the CPU, where 4x multisampling costs about ten times the frame.</summary>
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "basic render driver"];

    /// <summary>
    /// 4x multisampling for a hardware renderer; the post-process filter for a software one, or when the renderer
    /// cannot be told (it costs little anywhere), so nobody starts with stair-stepped edges.
    /// </summary>
    public static Antialiasing DefaultFor(string? glRenderer) => IsSoftware(glRenderer) ? Antialiasing.Post : Antialiasing.X4;

    /// <summary>Whether GL_RENDERER names a renderer that draws on the CPU (or names none).</summary>
    public static bool IsSoftware(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return true;
        foreach (string name in SoftwareRenderers)
        {
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>What F9 turns to from <paramref name="value"/>: off, post, 2x, 4x and round again.</summary>
    public static Antialiasing Next(Antialiasing value) => value switch
    {
        Antialiasing.Off => Antialiasing.Post,
        Antialiasing.Post => Antialiasing.X2,
        Antialiasing.X2 => Antialiasing.X4,
        _ => Antialiasing.Off,
    };

    /// <summary>Samples per pixel the choice asks of the frame (1 for off and the post filter).</summary>
    public static int Samples(Antialiasing value) => value switch
    {
        Antialiasing.X2 => 2,
        Antialiasing.X4 => 4,
        _ => 1,
    };

    /// <summary>What the window says when F9 picks <paramref name="value"/>; <paramref name="missing"/> when this machine cannot give it.</summary>
    public static string ToastText(Antialiasing value, bool missing) =>
        missing ? ToastTexts[(int)value] + " is not available" : ToastTexts[(int)value];

    private static readonly string[] ToastTexts = ["Anti-aliasing: off", "Anti-aliasing: post", "Anti-aliasing: 2x", "Anti-aliasing: 4x"];

    public static string Format(Antialiasing value) => value switch
    {
        Antialiasing.Post => "post",
        Antialiasing.X2 => "2x",
        Antialiasing.X4 => "4x",
        _ => "off",
    };

    /// <summary>Reads "off", "post", "2x" or "4x" (any case, spaces around allowed).</summary>
    public static bool TryParse(string? text, out Antialiasing value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "off": value = Antialiasing.Off; return true;
            case "post": value = Antialiasing.Post; return true;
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
        Log.Warn($"saved anti-aliasing '{saved}' is not off, post, 2x or 4x: using the default for this GL renderer");
        return null;
    }

    public static void Save(SettingsStore store, Antialiasing value) => store.SetString(Key, Format(value));

    /// <summary>What a run uses: the command line's choice, else the saved one, else the renderer's default.</summary>
    public static Antialiasing Choose(Antialiasing? commandLine, Antialiasing? saved, string? glRenderer) =>
        commandLine ?? saved ?? DefaultFor(glRenderer);
}
