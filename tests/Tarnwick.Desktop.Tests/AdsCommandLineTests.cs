/*
 * Runs argument lists through CommandLine.TryParse and checks the outcome. Accepted lists are
 * followed on into the game options, where the ads mode and the no-ads switch must agree; refused
 * ones must return false with a message that names the problem.
 */
using Tarnwick.Desktop.Ads;

namespace Tarnwick.Desktop.Tests;

public sealed class AdsCommandLineTests
{
    public static TheoryData<string[], AdsMode?, bool> Accepted => new()
    {
        // arguments, --ads mode, whether the game runs without ads
        { ["--ads", "fill"], AdsMode.Fill, false },
        { ["--ads", "complete", "--simulate", "5"], AdsMode.Complete, false },
        { ["--simulate", "5", "--ads", "skip"], AdsMode.Skip, false },
        { ["--ads", "fail"], AdsMode.Fail, false },
        { ["--no-ads"], null, true },
        { [], null, false },
        // a simulation keeps to the run itself unless it is given ads
        { ["--simulate", "5"], null, true },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Ads_options_set_the_stand_ins_and_the_games_ads_switch(string[] args, AdsMode? mode, bool noAds)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out string error), error);
        // Null means --ads was not given, which does not settle NoAds: an empty list leaves it
        // false, while --simulate alone makes it true.
        Assert.Equal(mode, o.Ads);
        Assert.Equal(noAds, o.ToGameOptions(1).NoAds);
    }

    /// <summary>
    /// The messages are fragments matched by Contains. 'Fill' is refused because mode names are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads" }, "--ads needs a value")]
    [InlineData(new[] { "--ads", "Fill" }, "fill, fail, skip or complete, not 'Fill'")]
    [InlineData(new[] { "--ads", "fill", "--no-ads" }, "exclude each other")]
    public void Bad_ads_options_are_refused_with_a_message(string[] args, string message)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(message, error);
    }
}
