using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Replays;

/// <summary>What --replays prints: one line per replay kept in the data folder, newest first.</summary>
internal static class ReplayListing
{
    public static int Write(string? dataDir, TextWriter output)
    {
        string data = dataDir ?? SettingsStore.DefaultDirectory();
        var entries = ReplayLibrary.List(data);
        if (entries.Count == 0)
        {
            output.WriteLine($"no replays in {ReplayLibrary.FolderOf(data)}");
            return ExitCodes.Ok;
        }
        output.WriteLine("date              level   result       length  coins  file");
        foreach (var e in entries) output.WriteLine(Line(e));
        return ExitCodes.Ok;
    }

    /// <summary>One replay: when it started (local time), the level, how it ended, how long it ran, its coins and file.</summary>
    internal static string Line(ReplayLibrary.Entry e)
    {
        if (e.Replay is not { } r) return $"(unreadable)                                        {e.Path}: {e.Problem}";
        string date = r.RecordedAtUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        string result = r.Result switch { ReplayResult.Completed => "completed", ReplayResult.Died => "died", _ => "unfinished" };
        if (e.IsBest) result += " *";
        var length = TimeSpan.FromSeconds(Math.Round(r.LengthSeconds));
        string len = length.TotalHours >= 1 ? length.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : length.ToString(@"m\:ss", CultureInfo.InvariantCulture);
        string playable = r.WhyNotPlayable() == null ? "" : "  (another build)";
        return string.Create(CultureInfo.InvariantCulture, $"{date}  {r.Level,5}   {result,-11}  {len,6}  {r.Coins,5}  {e.Path}{playable}");
    }
}
