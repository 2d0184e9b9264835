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
/// <remarks>
/// The ranges of the records must cover every level from 1 up, each level by exactly one record. Counts and
/// amounts are whole numbers from 0 (booster amounts may be negative) up to a bound a run can still play;
/// beyond it a run would grow without end or never finish, so it is refused rather than tried:
/// <list type="bullet">
/// <item>platforms in a run (<c>min/maxTotalPlatformAmount</c>): <see cref="MaxPlatformsPerRun"/></item>
/// <item>platforms in one straight path (<c>min/maxPlatformAmountPerPath</c>, at least 1): <see cref="MaxPlatformsPerPath"/></item>
/// <item>coins on a platform (<c>min/maxCoinItemAmount</c>): <see cref="MaxCoinsPerPlatform"/></item>
/// <item>walls before the finish (<c>min/maxWallAmount</c>): <see cref="MaxWallsPerRun"/></item>
/// <item>health of a wall or tower, damage of a tower bullet (<c>min/maxWallHealthAmount</c>,
///   <c>min/maxHealthAmount</c>, <c>min/maxDamageAmount</c>): <see cref="MaxHitPoints"/></item>
/// <item>the player's running and steering speed (<c>min/maxPlayerMovementSpeed</c>, at least
///   <see cref="MinPlayerMovementSpeed"/>; <c>min/maxPlayerSteeringSpeed</c>): <see cref="MaxPlayerSpeed"/> units per second</item>
/// <item>towers one tower entry places (<c>towerAmountPerPath</c>; a platform still holds five): <see cref="MaxTowersPerEntry"/></item>
/// <item>segments of a tower (<c>towerHeightAmount</c>): <see cref="MaxTowerSegments"/></item>
/// <item>a tower's sight (<c>towerDetectRange</c>): <see cref="MaxDetectRange"/> units</item>
/// <item>a tower bullet's speed (<c>bulletMovementSpeed</c>): <see cref="MaxBulletSpeed"/> units per second</item>
/// <item>a tower's time between shots (<c>towerFireRate</c>): at least <see cref="MinTowerFireRate"/> seconds</item>
/// <item>a booster's amount (<c>min/maxBoostUpAmount</c>), either sign: <see cref="MaxBoostAmount"/></item>
/// <item>entries in each of a record's three lists: <see cref="MaxListEntries"/></item>
/// <item>frequencies and weights: from 0 to <see cref="MaxFrequency"/>, so a list's weights always sum to a finite number</item>
/// </list>
/// A record with every field at these bounds still plays at full speed (the content benchmark plays the worst
/// one). The list itself holds at most <see cref="MaxRecords"/> records in <see cref="MaxFileSize"/> bytes, gives
/// each field of a record or entry once, and holds only valid text.
/// </remarks>
public static class LevelListLoader
{
    /// <summary>Resource name of the shipped level list.</summary>
    public const string LevelsFile = "content/levels.json";

    /// <summary>Largest level list read, in bytes (characters of the text): far above any real list, far below what would strain memory.</summary>
    public const int MaxFileSize = 4_000_000;

    /// <summary>Most records in the list.</summary>
    public const int MaxRecords = 1_000;

    /// <summary>Most platforms in one run plan: well over an hour of running at the default speeds.</summary>
    public const int MaxPlatformsPerRun = 10_000;

    public const int MaxPlatformsPerPath = 1_000;

    /// <summary>Most coins on one platform: ten platforms of them are out at once, and a magnet sets them all flying.</summary>
    public const int MaxCoinsPerPlatform = 20;

    public const int MaxWallsPerRun = 100;

    /// <summary>Most health of a wall or tower, and most damage of a tower bullet.</summary>
    public const int MaxHitPoints = 100_000;

    /// <summary>
    /// Fastest running or steering speed of the player, units per second: well below a coin flying to the magnet
    /// (<see cref="ItemController.FlightSpeed"/>), or coins set flying would trail the runner for good.
    /// </summary>
    public const int MaxPlayerSpeed = 60;

