using System.Text.Json;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// A campaign of the real game, headless: the autopilot plays, the campaign claims, upgrades and plays on through the
/// buttons, and what it did is read back from the saved state in a fresh store.
/// </summary>
public sealed class SimulatorCampaignTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tarnwick-campaign-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Five_minutes_of_campaign_advance_the_levels_claim_every_run_and_spend_coins_as_the_model_does()
    {
        // Seed 1 completes its first levels in about 40 s each; five minutes hold several, and coins for two upgrades.
        var options = new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 300f, Autopilot = true, Campaign = true, DataDir = data };
        var completed = new List<int>();
        var purchases = new List<(string Upgrade, int Level, int Price)>();
        var scenes = new HashSet<string>();
        int runCoins = 0;
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Simulator.Run(options, 1, output, errors, watch: e =>
        {
            if (e.Name == "completed" && EventLog.TryGetInt(e, "level", out int level)) completed.Add(level);
            if (e.Name == "purchase" && EventLog.TryGetInt(e, "level", out int to) && EventLog.TryGetInt(e, "price", out int price))
                purchases.Add((e.Value1.String!, to, price));
            if (e.Name == "view") scenes.Add(e.Value1.String!);
            if (e.Name == "coin" && EventLog.TryGetInt(e, "total", out int total)) runCoins = total;
        });
        Assert.True(code == 0, errors.ToString());
        var summary = JsonDocument.Parse(output.ToString()).RootElement;
        int runs = summary.GetProperty("runs").GetInt32();

        // Level after level: each completion is the one after the last, a death replays the same level.
        Assert.True(completed.Count >= 3, $"completed {string.Join(", ", completed)}");
        Assert.Equal(Enumerable.Range(1, completed.Count), completed);
        Assert.Equal(completed.Count, summary.GetProperty("levelsCompleted").GetInt32());
        Assert.InRange(runs, completed.Count, completed.Count + 2);
        // Every run that ended before the time was up had its coins claimed on the end-game view.
        Assert.InRange(summary.GetProperty("claims").GetInt32(), runs - 1, runs);
        // The upgrades went through home, the settings column and the upgrade scene.
        Assert.Contains("HOME_VIEW", scenes);
        Assert.Contains("UPGRADE_VIEW", scenes);

        // The model's order: fire power first, then fire rate, each bought once before either is bought again.
        Assert.True(purchases.Count >= 2, $"{purchases.Count} purchases");
        Assert.Equal(("fire_power", 2, 100), purchases[0]);
        Assert.Equal(("fire_rate", 2, 75), purchases[1]);
        Assert.Equal(purchases.Count, summary.GetProperty("purchases").GetInt32());

        using var saved = new SettingsStore(data);
        Assert.Equal(completed.Count + 1, saved.GetInt(PrefsKeys.PPK_SAVED_LEVEL, -1));
        var owned = new UpgradeLevels(saved.GetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, 1), saved.GetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, 1),
            saved.GetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 1), saved.GetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 1));
        Assert.Equal(UpgradeModel.Spend(purchases.Sum(p => p.Price)), owned);
        // Every coin of a run that ended was banked, less what the upgrades took; a run cut off by the time up is
        // left as a player's quit mid-run leaves it, its coins not won.
        int unfinished = summary.GetProperty("result").GetString() == "running" ? runCoins : 0;
        Assert.Equal(summary.GetProperty("coins").GetInt32() - unfinished - purchases.Sum(p => p.Price), saved.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
    }
}
