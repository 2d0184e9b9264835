namespace Tarnwick.Tests.Game.Progression;

public sealed class UtilitiesTests
{
    [Theory]
    [InlineData(86399, "23:59:59")] // one second short of a day
    [InlineData(3725, "1:2:5")]
    [InlineData(0, "0:0:0")]
    [InlineData(86400, "24:0:0")]
    [InlineData(59.4, "0:0:59")]
    [InlineData(58.5, "0:0:58")]   // half goes to the even neighbour
    [InlineData(59.5, "0:0:60")]   // ...even when that reads 60
    [InlineData(double.NaN, "0:0:0")]
    [InlineData(double.PositiveInfinity, "0:0:0")]
    public void SecondsToTimeFormat_writes_hours_minutes_seconds(double seconds, string expected)
    {
        Assert.Equal(expected, Utilities.SecondsToTimeFormat(seconds));
    }

    [Theory]
    [InlineData(125, "2:5")]
    [InlineData(3725, "2:5")] // whole hours are not shown
    [InlineData(0, "0:0")]
    [InlineData(3599, "59:59")]
    [InlineData(double.NaN, "0:0")]
    public void SecondsToMinutesFormat_writes_minutes_within_the_hour(double seconds, string expected)
    {
        Assert.Equal(expected, Utilities.SecondsToMinutesFormat(seconds));
    }
}
