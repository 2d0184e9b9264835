using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Leaderboard;

/// <summary>
/// A board's two codes: the write code lets a holder add entries, the read code only reads. Both come from the
/// operating system's cryptographic generator; the service keeps only a hash of the write code.
/// </summary>
public static class BoardCodes
{
    /// <summary>Characters in a write code (letters and digits).</summary>
    public const int WriteCodeLength = 44;

    /// <summary>Characters in a read code (lower-case hexadecimal).</summary>
    public const int ReadCodeLength = 24;

    private const string WriteAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A fresh write code: 44 letters and digits, about 262 bits of chance.</summary>
    public static string NewWriteCode() => RandomNumberGenerator.GetString(WriteAlphabet, WriteCodeLength);

    /// <summary>A fresh read code: 24 lower-case hexadecimal digits (96 bits).</summary>
    public static string NewReadCode() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(ReadCodeLength / 2));

    /// <summary>True when <paramref name="code"/> has a write code's form.</summary>
    public static bool IsWriteCode(ReadOnlySpan<char> code)
    {
        if (code.Length != WriteCodeLength) return false;
        foreach (char c in code)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>True when <paramref name="code"/> has a read code's form.</summary>
    public static bool IsReadCode(ReadOnlySpan<char> code)
    {
        if (code.Length != ReadCodeLength) return false;
        foreach (char c in code)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>
    /// What the store keeps of a write code: its SHA-256 in lower-case hex. A write code carries far more chance
    /// than anyone can search, so a plain hash is enough; a slow password hash would only slow every submit.
    /// </summary>
    public static string HashWriteCode(ReadOnlySpan<char> writeCode)
    {
        Span<byte> ascii = stackalloc byte[WriteCodeLength];
        if (!IsWriteCode(writeCode)) throw new ArgumentException("not a write code (44 letters and digits)", nameof(writeCode));
        Encoding.ASCII.GetBytes(writeCode, ascii);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(ascii, hash);
        return Convert.ToHexStringLower(hash);
    }
}
