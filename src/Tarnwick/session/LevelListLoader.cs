using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Reads the level records from the game's content: a JSON array with one object per record, fields by their
/// record names, absent fields keeping their construction defaults. Everything is checked on load and the first
/// problem is thrown as a <see cref="ContentException"/> naming the file, the record and the field.
/// </summary>
public static class LevelListLoader
{
    /// <summary>Resource name of the shipped level list.</summary>
    public const string LevelsFile = "content/levels.json";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Loads the shipped level list. <paramref name="resolveClip"/> turns music names into clips (null: names are kept unresolved).</summary>
    public static List<LevelConfiguration> LoadShipped(Func<string, AudioClip?>? resolveClip = null) =>
        Parse(ReadResource(LevelsFile), LevelsFile, resolveClip);

    /// <summary>Text of an embedded content file, or a <see cref="ContentException"/> when it is missing.</summary>
    public static string ReadResource(string name)
    {
        var asm = typeof(LevelListLoader).Assembly;
        using var stream = asm.GetManifestResourceStream(name)
            ?? throw new ContentException($"{name}: file is missing from the game's content");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static List<LevelConfiguration> Parse(string json, string file, Func<string, AudioClip?>? resolveClip = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{file}: expected an array of level records, got {Describe(root)}");
            var list = new List<LevelConfiguration>(root.GetArrayLength());
            int index = 0;
            foreach (var element in root.EnumerateArray())
            {
                var at = new Place(file, index, null);
                list.Add(ReadLevel(element, at, resolveClip));
                index++;
            }
            if (list.Count == 0) throw new ContentException($"{file}: the level list is empty");
            CheckCoverage(list, file);
            return list;
        }
    }

