using System.Text.RegularExpressions;

namespace Tarnwick;

/// <summary>
/// The rules a leaderboard name must pass before the service is asked about it. The pattern lets through "|",
/// tabs and line breaks, which the board's pipe-separated reply cannot hold (a name "Bob|99" would read back as
/// Bob at level 99): those are refused too, as are names the service refuses for their length once trimmed.
/// </summary>
public static partial class LeaderboardUsername
{
    /// <summary>The view's pattern: a character of A-z (codes 65 to 122), then at least one of A-z, |, . or white space.</summary>
    public const string Pattern = @"^[A-z][A-z|\.|\s]+$";

    /// <summary>Shortest and longest name once trimmed, characters: what the service takes.</summary>
    public const int MinLength = 2, MaxLength = 32;

    public const string InvalidMessage = "Please Choose A Different Username !";
    public const string TakenMessage = "The Username Already Exists !";

    [GeneratedRegex(Pattern, RegexOptions.CultureInvariant)]
    private static partial Regex PatternRegex();

    /// <summary>
    /// True when <paramref name="text"/> (as typed, before trimming) may be asked about: it matches the pattern,
    /// holds no "|" and no white space but plain spaces, and trims to 2 to 32 characters.
    /// </summary>
    public static bool IsAcceptable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!PatternRegex().IsMatch(text)) return false;
        foreach (char c in text)
            if (c == '|' || (char.IsWhiteSpace(c) && c != ' ')) return false;
        int trimmed = text.AsSpan().Trim().Length;
        return trimmed is >= MinLength and <= MaxLength;
    }
}
