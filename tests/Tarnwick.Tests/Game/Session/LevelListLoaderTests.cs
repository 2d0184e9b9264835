/*
 * Checks how the level list JSON is read: text goes into LevelListLoader.Parse, and a test looks
 * either at the message of the ContentException or at the LevelConfiguration objects that come
 * back. The refusals are tables of JSON and expected message text, run by the theory below each
 * table, while the facts cover accepted input, size limits and the shipped list. Small helpers
 * build the JSON so that a row usually holds one fault inside an otherwise good list. Level ranges
 * include minLevel and exclude maxLevel, so 7 to 10 is reported as levels 7-9. The tests share no
 * changing state and can run in any order.
 */
using System.Reflection;

namespace Tarnwick.Tests.Game.Session;

public sealed class LevelListLoaderTests
{
    /// <summary>
    /// Parse gets the JSON as a string, so this name only has to turn up at the front of the
    /// messages. Inside this class it hides System.IO.File.
    /// </summary>
    private const string File = "content/levels.json";

    // Two good records around the one under test, so the index in the message is not a coincidence.
    private static string With(string record) =>
        "[ { \"minLevel\": 1, \"maxLevel\": 7 }, " + record + ", { \"minLevel\": 10, \"maxLevel\": 2147483647 } ]";

    /// <summary>
    /// The second value of a row is a piece of the message, so many rows leave out the file name.
    /// Ranges exclude their end: records 1 to 5 and 6 and up leave level 5 without a record, and
    /// that is the level named. The obstacle type "1" is there because Enum.TryParse takes digits
    /// in a text as a value, while the loader must accept names only. Both platform amounts per
    /// path are 0 in their row so that the pair is in order and the lower bound is the only fault.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"minWallAmount\": 8, \"maxWallAmount\": 5 }"),
            "content/levels.json: record 1 (levels 7-9): field 'minWallAmount' (8) is above 'maxWallAmount' (5)" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"maxCoinItemAmount\": \"five\" }"),
            "content/levels.json: record 1 (levels 7-9): field 'maxCoinItemAmount' must be a whole number, got the text \"five\"" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"minTotalPlatformAmount\": 2.5 }"),
            "record 1 (levels 7-9): field 'minTotalPlatformAmount' must be a whole number, got the number 2.5" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"magnetItemFrequency\": -0.1 }"),
            "record 1 (levels 7-9): field 'magnetItemFrequency' (-0.1) is negative" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listTowerConfiguration\": [ {}, { \"frequency\": -1 } ] }"),
            "record 1 (levels 7-9): listTowerConfiguration[1]: field 'frequency' (-1) is negative" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listBoosterConfiguration\": [ { \"boosterType\": \"FIRE_SPEED_BOOSTER\" } ] }"),
            "record 1 (levels 7-9): listBoosterConfiguration[0]: field 'boosterType' (\"FIRE_SPEED_BOOSTER\") is not a known BoosterType value" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listObstacleConfiguration\": [ { \"obstacleType\": \"1\" } ] }"),
            "listObstacleConfiguration[0]: field 'obstacleType' (\"1\") is not a known ObstacleType value" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listBoosterConfiguration\": [ { \"minBoostUpAmount\": 3, \"maxBoostUpAmount\": 2 } ] }"),
            "listBoosterConfiguration[0]: field 'minBoostUpAmount' (3) is above 'maxBoostUpAmount' (2)" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"backgroundTopColor\": \"blue\" }"),
            "record 1 (levels 7-9): field 'backgroundTopColor' (\"blue\") is not a colour" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"minWalAmount\": 3 }"),
            "record 1 (levels 7-9): field 'minWalAmount' is not a field of a level record" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"minPlatformAmountPerPath\": 0, \"maxPlatformAmountPerPath\": 0 }"),
            "record 1 (levels 7-9): field 'minPlatformAmountPerPath' (0) must be at least 1" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 7 }"),
            "record 1 (level 7): field 'maxLevel' (7) must be above 'minLevel' (7)" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listTowerConfiguration\": {} }"),
            "record 1 (levels 7-9): field 'listTowerConfiguration' must be a list, got an object" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"backgroundMusicClip\": \"polka\" }"),
            "record 1 (levels 7-9): field 'backgroundMusicClip' names an unknown clip 'polka'" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"backgroundMusicClip\": 3 }"),
            "record 1 (levels 7-9): field 'backgroundMusicClip' must be a text, got the number 3" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listTowerConfiguration\": [ { \"towerFireRate\": 0 } ] }"),
            "listTowerConfiguration[0]: field 'towerFireRate' (0) must be above 0 seconds" },
        { With("[]"), "content/levels.json: record 1 must be an object, got a list" },
        { "[ { \"minLevel\": 1, \"maxLevel\": 5 }, { \"minLevel\": 6, \"maxLevel\": 2147483647 } ]", "content/levels.json: no record covers level 5" },
        { "[ { \"minLevel\": 1, \"maxLevel\": 5 } ]", "content/levels.json: no record covers level 5" },
        { "[]", "content/levels.json: the level list is empty" },
        { "{ \"levels\": [] }", "content/levels.json: expected an array of level records, got an object" },
        { "[ { \"minLevel\": 1, ", "content/levels.json: not valid JSON (line 1" },
    };

    /// <summary>
    /// Each row must end in a ContentException; xUnit's Throws wants that exact type, so a JSON or
    /// format exception that gets out of the loader fails the test too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_records_are_refused_with_the_file_record_and_field(string json, string expected)
    {
        // The clip lookup is passed in because the row with 'polka' can only be refused when there
        // is something to look the name up in. Tests with no clip in their JSON leave this
        // argument out.
        var e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(json, File, MusicClips.Find));
        Assert.Contains(expected, e.Message);
    }

    // A record of levels 7-9 with one field set, between the two good records.
    private static string Level(string field, string value) => With($"{{ \"minLevel\": 7, \"maxLevel\": 10, \"{field}\": {value} }}");

    /// <summary>
    /// The empty entry in front puts the faulty one at index 1, so a message that always said [0]
    /// would be caught. It also relies on an empty entry being valid. The value is pasted in as raw
    /// JSON: 0.2 stays a number, and a text would need its own quotes.
    /// Entry("listTowerConfiguration", "towerFireRate", "0.2") gives the list [ {}, {
    /// "towerFireRate": 0.2 } ].
    /// </summary>
    private static string Entry(string list, string field, string value) =>
        With($"{{ \"minLevel\": 7, \"maxLevel\": 10, \"{list}\": [ {{}}, {{ \"{field}\": {value} }} ] }}");

    /// <summary>
    /// Many rows go one step past a limit, such as 10001 against 10000, so a limit that moves by
    /// one is noticed. The huge ones check that size does not change the kind of message: 2e9 is a
    /// whole number that fits an int, 1e12 does not fit, and both are reported as above the bound.
    /// Whole number fields are quoted as written (2e9), fractional ones as formatted after reading
    /// (1e30 becomes 1E+30). The limits are plain numbers here, so a changed limit in the loader
    /// means editing these rows.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { Level("maxTotalPlatformAmount", "2e9"), "record 1 (levels 7-9): field 'maxTotalPlatformAmount' (2e9) is above 10000, the most platforms a run can have" },
        { Level("minTotalPlatformAmount", "10001"), "field 'minTotalPlatformAmount' (10001) is above 10000" },
        { Level("maxTotalPlatformAmount", "2000000000"), "field 'maxTotalPlatformAmount' (2000000000) is above 10000" },
        { Level("maxPlatformAmountPerPath", "1001"), "field 'maxPlatformAmountPerPath' (1001) is above 1000, the most platforms one straight path can have" },
        { Level("maxCoinItemAmount", "21"), "field 'maxCoinItemAmount' (21) is above 20, the most coins one platform can hold" },
        { Level("maxWallAmount", "1e12"), "field 'maxWallAmount' (1e12) is above 100, the most walls a run can have" },
        { Level("maxWallHealthAmount", "100001"), "field 'maxWallHealthAmount' (100001) is above 100000" },
        { Level("maxPlayerMovementSpeed", "61"), "field 'maxPlayerMovementSpeed' (61) is above 60, the fastest the player can run" },
        { Level("maxPlayerSteeringSpeed", "5000"), "field 'maxPlayerSteeringSpeed' (5000) is above 60" },
        { Level("minCoinItemAmount", "-1"), "field 'minCoinItemAmount' (-1) must not be negative" },
        { Level("minPlayerMovementSpeed", "0"), "field 'minPlayerMovementSpeed' (0) must be at least 1 unit a second: a runner that does not move never reaches the finish" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"minPlayerMovementSpeed\": 0, \"maxPlayerMovementSpeed\": 0 }"), "field 'minPlayerMovementSpeed' (0) must be at least 1" },
        { Level("magnetItemFrequency", "1e30"), "field 'magnetItemFrequency' (1E+30) is above 1000000, the largest weight" },
        { Entry("listTowerConfiguration", "towerAmountPerPath", "2147483647"), "record 1 (levels 7-9): listTowerConfiguration[1]: field 'towerAmountPerPath' (2147483647) is above 100" },
        { Entry("listTowerConfiguration", "towerHeightAmount", "11"), "listTowerConfiguration[1]: field 'towerHeightAmount' (11) is above 10, the most segments a tower can have" },
        { Entry("listTowerConfiguration", "towerFireRate", "0.2"), "listTowerConfiguration[1]: field 'towerFireRate' (0.2) is below 0.25, the shortest time between two shots of a tower (seconds)" },
        { Entry("listTowerConfiguration", "towerDetectRange", "1001"), "field 'towerDetectRange' (1001) is above 1000" },
        { Entry("listTowerConfiguration", "bulletMovementSpeed", "1001"), "field 'bulletMovementSpeed' (1001) is above 1000" },
        { Entry("listTowerConfiguration", "maxHealthAmount", "100001"), "field 'maxHealthAmount' (100001) is above 100000" },
        { Entry("listTowerConfiguration", "maxDamageAmount", "100001"), "field 'maxDamageAmount' (100001) is above 100000, the most damage a bullet can do" },
        { Entry("listTowerConfiguration", "frequency", "3e38"), "listTowerConfiguration[1]: field 'frequency' (3E+38) is above 1000000" },
        { Entry("listBoosterConfiguration", "minBoostUpAmount", "-1001"), "listBoosterConfiguration[1]: field 'minBoostUpAmount' (-1001) is below -1000, the most a booster can change a stat by" },
        { Entry("listBoosterConfiguration", "maxBoostUpAmount", "1001"), "field 'maxBoostUpAmount' (1001) is above 1000" },
        { Entry("listObstacleConfiguration", "frequency", "1000001"), "listObstacleConfiguration[1]: field 'frequency' (1000001) is above 1000000" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listObstacleConfiguration\": [" + string.Join(",", Enumerable.Repeat("{}", 1001)) + "] }"),
            "record 1 (levels 7-9): field 'listObstacleConfiguration' has 1001 entries; a list holds at most 1000" },
    };

    /// <summary>
    /// These values are well-formed JSON of the right type, so what is tested is the range check
    /// and the wording that tells the designer which bound was crossed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Counts_a_run_cannot_play_are_refused_naming_file_record_field_and_bound(string json, string expected)
    {
        // No clip lookup is given, which Parse allows; the limits have to hold without one.
        var e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(json, File));
        // Most rows leave out the file name, so it is checked here once for the whole table.
        Assert.StartsWith("content/levels.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The counterpart of the table above: a record with its limited fields exactly on their bounds
    /// must load, which fails if a check uses "at or above" where it should use "above". The
    /// numbers come from the loader's constants, so this test follows a changed limit by itself.
    /// </summary>
    [Fact]
    public void Every_bound_itself_is_still_accepted()
    {
        // The numbers are written into JSON, which needs a point for decimals. Under a culture
        // with a decimal comma the fire rate 0.25 would become 0,25 and the text would no longer
        // parse.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The fire rate is the time between shots, so its limit is the smallest value while the
        // other fields sit at their largest. Least and most health, and least and most damage, are
        // set equal, which shows that such a pair may be equal, unlike minLevel and maxLevel.
        string tower = string.Create(inv, $"{{ \"towerAmountPerPath\": {LevelListLoader.MaxTowersPerEntry}, \"towerHeightAmount\": {LevelListLoader.MaxTowerSegments}, " +
            $"\"towerDetectRange\": {LevelListLoader.MaxDetectRange}, \"bulletMovementSpeed\": {LevelListLoader.MaxBulletSpeed}, \"towerFireRate\": {LevelListLoader.MinTowerFireRate}, " +
            $"\"minHealthAmount\": {LevelListLoader.MaxHitPoints}, \"maxHealthAmount\": {LevelListLoader.MaxHitPoints}, \"minDamageAmount\": {LevelListLoader.MaxHitPoints}, " +
            $"\"maxDamageAmount\": {LevelListLoader.MaxHitPoints}, \"frequency\": {LevelListLoader.MaxFrequency} }}");
        // A booster can lower a stat as well as raise it, so the same constant limits both ends,
        // once with its sign turned.
        string booster = string.Create(inv, $"{{ \"minBoostUpAmount\": {-LevelListLoader.MaxBoostAmount}, \"maxBoostUpAmount\": {LevelListLoader.MaxBoostAmount} }}");
        // One record covers level 1 and up, so no gap or overlap can be the reason for a refusal.
        // Steering may be 0, but running speed starts at its own minimum, because a runner who
        // stands still never finishes. The obstacle list is filled with empty entries, which are
        // valid, up to the longest length allowed.
        string json = string.Create(inv, $"[ {{ \"minLevel\": 1, \"maxLevel\": 2147483647, " +
            $"\"minTotalPlatformAmount\": {LevelListLoader.MaxPlatformsPerRun}, \"maxTotalPlatformAmount\": {LevelListLoader.MaxPlatformsPerRun}, " +
            $"\"minPlatformAmountPerPath\": {LevelListLoader.MaxPlatformsPerPath}, \"maxPlatformAmountPerPath\": {LevelListLoader.MaxPlatformsPerPath}, " +
            $"\"minCoinItemAmount\": {LevelListLoader.MaxCoinsPerPlatform}, \"maxCoinItemAmount\": {LevelListLoader.MaxCoinsPerPlatform}, " +
            $"\"minWallAmount\": {LevelListLoader.MaxWallsPerRun}, \"maxWallAmount\": {LevelListLoader.MaxWallsPerRun}, " +
            $"\"minWallHealthAmount\": {LevelListLoader.MaxHitPoints}, \"maxWallHealthAmount\": {LevelListLoader.MaxHitPoints}, " +
            $"\"minPlayerMovementSpeed\": {LevelListLoader.MinPlayerMovementSpeed}, \"maxPlayerMovementSpeed\": {LevelListLoader.MaxPlayerSpeed}, " +
            $"\"minPlayerSteeringSpeed\": 0, \"maxPlayerSteeringSpeed\": {LevelListLoader.MaxPlayerSpeed}, " +
            $"\"magnetItemFrequency\": {LevelListLoader.MaxFrequency}, \"listTowerConfiguration\": [ {tower} ], \"listBoosterConfiguration\": [ {booster} ], " +
            $"\"listObstacleConfiguration\": [{string.Join(",", Enumerable.Repeat("{}", LevelListLoader.MaxListEntries))}] }} ]");

        // Loading without an exception is not enough: the values are read back below, so a loader
        // that quietly cut a number down to something smaller would fail as well.
        var level = Assert.Single(LevelListLoader.Parse(json, File));
        Assert.Equal((LevelListLoader.MaxPlatformsPerRun, LevelListLoader.MaxPlatformsPerPath, LevelListLoader.MaxCoinsPerPlatform, LevelListLoader.MaxWallsPerRun),
            (level.MaxTotalPlatformAmount, level.MaxPlatformAmountPerPath, level.MaxCoinItemAmount, level.MaxWallAmount));
        Assert.Equal((LevelListLoader.MinPlayerMovementSpeed, LevelListLoader.MaxPlayerSpeed), (level.MinPlayerMovementSpeed, level.MaxPlayerMovementSpeed));
        var t = level.ListTowerConfiguration[0];
        Assert.Equal((LevelListLoader.MaxTowersPerEntry, LevelListLoader.MaxTowerSegments, LevelListLoader.MinTowerFireRate), (t.TowerAmountPerPath, t.TowerHeightAmount, t.TowerFireRate));
        Assert.Equal(-LevelListLoader.MaxBoostAmount, level.ListBoosterConfiguration[0].MinBoostUpAmount);
        Assert.Equal(LevelListLoader.MaxListEntries, level.ListObstacleConfiguration.Count);
    }

    public static TheoryData<string, string> BrokenTexts => new()
    {
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"backgroundTopColor\": \"#FF\\ud800\" }"),
            "content/levels.json: record 1 (levels 7-9): field 'backgroundTopColor' is not valid text: it holds half of a surrogate pair" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"backgroundMusicClip\": \"\\udfff\" }"),
            "record 1 (levels 7-9): field 'backgroundMusicClip' is not valid text" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"maxCoinItemAmount\": \"\\ud800\" }"),
            "record 1 (levels 7-9): field 'maxCoinItemAmount' must be a whole number, got a text that is not valid (half of a surrogate pair)" },
        { With("{ \"minLevel\": \"\\ud800\", \"maxLevel\": 10 }"),
            "record 1: field 'minLevel' must be a whole number, got a text that is not valid" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"\\ud800x\": 3 }"),
            "record 1 (levels 7-9) has a field whose name is not valid text: it holds half of a surrogate pair" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listBoosterConfiguration\": [ { \"boosterType\": \"\\ud800\" } ] }"),
            "record 1 (levels 7-9): listBoosterConfiguration[0]: field 'boosterType' is not valid text" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listTowerConfiguration\": [ {}, \"\\ud800\" ] }"),
            "record 1 (levels 7-9): listTowerConfiguration[1] must be an object, got a text that is not valid" },
        { "[ \"\\ud800\" ]", "content/levels.json: record 0 must be an object, got a text that is not valid" },
        { "\"\\ud800\"", "content/levels.json: expected an array of level records, got a text that is not valid" },
    };

    /// <summary>
    /// Half a surrogate pair, which JSON can spell as an escape but no string can hold, in any field, name or
    /// entry: the usual one-line message, itself valid text (writing it out cannot fail), never an exception of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void Text_that_is_half_a_surrogate_pair_is_refused_with_a_message_that_can_be_written(string json, string expected)
    {
        // A JSON reader may throw an exception of its own when asked for such a text as a string.
        // Only ContentException passes here.
        var e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(json, File, MusicClips.Find));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // With this flag the encoder throws on half a pair instead of writing a replacement
        // character, so a message that copied the broken text would fail the test here.
        _ = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(e.Message);
    }

    /// <summary>
    /// The last row gives the same value twice and is still refused, so the check is on the name
    /// and does not compare values. When minLevel itself is repeated the range is in doubt, and the
    /// label drops to "record 1" with no levels.
    /// </summary>
    public static TheoryData<string, string> Repeated => new()
    {
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"maxWallAmount\": 3, \"maxWallAmount\": 9 }"),
            "content/levels.json: record 1 (levels 7-9): field 'maxWallAmount' is given twice; write each field once" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"minLevel\": 8 }"), "content/levels.json: record 1: field 'minLevel' is given twice" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listTowerConfiguration\": [ { \"frequency\": 0.1, \"frequency\": 0.9 } ] }"),
            "record 1 (levels 7-9): listTowerConfiguration[0]: field 'frequency' is given twice" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listBoosterConfiguration\": [ { \"boosterType\": \"FIRE_RATE_BOOSTER\", \"boosterType\": \"BULLET_LINE_BOOSTER\" } ] }"),
            "listBoosterConfiguration[0]: field 'boosterType' is given twice" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"listObstacleConfiguration\": [ {}, { \"obstacleType\": \"SAW_OBSTACLE\", \"obstacleType\": \"SAW_OBSTACLE\" } ] }"),
            "listObstacleConfiguration[1]: field 'obstacleType' is given twice" },
    };

    /// <summary>A field written twice is a mistake either way (which one did the designer mean?); the last must not win unseen.</summary>
    [Theory]
    [MemberData(nameof(Repeated))]
    public void A_field_given_twice_in_one_record_or_entry_is_refused(string json, string expected)
    {
        // JSON parsers commonly accept a repeated name, so this refusal has to come from a check
        // on the names and cannot be left to the syntax.
        var e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(json, File));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Both limits are tried from each side: exactly at the cap loads, one more is refused.
    /// </summary>
    [Fact]
    public void A_list_of_more_records_than_the_cap_or_a_file_larger_than_it_is_refused_before_it_is_built()
    {
        // Record i covers only level i, since its end i + 1 is excluded, and the last one runs on
        // to int.MaxValue. The ranges therefore have no gap or overlap, and the number of records
        // is the only thing wrong.
        string many = "[ " + string.Join(", ", Enumerable.Range(1, LevelListLoader.MaxRecords + 1).Select(i =>
            $"{{ \"minLevel\": {i}, \"maxLevel\": {(i == LevelListLoader.MaxRecords + 1 ? int.MaxValue : i + 1)} }}")) + " ]";
        var e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(many, File));
        Assert.Equal($"content/levels.json: has {LevelListLoader.MaxRecords + 1} level records; a list holds at most {LevelListLoader.MaxRecords}", e.Message);
        // One fewer is a list like any other.
        string most = "[ " + string.Join(", ", Enumerable.Range(1, LevelListLoader.MaxRecords).Select(i =>
            $"{{ \"minLevel\": {i}, \"maxLevel\": {(i == LevelListLoader.MaxRecords ? int.MaxValue : i + 1)} }}")) + " ]";
        Assert.Equal(LevelListLoader.MaxRecords, LevelListLoader.Parse(most, File).Count);

        // Spaces after the closing bracket are valid JSON, so they change the size and nothing
        // else. The text is plain ASCII, one byte to a character, which is why the string's length
        // can be used to reach a limit counted in bytes.
        string padded = "[ { \"minLevel\": 1, \"maxLevel\": 2147483647 } ]";
        padded += new string(' ', LevelListLoader.MaxFileSize - padded.Length);
        Assert.Single(LevelListLoader.Parse(padded, File));
        // One space more takes the same valid list over the limit.
        e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(padded + " ", File));
        // N0 groups the digits by culture, for example 1234567 as 1,234,567, so the expected text
        // is built with the invariant culture to match on any machine.
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"content/levels.json: is {LevelListLoader.MaxFileSize + 1:N0} bytes; a level list is at most {LevelListLoader.MaxFileSize:N0}"), e.Message);
    }

    /// <summary>
    /// Builds a whole list from the pairs, without the two good records that With adds, so a pair's
    /// position in the call is the record index in the message. Max is excluded: (1, 5) covers
    /// levels 1 to 4.
    /// </summary>
    private static string Ranges(params (int Min, int Max)[] ranges) =>
        "[ " + string.Join(", ", ranges.Select(r => $"{{ \"minLevel\": {r.Min}, \"maxLevel\": {r.Max} }}")) + " ]";

    /// <summary>
    /// Touching ranges are fine, since (1, 5) ends at 4 and a record from 5 follows it. In the
    /// first row the second record starts at 4, so both cover level 4. A range up to 2147483647 is
    /// written as "and up". The two records are named in list order, even when the later one has
    /// the lower levels, and the overlap is given as a single level or as a span such as 10-11.
    /// </summary>
    public static TheoryData<string, string> Overlapping => new()
    {
        { Ranges((1, 5), (4, 2147483647)), "content/levels.json: record 0 (levels 1-4) and record 1 (levels 4 and up) both cover level 4; each level needs exactly one record" },
        { Ranges((1, 10), (1, 2147483647)), "record 0 (levels 1-9) and record 1 (levels 1 and up) both cover levels 1-9" },
        { Ranges((5, 2147483647), (1, 5), (7, 9)), "record 0 (levels 5 and up) and record 2 (levels 7-8) both cover levels 7-8" },
        { Ranges((1, 4), (4, 20), (10, 12), (20, 2147483647)), "record 1 (levels 4-19) and record 2 (levels 10-11) both cover levels 10-11" },
        { Ranges((1, 4), (4, 2147483647), (3, 4)), "record 0 (levels 1-3) and record 2 (level 3) both cover level 3" },
    };

    /// <summary>
    /// The records need not be neighbours in the list: in the third row records 0 and 2 clash,
    /// while record 1 between them only touches record 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overlapping))]
    public void Overlapping_level_ranges_are_refused_naming_both_records(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(json, File));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Together the three ranges cover 1-3, 4-9 and 10 and up, so the check for gaps and overlaps
    /// must not depend on the order in the file.
    /// </summary>
    [Fact]
    public void Records_in_any_order_that_cover_each_level_once_load()
    {
        var list = LevelListLoader.Parse(Ranges((10, 2147483647), (1, 4), (4, 10)), File);
        // The list keeps the order of the file and is not sorted by level, so code that looks up a
        // level has to search by range and cannot go by position.
        Assert.Equal([10, 1, 4], list.Select(l => l.MinLevel));
    }

    /// <summary>
    /// A missing resource must surface as the same exception type as bad content, with the path
    /// that was asked for, and not as a null or a stream error.
    /// </summary>
    [Fact]
    public void A_missing_file_is_named()
    {
        var e = Assert.Throws<ContentException>(() => LevelListLoader.ReadResource("content/nowhere.json"));
        Assert.Equal("content/nowhere.json: file is missing from the game's content", e.Message);
    }

    /// <summary>
    /// Guards the rule that a level record only has to state what differs: a field left out must
    /// equal that of a new LevelConfiguration.
    /// </summary>
    [Fact]
    public void Absent_fields_keep_the_construction_defaults_and_given_ones_are_read()
    {
        var list = LevelListLoader.Parse(
            "[ { \"minLevel\": 1, \"maxLevel\": 2147483647, \"maxWallAmount\": 12, \"backgroundTopColor\": \"#FF8000\", " +
            "\"listBoosterConfiguration\": [ { \"boosterType\": \"BULLET_LINE_BOOSTER\" } ], " +
            "\"listObstacleConfiguration\": [ { \"obstacleType\": \"SWINGER_OBSTACLE\", \"frequency\": 0.5 } ] } ]", File);

        var read = Assert.Single(list);
        var fresh = new LevelConfiguration();
        // Going over the properties by reflection means that one added later is compared too,
        // without a change here.
        foreach (var p in typeof(LevelConfiguration).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // These are set in the JSON above or are checked by hand below. A field added to the
            // JSON with a value other than its default must be added here as well. MinLevel is not
            // skipped, so the test relies on its default being 1, the value in the JSON.
            if (p.Name is "MaxLevel" or "MaxWallAmount" or "BackgroundTopColor" or "ListBoosterConfiguration" or "ListObstacleConfiguration" or "ListTowerConfiguration") continue;
            Assert.Equal(p.GetValue(fresh), p.GetValue(read));
        }
        Assert.Equal(12, read.MaxWallAmount);
        // Hex 80 is 128 of 255, about 0.502, so comparing with 0.5 would fail.
        Assert.Equal(new Tarnwick.Platform.Color(1f, 128 / 255f, 0f), read.BackgroundTopColor);
        Assert.Empty(read.ListTowerConfiguration);
        var booster = Assert.Single(read.ListBoosterConfiguration);
        // Only the type was given; the frequency and the range from -2 to 2 are the defaults of a
        // booster entry, so defaults apply inside the lists too.
        Assert.Equal((BoosterType.BULLET_LINE_BOOSTER, 0.1f, -2, 2), (booster.BoosterType, booster.Frequency, booster.MinBoostUpAmount, booster.MaxBoostUpAmount));
        var obstacle = Assert.Single(read.ListObstacleConfiguration);
        Assert.Equal((ObstacleType.SWINGER_OBSTACLE, 0.5f), (obstacle.ObstacleType, obstacle.Frequency));
    }

    /// <summary>
    /// Runs the real content through the same checks, so a mistake in the shipped levels fails here
    /// before anyone starts the game.
    /// </summary>
    [Fact]
    public void The_shipped_list_loads_and_validates()
    {
        var levels = LevelListLoader.LoadShipped();
        // The loader takes records in any order, but this test also wants the shipped list to
        // begin with level 1 and to end with the open range.
        Assert.Equal(1, levels[0].MinLevel);
        Assert.Equal(int.MaxValue, levels[^1].MaxLevel);
        // Loaded again with the clip lookup, so that a record whose music was not resolved shows
        // up as a null clip.
        Assert.All(LevelListLoader.LoadShipped(MusicClips.Find), l => Assert.NotNull(l.BackgroundMusicClip));
        // On good content this returns a text that begins with the file name; bad content would
        // throw and fail the test.
        Assert.StartsWith("content/levels.json: ", GameSetup.ValidateContent());
    }

    /// <summary>
    /// The second colour has eight digits and so carries an alpha that is not full. It is a valid
    /// colour, refused because the track must be opaque, whereas "green" is no colour at all. A new
    /// SceneryKind value changes the list of names in the first message, and that row with it.
    /// </summary>
    public static TheoryData<string, string> BadLooks() => new()
    {
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"sceneryKind\": \"JUNGLE\" }"), "field 'sceneryKind' (\"JUNGLE\") is not a known SceneryKind value; use one of ISLANDS, CLOUDS, CANYON" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"trackColor\": \"#11223380\" }"), "field 'trackColor' (\"#11223380\") must be opaque" },
        { With("{ \"minLevel\": 7, \"maxLevel\": 10, \"sceneryLandColor\": \"green\" }"), "field 'sceneryLandColor' (\"green\") is not a colour" },
    };

    /// <summary>A world the game cannot draw is refused when the game starts, naming the field, not shown otherwise.</summary>
    [Theory]
    [MemberData(nameof(BadLooks))]
    public void A_look_the_world_cannot_wear_is_refused_naming_the_field(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(json, File));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Follows the values through both steps, from JSON to record and from record to WorldLook. The
    /// two colours differ, so mixing up track and rock would fail.
    /// </summary>
    [Fact]
    public void A_record_s_look_is_read_into_its_world()
    {
        // Index 1 is the record under test, because With puts a good record before it.
        var level = LevelListLoader.Parse(With("{ \"minLevel\": 7, \"maxLevel\": 10, \"sceneryKind\": \"CANYON\", \"trackColor\": \"#102030\", \"sceneryRockColor\": \"#405060\" }"), File)[1];
        var look = WorldLook.Of(level);
        Assert.Equal((SceneryKind.CANYON, Tarnwick.Platform.Color.Hex("#102030"), Tarnwick.Platform.Color.Hex("#405060")), (look.Kind, look.Track, look.Rock));
    }
}