    private static LevelConfiguration ReadLevel(JsonElement e, Place at, Func<string, AudioClip?>? resolveClip)
    {
        RequireObject(e, at);
        var c = new LevelConfiguration();
        // The level range first, so every later message can say which levels the record is for.
        if (e.TryGetProperty("minLevel", out var p)) c.minLevel = Int(p, at, "minLevel");
        if (e.TryGetProperty("maxLevel", out p)) c.maxLevel = Int(p, at, "maxLevel");
        at = at with { Levels = LevelsLabel(c.minLevel, c.maxLevel) };
        if (c.minLevel < 1) throw at.Error("minLevel", $"({c.minLevel}) must be at least 1");
        if (c.maxLevel <= c.minLevel)
            throw at.Error("maxLevel", $"({c.maxLevel}) must be above 'minLevel' ({c.minLevel}): the record covers no level");

        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "minLevel":
                case "maxLevel":
                    break;
                case "backgroundTopColor": c.backgroundTopColor = Colour(v, at, prop.Name); break;
                case "backgroundBottomColor": c.backgroundBottomColor = Colour(v, at, prop.Name); break;
                case "backgroundMusicClip":
                    c.backgroundMusicClipName = Text(v, at, prop.Name);
                    if (resolveClip != null)
                    {
                        c.backgroundMusicClip = resolveClip(c.backgroundMusicClipName)
                            ?? throw at.Error(prop.Name, $"names an unknown clip '{c.backgroundMusicClipName}'");
                    }
                    break;
                case "minPlayerMovementSpeed": c.minPlayerMovementSpeed = Count(v, at, prop.Name); break;
                case "maxPlayerMovementSpeed": c.maxPlayerMovementSpeed = Count(v, at, prop.Name); break;
                case "minPlayerSteeringSpeed": c.minPlayerSteeringSpeed = Count(v, at, prop.Name); break;
                case "maxPlayerSteeringSpeed": c.maxPlayerSteeringSpeed = Count(v, at, prop.Name); break;
                case "minWallAmount": c.minWallAmount = Count(v, at, prop.Name); break;
                case "maxWallAmount": c.maxWallAmount = Count(v, at, prop.Name); break;
                case "minWallHealthAmount": c.minWallHealthAmount = Count(v, at, prop.Name); break;
                case "maxWallHealthAmount": c.maxWallHealthAmount = Count(v, at, prop.Name); break;
                case "minCoinItemAmount": c.minCoinItemAmount = Count(v, at, prop.Name); break;
                case "maxCoinItemAmount": c.maxCoinItemAmount = Count(v, at, prop.Name); break;
                case "magnetItemFrequency": c.magnetItemFrequency = Frequency(v, at, prop.Name); break;
                case "shieldItemFrequency": c.shieldItemFrequency = Frequency(v, at, prop.Name); break;
                case "minTotalPlatformAmount": c.minTotalPlatformAmount = Count(v, at, prop.Name); break;
                case "maxTotalPlatformAmount": c.maxTotalPlatformAmount = Count(v, at, prop.Name); break;
                case "minPlatformAmountPerPath": c.minPlatformAmountPerPath = Count(v, at, prop.Name); break;
                case "maxPlatformAmountPerPath": c.maxPlatformAmountPerPath = Count(v, at, prop.Name); break;
                case "listTowerConfiguration": c.listTowerConfiguration = ReadList(v, at, prop.Name, ReadTower); break;
                case "listBoosterConfiguration": c.listBoosterConfiguration = ReadList(v, at, prop.Name, ReadBooster); break;
                case "listObstacleConfiguration": c.listObstacleConfiguration = ReadList(v, at, prop.Name, ReadObstacle); break;
                default: throw at.Error(prop.Name, "is not a field of a level record");
            }
        }

        Pair(at, "minPlayerMovementSpeed", c.minPlayerMovementSpeed, "maxPlayerMovementSpeed", c.maxPlayerMovementSpeed);
        Pair(at, "minPlayerSteeringSpeed", c.minPlayerSteeringSpeed, "maxPlayerSteeringSpeed", c.maxPlayerSteeringSpeed);
        Pair(at, "minWallAmount", c.minWallAmount, "maxWallAmount", c.maxWallAmount);
        Pair(at, "minWallHealthAmount", c.minWallHealthAmount, "maxWallHealthAmount", c.maxWallHealthAmount);
        Pair(at, "minCoinItemAmount", c.minCoinItemAmount, "maxCoinItemAmount", c.maxCoinItemAmount);
        Pair(at, "minTotalPlatformAmount", c.minTotalPlatformAmount, "maxTotalPlatformAmount", c.maxTotalPlatformAmount);
        Pair(at, "minPlatformAmountPerPath", c.minPlatformAmountPerPath, "maxPlatformAmountPerPath", c.maxPlatformAmountPerPath);
        // A path of zero platforms would never use up the plan.
        if (c.minPlatformAmountPerPath < 1)
            throw at.Error("minPlatformAmountPerPath", $"({c.minPlatformAmountPerPath}) must be at least 1");
        return c;
    }

    private static TowerConfiguration ReadTower(JsonElement e, Place at)
    {
        RequireObject(e, at);
        var t = new TowerConfiguration();
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "frequency": t.frequency = Frequency(v, at, prop.Name); break;
                case "boosterFrequency": t.boosterFrequency = Frequency(v, at, prop.Name); break;
                case "towerAmountPerPath": t.towerAmountPerPath = Count(v, at, prop.Name); break;
                case "towerDetectRange": t.towerDetectRange = Count(v, at, prop.Name); break;
                case "towerHeightAmount": t.towerHeightAmount = Count(v, at, prop.Name); break;
                case "bulletMovementSpeed": t.bulletMovementSpeed = Count(v, at, prop.Name); break;
                case "towerFireRate":
                    t.towerFireRate = Float(v, at, prop.Name);
                    if (!(t.towerFireRate > 0f)) throw at.Error(prop.Name, $"({Num(t.towerFireRate)}) must be above 0 seconds");
                    break;
                case "minHealthAmount": t.minHealthAmount = Count(v, at, prop.Name); break;
                case "maxHealthAmount": t.maxHealthAmount = Count(v, at, prop.Name); break;
                case "minDamageAmount": t.minDamageAmount = Count(v, at, prop.Name); break;
                case "maxDamageAmount": t.maxDamageAmount = Count(v, at, prop.Name); break;
                default: throw at.Error(prop.Name, "is not a field of a tower entry");
            }
        }
        Pair(at, "minHealthAmount", t.minHealthAmount, "maxHealthAmount", t.maxHealthAmount);
        Pair(at, "minDamageAmount", t.minDamageAmount, "maxDamageAmount", t.maxDamageAmount);
        return t;
    }

    private static BoosterConfiguration ReadBooster(JsonElement e, Place at)
    {
        RequireObject(e, at);
        var b = new BoosterConfiguration();
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "boosterType": b.boosterType = EnumValue<BoosterType>(v, at, prop.Name); break;
                case "frequency": b.frequency = Frequency(v, at, prop.Name); break;
                // Signed: negative amounts lower the stat.
                case "minBoostUpAmount": b.minBoostUpAmount = Int(v, at, prop.Name); break;
                case "maxBoostUpAmount": b.maxBoostUpAmount = Int(v, at, prop.Name); break;
                default: throw at.Error(prop.Name, "is not a field of a booster entry");
            }
        }
        Pair(at, "minBoostUpAmount", b.minBoostUpAmount, "maxBoostUpAmount", b.maxBoostUpAmount);
        return b;
    }

    private static ObstacleConfiguration ReadObstacle(JsonElement e, Place at)
    {
        RequireObject(e, at);
        var o = new ObstacleConfiguration();
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "obstacleType": o.obstacleType = EnumValue<ObstacleType>(v, at, prop.Name); break;
                case "frequency": o.frequency = Frequency(v, at, prop.Name); break;
                default: throw at.Error(prop.Name, "is not a field of an obstacle entry");
            }
        }
        return o;
    }

    /// <summary>Every level from 1 up must have a record; the first record in list order wins, as in play.</summary>
    private static void CheckCoverage(List<LevelConfiguration> list, string file)
    {
        long level = 1;
        while (level < int.MaxValue)
        {
            long next = level;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].minLevel <= level && level < list[i].maxLevel) next = Math.Max(next, list[i].maxLevel);
            }
            if (next == level) throw new ContentException($"{file}: no record covers level {level}; the ranges must reach every level from 1 up (end the last record with maxLevel {int.MaxValue})");
            level = next;
        }
    }

    private static List<T> ReadList<T>(JsonElement v, Place at, string field, Func<JsonElement, Place, T> read)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error(field, $"must be a list, got {Describe(v)}");
        var list = new List<T>(v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            list.Add(read(item, at with { Entry = $"{field}[{i}]" }));
            i++;
        }
        return list;
    }

    private static void Pair(Place at, string minName, int min, string maxName, int max)
    {
        if (min > max) throw at.Error(minName, $"({min}) is above '{maxName}' ({max})");
    }

    private static void RequireObject(JsonElement e, Place at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Error(null, $"must be an object, got {Describe(e)}");
    }

    private static int Int(JsonElement v, Place at, string field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        throw at.Error(field, $"must be a whole number, got {Describe(v)}");
    }

    private static int Count(JsonElement v, Place at, string field)
    {
        int i = Int(v, at, field);
        if (i < 0) throw at.Error(field, $"({i}) must not be negative");
        return i;
    }

    private static float Float(JsonElement v, Place at, string field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        throw at.Error(field, $"must be a number, got {Describe(v)}");
    }

    private static float Frequency(JsonElement v, Place at, string field)
    {
        float f = Float(v, at, field);
        if (f < 0f) throw at.Error(field, $"({Num(f)}) is negative; frequencies are weights of 0 or more");
        return f;
    }

    private static string Text(JsonElement v, Place at, string field)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        throw at.Error(field, $"must be a text, got {Describe(v)}");
    }

    private static Color Colour(JsonElement v, Place at, string field)
    {
        string s = Text(v, at, field);
        if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) return c;
        throw at.Error(field, $"(\"{s}\") is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    private static T EnumValue<T>(JsonElement v, Place at, string field) where T : struct, Enum
    {
        string s = Text(v, at, field);
        // Names only, exactly as written: a number or a near miss is a mistake, not a value.
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, s, StringComparison.Ordinal)) return Enum.Parse<T>(name);
        }
        throw at.Error(field, $"(\"{s}\") is not a known {typeof(T).Name} value; use one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{v.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string LevelsLabel(int min, int max) =>
        max == int.MaxValue ? $"levels {min} and up" : max - 1 > min ? $"levels {min}-{max - 1}" : $"level {min}";

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    /// <summary>Where a value sits: file, record index, the levels it covers and the list entry.</summary>
    private readonly record struct Place(string File, int Record, string? Levels, string? Entry = null)
    {
        public ContentException Error(string? field, string problem)
        {
            string where = Levels == null ? $"{File}: record {Record}" : $"{File}: record {Record} ({Levels})";
            if (Entry != null) where += $": {Entry}";
            return new ContentException(field == null ? $"{where} {problem}" : $"{where}: field '{field}' {problem}");
        }
    }
}
