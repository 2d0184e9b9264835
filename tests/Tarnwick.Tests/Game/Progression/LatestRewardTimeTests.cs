/*
 * Covers how the time of the last claimed reward is stored and read back. Save writes a local time
 * as text under one settings key, and Load parses it or returns null, which stands for never
 * claimed. The tests also look at the raw text, because that is the saved format.
 */
using Tarnwick.Tests.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Progression;

public sealed class LatestRewardTimeTests : IDisposable
{
    private readonly ServicesFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(2024, 3, 7, 9, 5, 2, "2024:3:7:9:5:2")]
    [InlineData(2023, 12, 31, 23, 59, 59, "2023:12:31:23:59:59")]
    [InlineData(2025, 1, 1, 0, 0, 0, "2025:1:1:0:0:0")]
    public void Saved_time_is_six_plain_numbers_and_reads_back_as_the_same_local_moment(int y, int mo, int d, int h, int mi, int s, string text)
    {
        // Whole seconds only: the six numbers have no room for a fraction, so a finer moment would
        // not come back equal.
        var moment = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        LatestRewardTime.Save(moment);
        game.ReopenSettings();
        Assert.Equal(text, Settings.GetString(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, ""));
        var read = LatestRewardTime.Load();
        Assert.Equal(moment, read);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Local, read!.Value.Kind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2024:3:7:9:5")]          // five pieces
    [InlineData("2024:3:7:9:5:2:")]       // trailing separator
    [InlineData("2024:3:7:9:5:x")]
    [InlineData("2024:13:1:0:0:0")]       // no month 13
    [InlineData("2023:2:29:0:0:0")]       // not a leap year
    [InlineData("2024:3:7:24:0:0")]
    [InlineData("2024:3:7:9:5:99999999999")]
    public void Garbage_reads_as_never_claimed_and_stays_stored(string stored)
    {
        Settings.SetString(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, stored);
        Assert.Null(LatestRewardTime.Load());
        // No row stores "?", so getting it back would mean that Load had removed the key.
        Assert.Equal(stored, Settings.GetString(PrefsKeys.PPK_SAVED_DAY_TIME_OF_LATEST_REWARD, "?"));
    }

    [Fact]
    public void Absent_time_reads_as_never_claimed()
    {
        Assert.Null(LatestRewardTime.Load());
    }
}
