/*
 * Checks the loader that turns reward JSON into the days of the daily cycle. One test reads the
 * shipped data through LoadShipped and holds it to the game's balance rules; the others hand text
 * straight to Parse, with a file name that must come back in the error.
 */
namespace Tarnwick.Tests.Game.Progression;

public sealed class DailyRewardListLoaderTests
{
    [Fact]
    public void The_shipped_cycle_is_nine_days_in_order_rising_to_a_day_9_jackpot()
    {
        var days = DailyRewardListLoader.LoadShipped();
        Assert.Equal(9, days.Length);
        for (int i = 0; i < days.Length; i++) Assert.Equal((DayType)i, days[i].DayType);
        // The comparison is strict, so two neighbouring days with equal coins fail as well.
        for (int i = 1; i < days.Length; i++) Assert.True(days[i].CoinAmount > days[i - 1].CoinAmount, $"{days[i]} rises above {days[i - 1]}");
        // The jackpot stands out: well over the day before it.
        Assert.True(days[8].CoinAmount >= 2 * days[7].CoinAmount, $"{days[8]} is a jackpot after {days[7]}");
        // Day 1 is worth coming back for: at least the cheapest upgrade.
        Assert.True(days[0].CoinAmount >= DataManager.PriceToUpgradeFireDistance, $"{days[0]} buys an upgrade");
    }

    /// <summary>
    /// A row pairs bad JSON with a fragment of the expected message. The names "0" and "DAY_1,
    /// DAY_2" are there because Enum.TryParse would accept both; the loader has to insist on the
    /// exact name.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{", "not valid JSON" },
        { "{}", "expected an array" },
        { "[]", "the cycle has 0 days" },
        { Days(10), "the cycle has 10 days" },
        { "[ 5 ]", "day entry 1: must be an object" },
        { """[ { "coinAmount": 5 } ]""", "day entry 1: 'dayType' is missing" },
        { """[ { "dayType": "DAY_1" } ]""", "day entry 1: 'coinAmount' is missing" },
        { """[ { "dayType": "DAY_2", "coinAmount": 5 } ]""", "'dayType' is DAY_2, expected DAY_1" },
        { """[ { "dayType": "0", "coinAmount": 5 } ]""", "'dayType' (\"0\") is not DAY_1 to DAY_9" },
        { """[ { "dayType": "DAY_1, DAY_2", "coinAmount": 5 } ]""", "is not DAY_1 to DAY_9" },
        { """[ { "dayType": "day_1", "coinAmount": 5 } ]""", "is not DAY_1 to DAY_9" },
        { """[ { "dayType": "DAY_1", "coinAmount": -1 } ]""", "'coinAmount' (-1) must be 0 to 1000000" },
        { """[ { "dayType": "DAY_1", "coinAmount": 2.5 } ]""", "'coinAmount' must be a whole number" },
        { """[ { "dayType": "DAY_1", "coinAmount": "50" } ]""", "'coinAmount' must be a whole number" },
        { """[ { "dayType": "DAY_1", "coinAmount": 5, "coins": 5 } ]""", "'coins' is not a field of a reward day" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_cycle_is_refused_naming_the_file_the_day_and_the_field(string json, string expected)
    {
        // Assert.Throws wants this exact exception type, so a JSON parser's own exception escaping
        // from Parse would fail the test.
        var e = Assert.Throws<ContentException>(() => DailyRewardListLoader.Parse(json, "rewards.json"));
        Assert.StartsWith("rewards.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_fine_and_zero_coins_is_a_day()
    {
        var days = DailyRewardListLoader.Parse("""
            // a short cycle
            [ { "dayType": "DAY_1", "coinAmount": 0 }, { "dayType": "DAY_2", "coinAmount": 7, }, ]
            """, "rewards.json");
        Assert.Equal([(DayType.DAY_1, 0), (DayType.DAY_2, 7)], days.Select(d => (d.DayType, d.CoinAmount)));
    }

    /// <summary>
    /// Builds n valid-looking entries numbered from 1. Days(10) ends in DAY_10, which is no day
    /// name, yet the expected message is about the count: length is reported ahead of that entry's
    /// name.
    /// </summary>
    private static string Days(int n) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(i => $$"""{ "dayType": "DAY_{{i + 1}}", "coinAmount": 1 }""")) + "]";
}
