using System.Globalization;

namespace Tarnwick;

/// <summary>
/// The texts of small whole numbers, made once: a counter that changes in play (the run's coins) shows them
/// without building a string per change.
/// </summary>
internal static class NumberTexts
{
    /// <summary>Numbers from 0 up to this one, excluded, come from the cache.</summary>
    public const int Cached = 2000;

    private static readonly string[] texts = Make();

    /// <summary>The plain decimal text of <paramref name="value"/>.</summary>
    public static string Of(int value) => (uint)value < Cached ? texts[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] Make()
    {
        var list = new string[Cached];
        for (int i = 0; i < list.Length; i++) list[i] = i.ToString(CultureInfo.InvariantCulture);
        return list;
    }
}
