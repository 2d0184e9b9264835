using System.Text.Json;
using Tarnwick.Leaderboard;
using Tarnwick.Platform;
using Tarnwick.TestSupport;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// A player's whole journey through the built game, played by one input script of clicks, a drag, keys, typed text
/// and the wheel (the autopilot runs the level): home, an upgrade bought, a character unlocked and chosen, a run that
/// dies, revives through a watched video and dies again, the coins doubled and claimed, home, the daily reward, a
/// leaderboard name and its list on our service over loopback, the share sheet. Headless, the screens are read from
/// the script's looks in the event log and the save from a fresh store afterwards; in the window under Xvfb each look
/// is a picture (kept in TARNWICK_TEST_SHOTS when it is set: docs/screenshots/journey comes from there).
/// </summary>
public sealed class JourneyTests : IAsyncLifetime
{
    private const string PlayerName = "Wren Tester";

    /// <summary>A returning player: coins to spend and a level the autopilot cannot yet clear with one upgrade.</summary>
    private const int StartCoins = 1000, StartLevel = 30;

    /// <summary>The board's other names, each at a level above or below the player's 30, so the list scrolls past the player's row.</summary>
    private static readonly string[] Names =
    [
        "Zoe", "Kit", "Bea", "Ray", "Sol", "Uma", "Jo", "Eve", "Zed", "Al", "Quinn", "Harper", "Rowan", "Emery", "Sage",
        "Marlowe", "Juniper", "Ash", "Blake", "Casey", "Drew", "Ellis", "Finley", "Gray", "Hayden",
    ];

