using System.Reflection;
using System.Security.Cryptography;

namespace Tarnwick;

/// <summary>
/// Which game a replay was recorded by: the version players see, the build (the game's and the engine's code, which a
/// version number does not pin down while it is being worked on) and a hash of the scene data it ran on. A replay
/// plays the same only where all three match.
/// </summary>
public static class GameBuild
{
    private static readonly Lazy<string> version = new(ReadVersion);
    private static readonly Lazy<string> build = new(ReadBuild);
    private static readonly Lazy<string> content = new(HashContent);

    /// <summary>The game's version, as --version prints it.</summary>
    public static string Version => version.Value;

    /// <summary>The identity of this build's game and engine code (16 hex digits).</summary>
    public static string Build => build.Value;

    /// <summary>A hash of the shipped scene data files (16 hex digits).</summary>
    public static string ContentHash => content.Value;

    private static string ReadVersion()
    {
        var a = typeof(GameBuild).Assembly;
        string v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "unknown";
        // The commit a build adds after "+" is the build's business, not the version's.
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    // Deterministic compilation gives the same module id for the same code, and a new one for any change.
    private static string ReadBuild()
    {
        Span<byte> ids = stackalloc byte[32];
        typeof(GameBuild).Module.ModuleVersionId.TryWriteBytes(ids);
        typeof(Platform.Engine).Module.ModuleVersionId.TryWriteBytes(ids[16..]);
        return Convert.ToHexStringLower(SHA256.HashData(ids)[..8]);
    }

    private static string HashContent()
    {
        var a = typeof(GameBuild).Assembly;
        var names = new List<string>();
        foreach (string n in a.GetManifestResourceNames())
        {
            if (n.StartsWith("content/", StringComparison.Ordinal)) names.Add(n);
        }
        names.Sort(StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string n in names)
        {
            using var s = a.GetManifestResourceStream(n)!;
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(n + "\n"));
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset()[..8]);
    }
}
