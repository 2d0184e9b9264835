using System.Text;
using System.Text.Json;

namespace Tarnwick.Desktop.Simulation;

/// <summary>Counts a run's events into the one-line summary the simulator prints.</summary>
internal sealed class RunSummary
{
    public int Coins { get; private set; }
    public int Platforms { get; private set; }
    public int Corners { get; private set; }
    public int Volleys { get; private set; }
    public int TowerHits { get; private set; }
    public int WallHits { get; private set; }
    public int TowersDestroyed { get; private set; }
    public int WallsBroken { get; private set; }
    public int Deaths { get; private set; }
    public int Revives { get; private set; }
    public int Events { get; private set; }

    /// <summary>Completions over the whole simulation (a campaign plays many runs).</summary>
    public int LevelsCompleted { get; private set; }

    /// <summary>Level named by the last completion, if any.</summary>
    public int? CompletedLevel { get; private set; }

    public bool Completed { get; private set; }

    /// <summary>Dead and not revived since.</summary>
    public bool Dead { get; private set; }

    /// <summary>Game time of the event that ended the run (completion or a death not undone yet).</summary>
    public double? EndedAt { get; private set; }

    /// <summary>
    /// Completed is tested first, so it outranks any death; a revived run reads "running" again.
    /// </summary>
    public string Result => Completed ? "completed" : Dead ? "died" : "running";

    /// <summary>A campaign's next run began: the result is that run's from here on; the counts go on adding up.</summary>
    public void BeginRun()
    {
        Completed = false;
        Dead = false;
        EndedAt = null;
    }

    public void Record(in GameEvent e)
    {
        Events++;
        switch (e.Name)
        {
            case "coin": Coins++; break;
            case "platform": Platforms++; break;
            case "corner": Corners++; break;
            case "volley": Volleys++; break;
            case "tower_hit": TowerHits++; break;
            case "wall_hit":
            case "wall_broken":
                WallHits++;
                if (e.Name == "wall_broken") WallsBroken++;
                break;
            case "tower_destroyed": TowersDestroyed++; break;
            case "died":
                Deaths++;
                if (!Completed)
                {
                    Dead = true;
                    EndedAt = e.Time;
                }
                break;
            case "revived":
                Revives++;
                if (Dead && !Completed)
                {
                    Dead = false;
                    EndedAt = null;
                }
                break;
            case "completed":
                Completed = true;
                LevelsCompleted++;
                Dead = false;
                EndedAt = e.Time;
                if (EventLog.TryGetInt(e, "level", out int level)) CompletedLevel = level;
                break;
        }
    }

    /// <param name="campaign">A campaign's own counts, written after the run's; null for a single run.</param>
    public string ToJson(int? level, int seed, string scene, double time, long frames, ulong stateHash = 0, Campaign? campaign = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (level.HasValue) w.WriteNumber("level", level.Value);
            else w.WriteNull("level");
            w.WriteNumber("seed", seed);
            w.WriteString("scene", scene);
            w.WriteString("result", Result);
            w.WriteNumber("time", Math.Round(time, 3));
            w.WriteNumber("frames", frames);
            w.WriteNumber("coins", Coins);
            w.WriteNumber("platforms", Platforms);
            w.WriteNumber("corners", Corners);
            w.WriteNumber("volleys", Volleys);
            w.WriteNumber("towerHits", TowerHits);
            w.WriteNumber("wallHits", WallHits);
            w.WriteNumber("towersDestroyed", TowersDestroyed);
            w.WriteNumber("wallsBroken", WallsBroken);
            w.WriteNumber("deaths", Deaths);
            w.WriteNumber("revives", Revives);
            w.WriteNumber("events", Events);
            if (campaign != null)
            {
                w.WriteNumber("runs", campaign.Runs);
                w.WriteNumber("levelsCompleted", LevelsCompleted);
                w.WriteNumber("claims", campaign.Claims);
                w.WriteNumber("purchases", campaign.Purchases);
            }
            // Every frame's state folded into one: equal for two runs exactly when they went the same way.
            w.WriteString("stateHash", stateHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