    // 540 x 960 window pixels. The run is the autopilot's: level 30 on seed 1 ends at the walls, then again after the revive.
    private const string Script = """
        2     look 01-home
        2.5   press 105 865        # the gear: the settings column slides out
        2.55  release
        4     look 02-settings
        4.2   press 485 572        # UPGRADE
        4.25  release
        7     look 03-upgrade
        7.2   press 440 624        # fire power, 100 coins
        7.25  release
        8     look 04-bought
        8.2   press 50 45          # back home
        8.25  release
        11.2  press 270 865        # RUNNERS
        11.25 release
        14    look 05-character
        14.2  press 470 400        # a quick swipe to the left brings the next character to the front
        14.25 move 450 400
        14.2667 move 310 400
        14.2833 move 170 400
        14.3  move 30 400
        14.3167 release
        16    look 06-locked
        16.2  press 270 865        # UNLOCK
        16.25 release
        17.5  look 07-unlocked
        17.7  press 270 865        # SELECT, and home
        17.75 release
        21    look 08-home
        21.2  press 270 690        # PLAY
        21.25 release
        24    look 09-run
        68.3  look 10-revive
        68.5  keydown Enter        # REVIVE: the video plays to its end
        68.55 keyup Enter
        72    look 11-endgame
        72.2  press 372 555        # x2
        72.25 release
        75    look 12-doubled
        75.2  press 168 555        # CLAIM
        75.25 release
        78    look 13-claimed
        78.2  press 140 870        # HOME
        78.25 release
        81.2  press 435 865        # DAILY
        81.25 release
        83    look 14-daily
        83.2  press 270 805        # CLAIM
        83.25 release
        85    look 15-daily-claimed
        85.2  keydown Escape
        85.25 keyup Escape
        86.7  press 105 865        # the gear
        86.75 release
        88    press 485 348        # BOARD
        88.05 release
        90    look 16-name
        90.2  type Wren Tester
        90.5  keydown Enter
        90.55 keyup Enter
        93    look 17-board
        93.5  scroll 20            # up to the top of the list
        94.5  look 18-board-top
        95    keydown Escape
        95.05 keyup Escape
        96.5  press 105 865        # the gear
        96.55 release
        98    press 55 348         # SHARE
        98.05 release
        99    look 19-share
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-journey-").FullName;
    private LeaderboardServer? server;
    private NewBoard? codes;

    private string DataDir => Path.Combine(folder, "data");

    public async Task InitializeAsync()
    {
        server = await LeaderboardServer.StartAsync(new LeaderboardOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabaseFile = Path.Combine(folder, "board.db"),
            RateLimitPerSecond = 0,
        });
        codes = await server.Store.CreateBoardAsync(TimeProvider.System, CancellationToken.None);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        for (int i = 0; i < Names.Length; i++)
        {
            using var reply = await http.GetAsync($"/lb/{codes.WriteCode}/add-pipe/{Names[i]}/{100 - 3 * (i + 1)}");
            Assert.True(reply.IsSuccessStatusCode, $"the board refused {Names[i]}: {(int)reply.StatusCode}");
        }
        Directory.CreateDirectory(DataDir);
        using var store = new SettingsStore(DataDir);
        store.SetInt(PrefsKeys.PPK_TOTAL_COINS, StartCoins);
        store.SetInt(PrefsKeys.PPK_SAVED_LEVEL, StartLevel);
        store.Flush();
        File.WriteAllText(Path.Combine(folder, "journey.txt"), Script);
    }

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private Dictionary<string, string> Codes => new()
    {
        ["TARNWICK_LEADERBOARD_WRITE_CODE"] = codes!.WriteCode,
        ["TARNWICK_LEADERBOARD_READ_CODE"] = codes.ReadCode,
    };

    private string[] Arguments(params string[] mode) =>
    [
        .. mode, "--scene", "Home", "--autopilot", "--ads", "complete", "--seed", "1", "--data-dir", DataDir,
        "--leaderboard", server!.BaseAddress.ToString(), "--input", Path.Combine(folder, "journey.txt"),
    ];

    [Fact]
    public void A_player_goes_through_every_scene_by_input_alone_and_the_save_holds_what_they_did()
    {
        string log = Path.Combine(folder, "journey.jsonl");
        using var app = AppProcess.Start(Codes, Arguments("--simulate", "100", "--events", log));
        var (code, _, err) = app.WaitForExit(TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"exit {code}: {err}");
        var events = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var looks = Looks(events);

        Screen Look(string name) => looks.TryGetValue(name, out var s) ? s : throw new Xunit.Sdk.XunitException($"no look '{name}' in the log");

        // Home, and the settings column slid into the window.
        Assert.Equal(("Home", "HOME_VIEW"), (Look("01-home").Scene, Look("01-home").View));
        Assert.Contains($"LEVEL: {StartLevel}", Look("01-home").Texts);
        Assert.Contains($"{StartCoins}", Look("01-home").Texts);
        Assert.DoesNotContain("UPGRADE", Look("01-home").Texts);
        Assert.Contains("UPGRADE", Look("02-settings").Texts);

        // One upgrade bought: the coins and the card's level change at once.
        Assert.Equal("UPGRADE_VIEW", Look("03-upgrade").View);
        Assert.Equal(4, Look("03-upgrade").Texts.Count(t => t == "Level: 1"));
        Assert.Contains($"{StartCoins - 100}", Look("04-bought").Texts);
        Assert.Contains("Level: 2", Look("04-bought").Texts);

        // The swipe brought the robot to the front, locked; unlocked, then chosen.
        Assert.Equal("CHARACTER_VIEW", Look("05-character").View);
        Assert.Contains("SELECTED", Look("05-character").Texts);
        Assert.Contains("UNLOCK", Look("06-locked").Texts);
        Assert.Contains("2 / 8", Look("06-locked").Texts);
        Assert.Contains("SELECT", Look("07-unlocked").Texts);
        Assert.Contains($"{StartCoins - 200}", Look("07-unlocked").Texts);
        Assert.Equal("HOME_VIEW", Look("08-home").View);

        // The run: died, revived by the video, died again, and the end of it.
        Assert.Equal(("Ingame", "INGAME_VIEW"), (Look("09-run").Scene, Look("09-run").View));
        Assert.Equal("REVIVE_VIEW", Look("10-revive").View);
        Assert.Contains("REVIVE", Look("10-revive").Texts);
        var run = events.Where(e => e.GetProperty("event").GetString() is "died" or "revived").Select(e => e.GetProperty("event").GetString()).ToList();
        Assert.Equal(["died", "revived", "died"], run);
        Assert.Contains(events, e => Is(e, "ad") && e.GetProperty("kind").GetString() == "rewarded" && e.GetProperty("outcome").GetString() == "completed");
        Assert.Equal("ENDGAME_VIEW", Look("11-endgame").View);
        Assert.Contains("LEVEL FAILED", Look("11-endgame").Texts);
        int collected = CoinsUnder(Look("11-endgame"), "Coins collected");
        Assert.True(collected > 0, "the run collected no coins to double");
        Assert.Equal(2 * collected, CoinsUnder(Look("12-doubled"), "Coins collected"));
        Assert.DoesNotContain("x2", Look("12-doubled").Texts);
        int afterRun = StartCoins - 200 + 2 * collected;
        Assert.Contains($"{afterRun}", Look("13-claimed").Texts);
        Assert.DoesNotContain("CLAIM", Look("13-claimed").Texts);

        // The daily reward: day 1's 50 coins, then the countdown to day 2.
        Assert.Equal("DAILY_REWARD_VIEW", Look("14-daily").View);
        Assert.Contains("CLAIM", Look("14-daily").Texts);
        Assert.Contains($"{afterRun + 50}", Look("15-daily-claimed").Texts);
        Assert.Contains("NEXT REWARD IN", Look("15-daily-claimed").Texts);

        // The leaderboard: the name typed and taken, the list at the player's row, then scrolled to the top.
        Assert.Equal("LEADERBOARD_VIEW", Look("16-name").View);
        Assert.Contains("CHOOSE YOUR NAME", Look("16-name").Texts);
        int rank = Names.Count(n => 100 - 3 * (Array.IndexOf(Names, n) + 1) > StartLevel) + 1;
        Assert.Contains($"#{rank}. {PlayerName}", Look("17-board").Texts);
        Assert.DoesNotContain("#1. Zoe", Look("17-board").Texts);
        Assert.Contains("#1. Zoe", Look("18-board-top").Texts);
        Assert.DoesNotContain($"#{rank + 1}. {Names[rank - 1]}", Look("18-board-top").Texts);

        // The share sheet, with the store link (headless no picture is drawn to attach; the window run has one).
        var share = Assert.Single(events, e => Is(e, "share"));
        Assert.Contains("https://", share.GetProperty("text").GetString());

        // What a fresh store reads back from the folder the game closed.
        using var saved = new SettingsStore(DataDir);
        Assert.Equal(afterRun + 50, saved.GetInt(PrefsKeys.PPK_TOTAL_COINS));
        Assert.Equal(2, saved.GetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL));
        Assert.Equal(StartLevel, saved.GetInt(PrefsKeys.PPK_SAVED_LEVEL));
        Assert.Equal(1, saved.GetInt("Character_Robot"));
        Assert.Equal(1, saved.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER));
        Assert.Equal(PlayerName, saved.GetString(PrefsKeys.PPK_SAVED_USER_NAME));
        Assert.Equal(1, saved.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX));
        Assert.Contains($"{PlayerName}|{StartLevel}|", Fetch($"/lb/{codes!.ReadCode}/pipe"));
    }

    /// <summary>Frames of the window run: the script's 99 s, the two videos (held frames), and the share sheet after.</summary>
    private const int WindowFrames = 99 * 60 + 1800;

    [Fact]
    public void The_same_journey_in_the_window_pictures_every_screen()
    {
        string shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        string last = Path.Combine(shots, "20-share-sheet.png");
        using var app = AppProcess.Start(Codes, Arguments("--screenshot", last, "--frames", WindowFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var (code, _, err) = app.WaitForExit(TimeSpan.FromMinutes(8));
        Assert.True(code == 0, $"exit {code}: {err}");

        string[] expected = Script.Split('\n').Select(l => l.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length == 3 && p[1] == "look").Select(p => p[2] + ".png").ToArray();
        // The look after SHARE never comes: the game stands still under the sheet, and the last frame is its picture.
        expected = [.. expected.Where(n => n != "19-share.png"), "20-share-sheet.png"];
        var frames = new Dictionary<string, Frame>();
        foreach (string name in expected)
        {
            string path = Path.Combine(shots, name);
            Assert.True(File.Exists(path), $"no picture {name}; stderr: {err}");
            frames[name] = Frame.Load(path);
            Assert.True(frames[name].DistinctColors() > 20, $"{name} is nearly blank");
        }
        // Screens that differ in what they show differ in their pictures.
        Assert.NotEqual(Hash(frames["01-home.png"]), Hash(frames["02-settings.png"]));
        Assert.NotEqual(Hash(frames["06-locked.png"]), Hash(frames["07-unlocked.png"]));
        Assert.NotEqual(Hash(frames["17-board.png"]), Hash(frames["18-board-top.png"]));
        // The run's end was kept as a picture for the sheet.
        Assert.True(File.Exists(Path.Combine(TestSandbox.CacheHome, "Tarnwick", "Screenshot.png")), "no picture of the run's end to share");
        using var saved = new SettingsStore(DataDir);
        Assert.Equal(PlayerName, saved.GetString(PrefsKeys.PPK_SAVED_USER_NAME));
        Assert.Equal(1, saved.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER));

        string? keep = Environment.GetEnvironmentVariable("TARNWICK_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(keep))
            foreach (string name in expected) File.Copy(Path.Combine(shots, name), Path.Combine(keep, name), overwrite: true);
    }

    private static long Hash(Frame f)
    {
        long h = 17;
        for (int y = 0; y < f.Height; y += 7)
            for (int x = 0; x < f.Width; x += 7)
            {
                var (r, g, b) = f[x, y];
                h = h * 31 + (r << 16 | g << 8 | b);
            }
        return h;
    }

    private string Fetch(string path)
    {
        using var http = new HttpClient { BaseAddress = server!.BaseAddress };
        return http.GetStringAsync(path).GetAwaiter().GetResult();
    }

    private static bool Is(JsonElement e, string name) => e.GetProperty("event").GetString() == name;

    /// <summary>The whole number shown right below <paramref name="label"/> (the coins of the run under its caption).</summary>
    private static int CoinsUnder(Screen screen, string label)
    {
        var above = screen.Items.Single(i => i.Text == label);
        var below = screen.Items.Where(i => i.Y > above.Y && int.TryParse(i.Text, out _)).OrderBy(i => i.Y).First();
        return int.Parse(below.Text, System.Globalization.CultureInfo.InvariantCulture);
    }

    private sealed record Item(string Text, double X, double Y);

    private sealed record Screen(string Scene, string View, List<Item> Items)
    {
        public IEnumerable<string> Texts => Items.Select(i => i.Text);
    }

    /// <summary>Each look of the log with the texts that followed it.</summary>
    private static Dictionary<string, Screen> Looks(List<JsonElement> events)
    {
        var looks = new Dictionary<string, Screen>();
        Screen? current = null;
        foreach (var e in events)
        {
            switch (e.GetProperty("event").GetString())
            {
                case "look":
                    current = new Screen(e.GetProperty("scene").GetString()!, e.GetProperty("view").GetString()!, []);
                    looks[e.GetProperty("name").GetString()!] = current;
                    break;
                case "look_text":
                    current!.Items.Add(new Item(e.GetProperty("text").GetString()!, e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble()));
                    break;
                case "look_button":
                    break;
                default:
                    current = null;
                    break;
            }
        }
        return looks;
    }
}
