using System.Reflection;

namespace Tarnwick.Tests.Game.Session;

public sealed class LevelListLoaderTests
{
    private const string File = "content/levels.json";

    // Two good records around the one under test, so the index in the message is not a coincidence.
    private static string With(string record) =>
        "[ { \"minLevel\": 1, \"maxLevel\": 7 }, " + record + ", { \"minLevel\": 10, \"maxLevel\": 2147483647 } ]";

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

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_records_are_refused_with_the_file_record_and_field(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => LevelListLoader.Parse(json, File, MusicClips.Find));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var e = Assert.Throws<ContentException>(() => LevelListLoader.ReadResource("content/nowhere.json"));
        Assert.Equal("content/nowhere.json: file is missing from the game's content", e.Message);
    }

    [Fact]
    public void Absent_fields_keep_the_construction_defaults_and_given_ones_are_read()
    {
        var list = LevelListLoader.Parse(
            "[ { \"minLevel\": 1, \"maxLevel\": 2147483647, \"maxWallAmount\": 12, \"backgroundTopColor\": \"#FF8000\", " +
            "\"listBoosterConfiguration\": [ { \"boosterType\": \"BULLET_LINE_BOOSTER\" } ], " +
            "\"listObstacleConfiguration\": [ { \"obstacleType\": \"SWINGER_OBSTACLE\", \"frequency\": 0.5 } ] } ]", File);

        var read = Assert.Single(list);
        var fresh = new LevelConfiguration();
        foreach (var p in typeof(LevelConfiguration).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.Name is "MaxLevel" or "MaxWallAmount" or "BackgroundTopColor" or "ListBoosterConfiguration" or "ListObstacleConfiguration" or "ListTowerConfiguration") continue;
            Assert.Equal(p.GetValue(fresh), p.GetValue(read));
        }
        Assert.Equal(12, read.MaxWallAmount);
        Assert.Equal(new Tarnwick.Platform.Color(1f, 128 / 255f, 0f), read.BackgroundTopColor);
        Assert.Empty(read.ListTowerConfiguration);
        var booster = Assert.Single(read.ListBoosterConfiguration);
        Assert.Equal((BoosterType.BULLET_LINE_BOOSTER, 0.1f, -2, 2), (booster.BoosterType, booster.Frequency, booster.MinBoostUpAmount, booster.MaxBoostUpAmount));
        var obstacle = Assert.Single(read.ListObstacleConfiguration);
        Assert.Equal((ObstacleType.SWINGER_OBSTACLE, 0.5f), (obstacle.ObstacleType, obstacle.Frequency));
    }

    [Fact]
    public void The_shipped_list_loads_and_validates()
    {
        var levels = LevelListLoader.LoadShipped();
        Assert.Equal(1, levels[0].MinLevel);
        Assert.Equal(int.MaxValue, levels[^1].MaxLevel);
        Assert.All(LevelListLoader.LoadShipped(MusicClips.Find), l => Assert.NotNull(l.BackgroundMusicClip));
        Assert.StartsWith("content/levels.json: ", GameSetup.ValidateContent());
    }
}
