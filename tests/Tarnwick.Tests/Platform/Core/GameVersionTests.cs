/*
 * Checks how a build stamp is cut into version and commit, and that the built version text equals
 * the repository's VERSION file.
 */
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Tests.Platform.Core;

public class GameVersionTests
{
    /// <summary>
    /// The cut is at the plus sign, so a hyphenated suffix stays with the version; an empty version
    /// reads "unknown".
    /// </summary>
    public static TheoryData<string, string, string> Stamps => new()
    {
        { "1.0.0+5e88e3916e63b9a8", "1.0.0", "5e88e3916e63b9a8" },
        { "1.2.3", "1.2.3", "" },
        { "2.0.0-rc.1+abc", "2.0.0-rc.1", "abc" },
        { "", "unknown", "" },
        { "+abc", "unknown", "abc" },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void The_stamp_splits_into_version_and_commit(string stamp, string version, string commit)
    {
        Assert.Equal((version, commit), GameVersion.Split(stamp));
    }

    [Fact]
    public void The_build_carries_the_repository_VERSION_file()
    {
        // Climbs from the output folder; past the root the folder becomes null, which ends the
        // loop.
        string? folder = AppContext.BaseDirectory;
        while (folder != null && !File.Exists(Path.Combine(folder, "VERSION"))) folder = Path.GetDirectoryName(folder);
        Assert.NotNull(folder);
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "VERSION")).Trim(), GameVersion.Text);
    }
}
