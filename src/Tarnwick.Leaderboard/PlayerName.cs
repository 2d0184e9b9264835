using System.Text;

namespace Tarnwick.Leaderboard;

/// <summary>
/// The names a board takes, and the decoding of a name from a submit path. The game escapes a name as UTF-8
/// with "+" for a space and "%xx" for reserved and non-printable bytes; the rules are the game's own: a letter
/// (or one of [ \ ] ^ _ `) first, then those, dots and plain spaces, 2 to 32 characters, no space at the end.
/// "|", tabs and line breaks are refused because the pipe reply could not hold them.
/// </summary>
public static class PlayerName
{
    public const int MinLength = 2;
    public const int MaxLength = 32;

    /// <summary>Longest escaped name looked at: every byte of the longest name escaped, with room to spare.</summary>
    public const int MaxEscapedLength = MaxLength * 4 * 3;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Why <paramref name="name"/> is refused, or null when it is a good name.</summary>
    public static string? Problem(string name)
    {
        if (name.Length < MinLength) return $"a name needs at least {MinLength} characters";
        if (name.Length > MaxLength) return $"a name has at most {MaxLength} characters";
        if (!IsFirst(name[0])) return "a name starts with a letter";
        for (int i = 1; i < name.Length; i++)
        {
            char c = name[i];
            if (!IsFirst(c) && c is not ('.' or ' ')) return "a name holds only letters, dots and spaces";
        }
        if (name[^1] == ' ') return "a name does not end in a space";
        return null;
    }

    // The game's pattern spells this range A-z: the letters and the six signs between the two cases.
    private static bool IsFirst(char c) => c is >= 'A' and <= 'z';

    /// <summary>
    /// Decodes an escaped path segment ("+" a space, "%xx" a byte, UTF-8). False, with the reason, for a bad
    /// escape, bytes that are not UTF-8 or a segment far longer than any name.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<char> escaped, out string name, out string problem)
    {
        name = "";
        problem = "";
        if (escaped.Length > MaxEscapedLength)
        {
            problem = $"a name has at most {MaxLength} characters";
            return false;
        }
        Span<byte> bytes = stackalloc byte[MaxEscapedLength];
        int n = 0;
        for (int i = 0; i < escaped.Length; i++)
        {
            char c = escaped[i];
            if (c == '+') bytes[n++] = (byte)' ';
            else if (c == '%')
            {
                if (!IsHex(escaped, i + 1) || !IsHex(escaped, i + 2))
                {
                    problem = "a name has a broken %-escape";
                    return false;
                }
                bytes[n++] = (byte)(HexValue(escaped[i + 1]) << 4 | HexValue(escaped[i + 2]));
                i += 2;
            }
            else if (c > 0x7f)
            {
                problem = "a name in a path is escaped as UTF-8";
                return false;
            }
            else bytes[n++] = (byte)c;
        }
        try
        {
            name = StrictUtf8.GetString(bytes[..n]);
        }
        catch (DecoderFallbackException)
        {
            problem = "a name is not UTF-8";
            return false;
        }
        return true;
    }

    private static bool IsHex(ReadOnlySpan<char> s, int i) => i < s.Length && char.IsAsciiHexDigit(s[i]);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
