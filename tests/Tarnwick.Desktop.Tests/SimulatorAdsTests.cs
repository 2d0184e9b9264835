/*
 * Runs the simulator on the registered game for 8 s of game time, kills the player at a known
 * moment and checks what each ads mode makes of the revive. Simulate sets up one run and returns
 * its summary from stdout with the events from its log file; the theory then compares video
 * outcomes, the revive and the timing. The Death behaviour is added as scenes load, so the death
 * comes from inside the game loop.
 */
using System.Text.Json;
using Tarnwick.Desktop.Ads;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The simulator driving the ad stand-ins through the revive of a real game scene in which the player dies.</summary>
public sealed class SimulatorAdsTests : IDisposable
{
    /// <summary>
    /// In game seconds. Out of a run of 8 s this leaves 5 s for the revive or the end of the run to
    /// play out.
    /// </summary>
    private const double DeathAt = 3.0;

    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-simads-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Kills the player once, while it plays, as a tower or an obstacle would.</summary>
    private sealed class Death : Behaviour
    {
        /// <summary>
        /// After a revive the session is playing again and the time is still past DeathAt, so
        /// without this flag the player would die again at once.
        /// </summary>
        private bool done;

        protected override void Update()
        {
            var session = IngameManager.Instance;
            // Waits for a session that is being played: before one exists Instance is null, and a
            // death in another state would not test the revive.
            if (done || session == null || Engine.Time.TimeAsDouble < DeathAt || session.IngameState != IngameState.Ingame_Playing) return;
            done = true;
            GameEvents.Emit("died", "cause", "test");
            session.HandlePlayerDied();
        }
    }

    private static string RealGameWithADeath(Engine engine, GameOptions options)
    {
        string first = GameEntry.Register(engine, options);
        // Subscribed before the first scene loads. In a scene without a session, Death returns at
        // its null check.
        engine.Scenes.SceneLoaded += _ => new SceneObject("Death").AddBehaviour<Death>();
        return first;
    }

    private (JsonElement Summary, List<JsonElement> Events) Simulate(AdsMode? ads)
    {
        string log = Path.Combine(folder, $"run-{ads}.jsonl");
        var options = new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 8f, EventsFile = log, Ads = ads, Level = 1 };
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, Simulator.Run(options, 3, output, errors, RealGameWithADeath));
        // One JSON object per line, kept in the order written. Clone detaches each element from
        // its parsed document.
        var events = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (JsonDocument.Parse(output.ToString()).RootElement.Clone(), events);
    }

    /// <summary>
    /// Gives "network outcome" for the ad events of one kind, in log order, so a test can compare
    /// the whole sequence.
    /// </summary>
    private static IEnumerable<string> Ads(List<JsonElement> events, string kind) =>
        events.Where(e => e.GetProperty("event").GetString() == "ad" && e.GetProperty("kind").GetString() == kind)
            .Select(e => $"{e.GetProperty("network").GetString()} {e.GetProperty("outcome").GetString()}");

    private static bool Has(List<JsonElement> events, string name) => events.Any(e => e.GetProperty("event").GetString() == name);

    public static TheoryData<AdsMode?, string[], bool> Modes => new()
    {
        // --ads, what the rewarded video did, revived
        { AdsMode.Fill, ["PLACEMENT shown", "PLACEMENT completed"], true },
        { AdsMode.Complete, ["PLACEMENT shown", "PLACEMENT completed"], true },
        { AdsMode.Skip, ["PLACEMENT shown", "PLACEMENT skipped"], false },
        { AdsMode.Fail, [], false },
        { null, [], false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_death_is_revived_through_a_watched_video_and_ends_the_run_otherwise(AdsMode? mode, string[] video, bool revived)
    {
        var (summary, events) = Simulate(mode);

        // Loading lines are dropped, since they tell of fetching an ad and not of the player
        // watching one; the order of the rest still counts.
        var shownAndClosed = Ads(events, "rewarded").Where(a => !a.EndsWith("loaded", StringComparison.Ordinal) && !a.EndsWith("failed", StringComparison.Ordinal));
        Assert.Equal(video, shownAndClosed);
        Assert.Equal(revived, Has(events, "revived"));
        Assert.Equal(revived ? 1 : 0, summary.GetProperty("revives").GetInt32());
        // With no ads mode set, not even a load attempt may be logged.
        if (mode == null) Assert.Empty(Ads(events, "rewarded"));
        if (mode == AdsMode.Fail) Assert.DoesNotContain("PLACEMENT loaded", Ads(events, "rewarded"));
        if (!revived)
        {
            // The accepted range is 4.45 to 4.6 s, well short of the 8 s limit, so it was the
            // death that ended the run.
            Assert.Equal("died", summary.GetProperty("result").GetString());
            // The game stood still under the ad: the run ended its 1.5 s after the death in game time.
            Assert.InRange(summary.GetProperty("time").GetDouble(), DeathAt + Simulator.AfterEndSeconds - 0.05, DeathAt + Simulator.AfterEndSeconds + 0.1);
        }
        else
        {
            // Revived 1 s (the revive view) + 0.25 s (the show delay) after the death: the 6 s video took no game time.
            var at = events.First(e => e.GetProperty("event").GetString() == "revived").GetProperty("t").GetDouble();
            // Accepts 4.25 to 4.35 s. Had the video's 6 s counted as game time, the revive would
            // fall at 10.25 s, after the run's end.
            Assert.InRange(at, DeathAt + 1.25, DeathAt + 1.35);
        }
    }
}
