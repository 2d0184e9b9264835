using System.Globalization;

namespace Tarnwick;

/// <summary>Clock-style texts for countdowns: plain decimal numbers joined by ":", no leading zeros.</summary>
public static class Utilities
{
    /// <summary>Hours, minutes and seconds ("1:2:5" for 3725 s). A NaN or infinite input reads as 0 seconds.</summary>
    public static string SecondsToTimeFormat(double seconds)
    {
        Split(seconds, out int hours, out int minutes, out int secs);
        return string.Create(CultureInfo.InvariantCulture, $"{hours}:{minutes}:{secs}");
    }

    /// <summary>Minutes within the hour and seconds ("2:5" for 125 s and for 3725 s). A NaN or infinite input reads as 0 seconds.</summary>
    public static string SecondsToMinutesFormat(double seconds)
    {
        Split(seconds, out _, out int minutes, out int secs);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{secs}");
    }

    private static void Split(double seconds, out int hours, out int minutes, out int secs)
    {
        if (!double.IsFinite(seconds)) seconds = 0;
        // Saturating conversion: a count beyond the 32-bit range pins at its end rather than wrapping.
        int n = (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);
        hours = n / 3600;
        minutes = (n - hours * 3600) / 60;
        // The remainder keeps the sign of the input; 59.5 rounds to an even 60, which is what the countdown shows.
        secs = (int)Math.Round(seconds % 60.0, MidpointRounding.ToEven);
    }
}
