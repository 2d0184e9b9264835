using System.Reflection;

namespace Tarnwick.Platform;

/// <summary>
/// The build's version, from the repository's VERSION file (stamped into every assembly at build time), and the
/// commit it was built from when the build knew it. One place for --version, crash reports and replays.
/// </summary>
public static class GameVersion
{
    private static readonly (string Version, string Commit) Parts = Read();

    /// <summary>The version, such as "1.0.0"; "unknown" in a build without one.</summary>
    public static string Text => Parts.Version;

    /// <summary>The commit the build was made from (a hex hash), or empty when the build did not record one.</summary>
    public static string Commit => Parts.Commit;

    /// <summary>The version with its commit's first 12 digits, for a person to read: "1.0.0 (5e88e3916e63)".</summary>
    public static string Describe() => Commit.Length == 0 ? Text : $"{Text} ({Commit[..Math.Min(12, Commit.Length)]})";

    private static (string, string) Read()
    {
        var assembly = typeof(GameVersion).Assembly;
        string informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "";
        return Split(informational);
    }

    /// <summary>"1.0.0+abc" into its version and commit; a text without "+" is all version.</summary>
    internal static (string Version, string Commit) Split(string informational)
    {
        int plus = informational.IndexOf('+');
        string version = (plus < 0 ? informational : informational[..plus]).Trim();
        string commit = plus < 0 ? "" : informational[(plus + 1)..].Trim();
        return (version.Length == 0 ? "unknown" : version, commit);
    }
}