    /// <summary>Slowest running speed, units per second: a runner that stands still never finishes.</summary>
    public const int MinPlayerMovementSpeed = 1;

    /// <summary>Most towers one tower entry asks for; a platform has five slots, so at most five stand on it.</summary>
    public const int MaxTowersPerEntry = 100;

    /// <summary>Most segments of one tower: with five towers on every platform, segments are most of what the window draws.</summary>
    public const int MaxTowerSegments = 10;

    /// <summary>Farthest a tower sees the player, world units.</summary>
    public const int MaxDetectRange = 1_000;

    /// <summary>Fastest tower bullet, units per second.</summary>
    public const int MaxBulletSpeed = 1_000;

    /// <summary>Largest change a booster makes to a stat, up or down.</summary>
    public const int MaxBoostAmount = 1_000;

    /// <summary>Most entries in a record's tower, booster or obstacle list.</summary>
    public const int MaxListEntries = 1_000;

    /// <summary>Largest frequency or weight.</summary>
    public const float MaxFrequency = 1_000_000f;

    /// <summary>Shortest time between two shots of one tower, seconds.</summary>
    public const float MinTowerFireRate = 0.25f;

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
        if (stream.Length > MaxFileSize) throw TooLarge(name, stream.Length);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static List<LevelConfiguration> Parse(string json, string file, Func<string, AudioClip?>? resolveClip = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxFileSize) throw TooLarge(file, json.Length);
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
            int count = root.GetArrayLength();
            if (count > MaxRecords) throw new ContentException($"{file}: has {count} level records; a list holds at most {MaxRecords}");
            var list = new List<LevelConfiguration>(count);
            int index = 0;
            foreach (var element in root.EnumerateArray())
            {
                var at = new Place(file, index, null);
                list.Add(ReadLevel(element, at, resolveClip));
                index++;
            }
            if (list.Count == 0) throw new ContentException($"{file}: the level list is empty");
            CheckRanges(list, file);
            return list;
        }
    }

    private static LevelConfiguration ReadLevel(JsonElement e, Place at, Func<string, AudioClip?>? resolveClip)
    {
        RequireObject(e, at);
        var c = new LevelConfiguration();
        // The level range first, so every later message can say which levels the record is for.
        OnceAtMost(e, at, "minLevel");
        OnceAtMost(e, at, "maxLevel");
        if (e.TryGetProperty("minLevel", out var p)) c.minLevel = Int(p, at, "minLevel");
        if (e.TryGetProperty("maxLevel", out p)) c.maxLevel = Int(p, at, "maxLevel");
        at = at with { Levels = LevelsLabel(c.minLevel, c.maxLevel) };
        if (c.minLevel < 1) throw at.Error("minLevel", $"({c.minLevel}) must be at least 1");
        if (c.maxLevel <= c.minLevel)
            throw at.Error("maxLevel", $"({c.maxLevel}) must be above 'minLevel' ({c.minLevel}): the record covers no level");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (FieldName(prop, at, seen))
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
                            ?? throw at.Error(prop.Name, $"names an unknown clip '{Shorten(c.backgroundMusicClipName)}'");
                    }
                    break;
                case "sceneryKind": c.sceneryKind = EnumValue<SceneryKind>(v, at, prop.Name); break;
                case "sceneryBelowColor": c.sceneryBelowColor = Opaque(v, at, prop.Name); break;
                case "sceneryLandColor": c.sceneryLandColor = Opaque(v, at, prop.Name); break;
                case "sceneryRockColor": c.sceneryRockColor = Opaque(v, at, prop.Name); break;
                case "sceneryFoliageColor": c.sceneryFoliageColor = Opaque(v, at, prop.Name); break;
                case "trackColor": c.trackColor = Opaque(v, at, prop.Name); break;
                case "minPlayerMovementSpeed": c.minPlayerMovementSpeed = Amount(v, at, prop.Name); break;
                case "maxPlayerMovementSpeed": c.maxPlayerMovementSpeed = Amount(v, at, prop.Name); break;
                case "minPlayerSteeringSpeed": c.minPlayerSteeringSpeed = Amount(v, at, prop.Name); break;
                case "maxPlayerSteeringSpeed": c.maxPlayerSteeringSpeed = Amount(v, at, prop.Name); break;
                case "minWallAmount": c.minWallAmount = Amount(v, at, prop.Name); break;
                case "maxWallAmount": c.maxWallAmount = Amount(v, at, prop.Name); break;
                case "minWallHealthAmount": c.minWallHealthAmount = Amount(v, at, prop.Name); break;
                case "maxWallHealthAmount": c.maxWallHealthAmount = Amount(v, at, prop.Name); break;
                case "minCoinItemAmount": c.minCoinItemAmount = Amount(v, at, prop.Name); break;
                case "maxCoinItemAmount": c.maxCoinItemAmount = Amount(v, at, prop.Name); break;
                case "magnetItemFrequency": c.magnetItemFrequency = Frequency(v, at, prop.Name); break;
                case "shieldItemFrequency": c.shieldItemFrequency = Frequency(v, at, prop.Name); break;
                case "minTotalPlatformAmount": c.minTotalPlatformAmount = Amount(v, at, prop.Name); break;
                case "maxTotalPlatformAmount": c.maxTotalPlatformAmount = Amount(v, at, prop.Name); break;
                case "minPlatformAmountPerPath": c.minPlatformAmountPerPath = Amount(v, at, prop.Name); break;
                case "maxPlatformAmountPerPath": c.maxPlatformAmountPerPath = Amount(v, at, prop.Name); break;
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
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (FieldName(prop, at, seen))
            {
                case "frequency": t.frequency = Frequency(v, at, prop.Name); break;
                case "boosterFrequency": t.boosterFrequency = Frequency(v, at, prop.Name); break;
                case "towerAmountPerPath": t.towerAmountPerPath = Amount(v, at, prop.Name); break;
                case "towerDetectRange": t.towerDetectRange = Amount(v, at, prop.Name); break;
                case "towerHeightAmount": t.towerHeightAmount = Amount(v, at, prop.Name); break;
                case "bulletMovementSpeed": t.bulletMovementSpeed = Amount(v, at, prop.Name); break;
                case "towerFireRate":
                    t.towerFireRate = Float(v, at, prop.Name);
                    if (!(t.towerFireRate > 0f)) throw at.Error(prop.Name, $"({Num(t.towerFireRate)}) must be above 0 seconds");
                    if (t.towerFireRate < MinTowerFireRate)
                        throw at.Error(prop.Name, $"({Num(t.towerFireRate)}) is below {Num(MinTowerFireRate)}, the shortest time between two shots of a tower (seconds)");
                    break;
                case "minHealthAmount": t.minHealthAmount = Amount(v, at, prop.Name); break;
                case "maxHealthAmount": t.maxHealthAmount = Amount(v, at, prop.Name); break;
                case "minDamageAmount": t.minDamageAmount = Amount(v, at, prop.Name); break;
                case "maxDamageAmount": t.maxDamageAmount = Amount(v, at, prop.Name); break;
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
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (FieldName(prop, at, seen))
            {
                case "boosterType": b.boosterType = EnumValue<BoosterType>(v, at, prop.Name); break;
                case "frequency": b.frequency = Frequency(v, at, prop.Name); break;
                // Signed: negative amounts lower the stat.
                case "minBoostUpAmount": b.minBoostUpAmount = Amount(v, at, prop.Name); break;
                case "maxBoostUpAmount": b.maxBoostUpAmount = Amount(v, at, prop.Name); break;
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
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (FieldName(prop, at, seen))
            {
                case "obstacleType": o.obstacleType = EnumValue<ObstacleType>(v, at, prop.Name); break;
                case "frequency": o.frequency = Frequency(v, at, prop.Name); break;
                default: throw at.Error(prop.Name, "is not a field of an obstacle entry");
            }
        }
        return o;
    }

    /// <summary>Every level from 1 up has exactly one record: no gap, no two records for one level.</summary>
    private static void CheckRanges(List<LevelConfiguration> list, string file)
    {
        var order = new int[list.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => list[a].minLevel != list[b].minLevel ? list[a].minLevel.CompareTo(list[b].minLevel) : a.CompareTo(b));
        long next = 1; // first level no record has covered yet
        int previous = -1;
        foreach (int i in order)
        {
            var r = list[i];
            if (previous >= 0 && r.minLevel < list[previous].maxLevel)
            {
                int first = Math.Min(previous, i), second = Math.Max(previous, i);
                var a = list[first];
                var b = list[second];
                string both = LevelsLabel(Math.Max(a.minLevel, b.minLevel), Math.Min(a.maxLevel, b.maxLevel));
                throw new ContentException($"{file}: record {first} ({LevelsLabel(a.minLevel, a.maxLevel)}) and record {second} ({LevelsLabel(b.minLevel, b.maxLevel)}) " +
                    $"both cover {both}; each level needs exactly one record");
            }
            if (r.minLevel > next) throw NoRecordFor(file, next);
            next = r.maxLevel;
            previous = i;
        }
        if (next < int.MaxValue) throw NoRecordFor(file, next);
    }

    private static ContentException NoRecordFor(string file, long level) =>
        new($"{file}: no record covers level {level}; the ranges must reach every level from 1 up (end the last record with maxLevel {int.MaxValue})");

    private static List<T> ReadList<T>(JsonElement v, Place at, string field, Func<JsonElement, Place, T> read)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error(field, $"must be a list, got {Describe(v)}");
        int n = v.GetArrayLength();
        if (n > MaxListEntries) throw at.Error(field, $"has {n} entries; a list holds at most {MaxListEntries}");
        var list = new List<T>(n);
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

    /// <summary>A whole number within the field's bounds (see the remarks of this class).</summary>
    private static int Amount(JsonElement v, Place at, string field)
    {
        var (min, max, what) = BoundsOf(field);
        // A whole number too big for an int (2e9, 1e12) is out of bounds, not merely malformed.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d))
        {
            if (d > max) throw at.Error(field, $"({v.GetRawText()}) is above {max}, {what}");
            if (d < min)
            {
                throw at.Error(field, min == 0 ? $"({v.GetRawText()}) must not be negative"
                    : min > 0 ? $"({v.GetRawText()}) must be at least {min}{WhyAtLeast(field)}"
                    : $"({v.GetRawText()}) is below {min}, {what}");
            }
        }
        return Int(v, at, field);
    }

    private static (int Min, int Max, string What) BoundsOf(string field) => field switch
    {
        "minTotalPlatformAmount" or "maxTotalPlatformAmount" => (0, MaxPlatformsPerRun, "the most platforms a run can have"),
        "minPlatformAmountPerPath" or "maxPlatformAmountPerPath" => (0, MaxPlatformsPerPath, "the most platforms one straight path can have"),
        "minCoinItemAmount" or "maxCoinItemAmount" => (0, MaxCoinsPerPlatform, "the most coins one platform can hold"),
        "minWallAmount" or "maxWallAmount" => (0, MaxWallsPerRun, "the most walls a run can have"),
        "minWallHealthAmount" or "maxWallHealthAmount" or "minHealthAmount" or "maxHealthAmount" => (0, MaxHitPoints, "the most health a wall or tower can have"),
        "minDamageAmount" or "maxDamageAmount" => (0, MaxHitPoints, "the most damage a bullet can do"),
        "minPlayerMovementSpeed" or "maxPlayerMovementSpeed" => (MinPlayerMovementSpeed, MaxPlayerSpeed, "the fastest the player can run (units per second)"),
        "minPlayerSteeringSpeed" or "maxPlayerSteeringSpeed" => (0, MaxPlayerSpeed, "the fastest the player can steer"),
        "towerAmountPerPath" => (0, MaxTowersPerEntry, "the most towers an entry can ask for (a platform holds five)"),
        "towerHeightAmount" => (0, MaxTowerSegments, "the most segments a tower can have"),
        "towerDetectRange" => (0, MaxDetectRange, "the farthest a tower can see (units)"),
        "bulletMovementSpeed" => (0, MaxBulletSpeed, "the fastest a tower bullet can fly (units per second)"),
        "minBoostUpAmount" or "maxBoostUpAmount" => (-MaxBoostAmount, MaxBoostAmount, "the most a booster can change a stat by, up or down"),
        _ => throw new InvalidOperationException($"no bounds for the field '{field}'"),
    };

    private static string WhyAtLeast(string field) => field switch
    {
        "minPlayerMovementSpeed" or "maxPlayerMovementSpeed" => " unit a second: a runner that does not move never reaches the finish",
        _ => "",
    };

    private static float Float(JsonElement v, Place at, string field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        throw at.Error(field, $"must be a number, got {Describe(v)}");
    }

    private static float Frequency(JsonElement v, Place at, string field)
    {
        float f = Float(v, at, field);
        if (f < 0f) throw at.Error(field, $"({Num(f)}) is negative; frequencies are weights of 0 or more");
        // Bounded so that the weights of a whole list still add up to a finite number.
        if (f > MaxFrequency) throw at.Error(field, $"({Num(f)}) is above {Num(MaxFrequency)}, the largest weight");
        return f;
    }

    private static string Text(JsonElement v, Place at, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw at.Error(field, $"must be a text, got {Describe(v)}");
        return TryText(v, out string? s) ? s : throw at.Error(field, $"is not valid text: {BrokenText}");
    }

    private const string BrokenText = "it holds half of a surrogate pair (an escape such as \\ud800 with no partner)";

    /// <summary>The string, or false when it cannot be one: JSON escapes can spell half of a surrogate pair, which no string holds.</summary>
    private static bool TryText(JsonElement v, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? s)
    {
        try
        {
            s = v.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            s = null;
            return false;
        }
    }

    /// <summary>A property's name, refused when it is not valid text or was given before in the same object (the last would win unseen).</summary>
    private static string FieldName(JsonProperty prop, Place at, HashSet<string> seen)
    {
        string name;
        try { name = prop.Name; }
        catch (InvalidOperationException) { throw at.Error(null, $"has a field whose name is not valid text: {BrokenText}"); }
        if (!seen.Add(name)) throw at.Error(name, "is given twice; write each field once");
        return name;
    }

    /// <summary>Refuses <paramref name="field"/> given more than once, before anything is read from it.</summary>
    private static void OnceAtMost(JsonElement e, Place at, string field)
    {
        int n = 0;
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.NameEquals(field) && ++n > 1) throw at.Error(field, "is given twice; write each field once");
        }
    }

    private static ContentException TooLarge(string file, long size) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{file}: is {size:N0} bytes; a level list is at most {MaxFileSize:N0}"));

    private static Color Colour(JsonElement v, Place at, string field)
    {
        string s = Text(v, at, field);
        if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) return c;
        throw at.Error(field, $"(\"{Shorten(s)}\") is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    /// <summary>A colour of something solid in the world: drawn opaque, so a colour that is not is refused rather than shown otherwise.</summary>
    private static Color Opaque(JsonElement v, Place at, string field)
    {
        var c = Colour(v, at, field);
        if (c.A < 1f) throw at.Error(field, $"(\"{Shorten(v.GetString() ?? "")}\") must be opaque (no alpha below FF): the world is drawn solid");
        return c;
    }

    private static T EnumValue<T>(JsonElement v, Place at, string field) where T : struct, Enum
    {
        string s = Text(v, at, field);
        // Names only, exactly as written: a number or a near miss is a mistake, not a value.
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, s, StringComparison.Ordinal)) return Enum.Parse<T>(name);
        }
        throw at.Error(field, $"(\"{Shorten(s)}\") is not a known {typeof(T).Name} value; use one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => TryText(v, out string? s) ? $"the text \"{Shorten(s)}\"" : "a text that is not valid (half of a surrogate pair)",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{v.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A text as a message quotes it: long ones cut, so a line stays a line.</summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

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
