using System.Text.Json;

namespace Tarnwick;

/// <summary>
/// Reads the daily-reward cycle from the game's content: a JSON array of days in claim order, each with its
/// <c>dayType</c> ("DAY_1", "DAY_2", ... in order) and <c>coinAmount</c>. Problems are thrown as a
/// <see cref="ContentException"/> naming the file, the entry and the field.
/// </summary>
public static class DailyRewardListLoader
{
    /// <summary>Resource name of the shipped cycle.</summary>
    public const string RewardsFile = "content/daily-rewards.json";

    /// <summary>Most coins one day pays: far beyond any sane reward, and a sum of a cycle stays well inside 32 bits.</summary>
    public const int MaxCoinAmount = 1_000_000;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // The content is embedded and never changes while the game runs: read and checked once.
    private static readonly Lazy<DailyRewardConfiguration[]> shipped = new(() => Parse(LevelListLoader.ReadResource(RewardsFile), RewardsFile));

    /// <summary>The shipped cycle. Throws <see cref="ContentException"/> when it is malformed.</summary>
    public static DailyRewardConfiguration[] LoadShipped() => (DailyRewardConfiguration[])shipped.Value.Clone();

    public static DailyRewardConfiguration[] Parse(string json, string file)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array) throw new ContentException($"{file}: expected an array of reward days, got {root.ValueKind}");
            int count = root.GetArrayLength();
            // The tiles name their day with one digit: a cycle holds one to nine days.
            if (count < 1 || count > Enum.GetValues<DayType>().Length)
                throw new ContentException($"{file}: the cycle has {count} days; it holds 1 to {Enum.GetValues<DayType>().Length}");
            var days = new DailyRewardConfiguration[count];
            int i = 0;
            foreach (var e in root.EnumerateArray())
            {
                days[i] = ReadDay(e, file, i);
                i++;
            }
            return days;
        }
    }

    private static DailyRewardConfiguration ReadDay(JsonElement e, string file, int index)
    {
        string at = $"{file}: day entry {index + 1}";
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{at}: must be an object, got {e.ValueKind}");
        DayType? day = null;
        int? coins = null;
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "dayType":
                    string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                    // By exact name: Enum.TryParse would also take "3" or "DAY_1, DAY_2".
                    if (name == null || !Enum.TryParse(name, ignoreCase: false, out DayType d) || Enum.GetName(d) != name)
                        throw new ContentException($"{at}: 'dayType' ({v.GetRawText()}) is not DAY_1 to DAY_9");
                    day = d;
                    break;
                case "coinAmount":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int c))
                        throw new ContentException($"{at}: 'coinAmount' must be a whole number, got {v.GetRawText()}");
                    if (c < 0 || c > MaxCoinAmount) throw new ContentException($"{at}: 'coinAmount' ({c}) must be 0 to {MaxCoinAmount}");
                    coins = c;
                    break;
                default:
                    throw new ContentException($"{at}: '{prop.Name}' is not a field of a reward day");
            }
        }
        if (day == null) throw new ContentException($"{at}: 'dayType' is missing");
        if (coins == null) throw new ContentException($"{at}: 'coinAmount' is missing");
        // Days are claimed in array order and a tile's label is its day: they must agree.
        if ((int)day.Value != index) throw new ContentException($"{at}: 'dayType' is {day.Value}, expected {(DayType)index} (days run in claim order)");
        return new DailyRewardConfiguration(day.Value, coins.Value);
    }
}
