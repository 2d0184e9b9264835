/*
 * Opens a live board's page in headless Chromium and checks what a visitor would see in its DOM.
 * Each test starts its own SQLite board through the storage fixture, loads /board/ with the read
 * code, then submits through the service while the page stays open, so new rows can only arrive by
 * the page's own refresh. InsertRaw goes round the service to write a row straight into the
 * database file, and Shot saves pictures when asked to. Chromium must exist at the fixed path, or
 * the tests fail at their first assertion.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Playwright;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>
/// The board's web page in a real browser: Debian's chromium driven by Playwright through its executable path
/// (nothing downloaded). TARNWICK_TEST_SHOTS=DIR keeps the page's pictures, at a phone's size and a desktop's.
/// </summary>
public sealed class BoardPageBrowserTests(StorageFixture storage) : IClassFixture<StorageFixture>
{
    public const string Chromium = "/usr/bin/chromium";

    // Markup a player cannot type but an older writer or a hand edit could leave in the store.
    private const string Hostile = "<img src=x onerror=\"window.pwned=1\"></li><script>window.pwned=2</script>";

    [Fact]
    public async Task The_page_ranks_the_board_escapes_names_and_refreshes_after_a_submit()
    {
        Assert.True(File.Exists(Chromium), $"{Chromium} is missing: run .ci/run, which installs Debian's chromium");
        // A refresh each second fits several tries into the 8-second wait after the submit below.
        var options = await storage.OptionsAsync(Storage.Sqlite) with { PageRefreshSeconds = 1 };
        await using var board = await storage.StartAsync(options);
        await board.SeedAsync([("Anna", 41), ("Mr Smith", 37), ("Bob", 35), ("carl", 12), ("Dora", 9), ("Eve", 3)]);
        // Level 20 falls between Bob's 35 and carl's 12, so the hostile name is expected in fourth
        // place.
        await InsertRaw(options.DatabaseFile, board.ReadCode, Hostile, 20);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new()
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 390, Height = 844 }, DeviceScaleFactor = 2 });
        var errors = new List<string>();
        // Both handlers are attached before the page loads, so errors from the first load are
        // collected too; the list must still be empty after the refresh.
        page.Console += (_, m) => { if (m.Type == "error") errors.Add(m.Text); };
        page.PageError += (_, e) => errors.Add(e);
        var reply = await page.GotoAsync(new Uri(board.BaseAddress, $"/board/{board.ReadCode}").ToString());
        Assert.Equal(200, reply!.Status);

        var rows = page.Locator("#rows .row");
        Assert.Equal(7, await rows.CountAsync());
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7"], await page.Locator("#rows .rank").AllTextContentsAsync());
        // Text contents equal the hostile string only if the page inserted it as text; parsed as
        // markup, its tags would be missing here.
        Assert.Equal(["Anna", "Mr Smith", "Bob", Hostile, "carl", "Dora", "Eve"], await page.Locator("#rows .name").AllTextContentsAsync());
        Assert.Equal("Level: 41", await rows.First.Locator(".level").TextContentAsync());
        Assert.Equal(0, await page.Locator("#rows img, #rows script").CountAsync());
        // Either payload would set window.pwned if it ran. While it is undefined, "?? null" gives
        // a null that fits int?.
        Assert.Null(await page.EvaluateAsync<int?>("() => window.pwned ?? null"));
        await Shot(page, "leaderboard-web-phone.png");

        // A new best from the game shows without a reload.
        Assert.Equal(200, (await board.SubmitAsync("Newcomer", "99")).Status);
        // The locator is evaluated again until the first row's name matches. Level 99 beats Anna's
        // 41, so the new row must come first.
        await page.Locator("#rows .row").First.Locator(".name").Filter(new() { HasText = "Newcomer" }).WaitForAsync(new() { Timeout = 8000 });
        Assert.Equal(["Newcomer", "Anna", "Mr Smith"], (await page.Locator("#rows .name").AllTextContentsAsync()).Take(3));
        // A locator queries the page at each use, so the one made before the submit now counts 7 +
        // 1 rows.
        Assert.Equal(8, await rows.CountAsync());
        Assert.Null(await page.EvaluateAsync<int?>("() => window.pwned ?? null"));
        Assert.Empty(errors);

        await page.SetViewportSizeAsync(1280, 800);
        await Shot(page, "leaderboard-web.png");
    }

    [Fact]
    public async Task The_page_of_an_empty_board_says_so_and_shows_the_first_row_when_it_comes()
    {
        Assert.True(File.Exists(Chromium), $"{Chromium} is missing: run .ci/run, which installs Debian's chromium");
        await using var board = await storage.StartAsync(Storage.Sqlite, o => o with { PageRefreshSeconds = 1 });
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new()
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(new Uri(board.BaseAddress, $"/board/{board.ReadCode}").ToString());
        // IsVisibleAsync answers at once without waiting, so the notice must already be showing
        // when the page has loaded.
        Assert.True(await page.Locator("#empty").IsVisibleAsync());

        await board.SubmitAsync("Anna", "1");
        // Waiting for the row comes first, because the visibility check after it does not wait for
        // a refresh.
        await page.Locator("#rows .row").First.WaitForAsync(new() { Timeout = 8000 });
        Assert.False(await page.Locator("#empty").IsVisibleAsync());
    }

    /// <summary>
    /// Looks up the board's id by its read code inside the INSERT. An unknown code would insert
    /// nothing and raise no SQL error, which is why the row count is asserted. Parameters carry the
    /// quotes in the name unchanged, and with pooling off the file is released when the connection
    /// closes.
    /// </summary>
    private static async Task InsertRaw(string file, string readCode, string name, int level)
    {
        await using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO lb_entries (board_id, name, level, reached_at) SELECT id, $n, $l, 0 FROM lb_boards WHERE read_code = $r";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$l", level);
        cmd.Parameters.AddWithValue("$r", readCode);
        Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
    }

    /// <summary>
    /// Does nothing unless the environment variable names a directory, which is created if needed.
    /// FullPage captures beyond the viewport, so a long board is not cut off.
    /// </summary>
    private static async Task Shot(IPage page, string name)
    {
        string? dir = Environment.GetEnvironmentVariable("TARNWICK_TEST_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        await page.ScreenshotAsync(new() { Path = Path.Combine(dir, name), FullPage = true });
    }
}
