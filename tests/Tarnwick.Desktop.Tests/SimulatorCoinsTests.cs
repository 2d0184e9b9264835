using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>A simulated run of the real game that collects coins and dies: its end is the app's, and keeps them.</summary>
public sealed class SimulatorCoinsTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tarnwick-simcoins-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>At 1 s of play the run has 27 coins and the runner dies (no video: the end-game view follows).</summary>
    private sealed class CoinsThenDeath : Behaviour
    {
        private bool done;

        protected override void Update()
        {
            var session = IngameManager.Instance;
            if (done || session == null || Engine.Time.TimeAsDouble < 1.0 || session.IngameState != IngameState.Ingame_Playing) return;
            done = true;
            ServicesManager.Instance!.CoinManager.AddCollectedCoins(27);
            var player = PlayerController.Instance!;
            player.isStopControl = true;
            GameEvents.Emit("died", "cause", "test");
            player.PlayerDied();
            session.HandlePlayerDied();
        }
    }

    [Fact]
    public void A_simulation_that_stops_on_the_end_game_view_banks_the_coins_left_unclaimed()
    {
        var options = new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 30f, Level = 1, DataDir = data };
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Simulator.Run(options, 3, output, errors, (engine, o) =>
        {
            string first = GameEntry.Register(engine, o);
            engine.Scenes.SceneLoaded += _ => new SceneObject("CoinsThenDeath").AddBehaviour<CoinsThenDeath>();
            return first;
        });
        Assert.True(code == 0, errors.ToString());
        var summary = System.Text.Json.JsonDocument.Parse(output.ToString()).RootElement;
        Assert.Equal("died", summary.GetProperty("result").GetString());
        // It stopped 1.5 s after the death, with the end-game view up.
        Assert.InRange(summary.GetProperty("time").GetDouble(), 2.4, 2.6);

        // The 27 and whatever the runner picked up on its way.
        using var saved = new SettingsStore(data);
        Assert.Equal(27 + summary.GetProperty("coins").GetInt32(), saved.GetInt(PrefsKeys.PPK_TOTAL_COINS, -1));
    }
}
