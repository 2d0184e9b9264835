using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The saved local time of the latest claimed daily reward: year, month, day, hour, minute and second in plain
/// decimal joined by ":" (7 March 2024 09:05:02 is "2024:3:7:9:5:2").
/// </summary>
public static class LatestRewardTime
{
    public static string Format(DateTime time) => string.Create(CultureInfo.InvariantCulture,
        $"{time.Year}:{time.Month}:{time.Day}:{time.Hour}:{time.Minute}:{time.Second}");

    /// <summary>Parses the stored text; false for anything that is not six integers forming a real local time.</summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrEmpty(text)) return false;
        // Read in place: the daily-reward view asks every frame, and a split would allocate each time.
        var span = text.AsSpan();
        Span<int> parts = stackalloc int[6];
        int n = 0;
        foreach (var piece in span.Split(':'))
        {
            if (n == 6 || !int.TryParse(span[piece], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parts[n])) return false;
            n++;
        }
        if (n != 6) return false;
        int year = parts[0], month = parts[1], day = parts[2], hour = parts[3], minute = parts[4], second = parts[5];
        if (year < 1 || year > 9999 || month < 1 || month > 12) return false;
        if (day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        if ((uint)hour > 23 || (uint)minute > 59 || (uint)second > 59) return false;
        time = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local);
        return true;
    }

    /// <summary>
    /// The saved time, or null when none is saved. A stored value that does not parse also reads as null: the
    /// next reward is then available at once, as on a fresh install. The bad value stays in the store until the
    /// next claim overwrites it.
    /// </summary>
    public static DateTime? Load()
    {
        if (!Settings.HasKey(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD)) return null;
        string text = Settings.GetString(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, "");
        if (TryParse(text, out var time)) return time;
        Log.Warn($"saved daily-reward time '{text}' is not year:month:day:hour:minute:second; treating it as never claimed");
        return null;
    }

    public static void Save(DateTime time) => Settings.SetString(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, Format(time));
}
