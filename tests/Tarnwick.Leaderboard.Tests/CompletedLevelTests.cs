using System.Diagnostics;
using Tarnwick.Platform;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>The real game scene telling the board of a completed level, through the codes of the build.</summary>
public sealed class CompletedLevelTests(StorageFixture storage) : IClassFixture<StorageFixture>
{
    [Theory]
    [InlineData("Anna", 4, "Anna", 5)]
    [InlineData("", 4, null, 0)] // no name chosen: the board is not told
    public async Task Completing_a_level_submits_the_raised_level_when_a_name_is_set(string name, int saved, string? expectedName, int expectedLevel)
    {
        await using var board = await storage.StartAsync(Storage.Sqlite);
        string data = Directory.CreateTempSubdirectory("tarnwick-lb-game-").FullName;
        try
        {
            using (var host = new HeadlessHost())
            {
                // Given to this engine only, so no test running beside this one sees the board's codes.
                BuildSettings.Use(BuildSettings.FromValues(new Dictionary<string, string>
                {
                    [LeaderboardManager.WriteCodeSetting] = board.WriteCode,
                    [LeaderboardManager.ReadCodeSetting] = board.ReadCode,
                }));
                GameSetup.Register(host.Engine, new GameOptions { DataDir = data, NoAds = true, Leaderboard = ServiceAddress.Fixed(board.BaseAddress) });
                Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, saved);
                Settings.SetString(PrefsKeys.PPK_SAVED_USER_NAME, name);
                Assert.True(host.Engine.Scenes.LoadNow(GameSetup.RunScene));
                host.StepSeconds(0.2f);

                IngameManager.Instance!.CompletedLevel();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(expectedName == null ? 1 : 8) && (await board.RowsAsync()).Count == 0)
                {
                    host.Step();
                    await Task.Delay(5);
                }
            }
            var rows = await board.RowsAsync();
            if (expectedName == null) Assert.Empty(rows);
            else Assert.Equal([(expectedName, expectedLevel)], rows);
        }
        finally
        {
            // The disposed engine closed the store it was given; a release here would reach whichever engine is
            // current on the thread this await came back on.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
