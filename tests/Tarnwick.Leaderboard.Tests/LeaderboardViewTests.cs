/*
 * Drives the leaderboard view frame by frame in a ViewGame and checks both what the player sees
 * and what the board stored. A test usually starts a board through Board, opens a ViewGame on it,
 * calls Show, and then uses Until or UntilRows to run frames until the answers have arrived and
 * the rows are built. The tests for a service that is down use a closed loopback port in place of
 * a board. Row indexes in the tests count from 0 while the ranks on screen count from 1, so the
 * player P007 is shown as #8.
 */
using System.Net;
using System.Net.Sockets;
using Tarnwick.Platform;
using Tarnwick.TestSupport;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>
/// The leaderboard view against our real service on SQLite, played as a player would: the name typed into the
/// field and confirmed with Enter or the button, the list built row by row, the view closed and shown again.
/// </summary>
public sealed class LeaderboardViewTests(StorageFixture storage) : IClassFixture<StorageFixture>
{
    /// <summary>
    /// Already in rank order, with gaps between the levels, so a new player's level decides where
    /// it lands: 7 goes between Bob (12) and Eve (5), which is rank 3.
    /// </summary>
    private static readonly (string, int)[] ThreePlayers = [("Zoe", 30), ("Bob", 12), ("Eve", 5)];

    // A build's codes for a board that is not up (yet).
    private static readonly NewBoard Codes = new("AbCdEfGhIjKlMnOpQrStUvWxYz0123456789AbCdEfGh", "0123456789abcdef01234567");

    /// <summary>
    /// The caller owns the returned board and must dispose it. With no rows given, seeding is
    /// skipped and the board stays empty.
    /// </summary>
    private async Task<TestBoard> Board(params (string Name, int Level)[] rows)
    {
        var board = await storage.StartAsync(Storage.Sqlite);
        if (rows.Length > 0) await board.SeedAsync(rows);
        return board;
    }

    /// <summary>Players "P000", "P001", ... at levels from <paramref name="top"/> down, one apart.</summary>
    private static (string, int)[] Players(int count, int top = 1000) =>
        Enumerable.Range(0, count).Select(i => ($"P{i:000}", top - i)).ToArray();

    /// <summary>A loopback address nothing listens on.</summary>
    private static Uri DeadAddress()
    {
        // Listening on port 0 makes the system choose a free port, and stopping the listener frees
        // it again, so a connection to it is refused quickly instead of timing out. The port is
        // not reserved, which lets Try_again start a real service on the same address later.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}");
    }

    [Fact]
    public async Task A_new_name_is_refused_while_taken_then_saved_submitted_and_its_N_A_line_turns_into_its_rank()
    {
        await using var board = await Board(ThreePlayers);
        // No saved name is passed, so the view has to open on the name panel. The saved level 7 is
        // what gets submitted once a name is accepted.
        using var game = new ViewGame(board, savedLevel: 7);
        game.Show();
        game.Host.Step();
        Assert.True(game.NamePanelShown);
        Assert.False(game.ListShown || game.UnavailableShown);
        Assert.Equal("", game.OwnLine);
        Assert.Null(game.NameError);

        // Bob is on the board already. The checks straight after this call rely on the board's
        // answer being in when Choose returns.
        game.Choose("Bob");
        Assert.Equal(LeaderboardUsername.TakenMessage, game.NameError);
        Assert.True(game.NamePanelShown);
        Assert.Equal("", game.SavedName);

        // The field takes typing again at once: the player edits and confirms.
        for (int i = 0; i < 3; i++) game.Press(Key.Backspace);
        // The three backspaces have emptied the field of "Bob". The two trailing spaces are there
        // to show that the name is trimmed before it is saved and sent.
        game.Type("Anna  ");
        Assert.True(game.Click(LeaderboardViewLayout.ConfirmButtonName));
        Assert.Null(game.NameError); // gone with the press
        game.Until(() => !game.NamePanelShown, "the name accepted");

        Assert.True(game.ListShown);
        Assert.Equal("Anna", game.SavedName); // without the spaces it was typed with
        Assert.Equal("N/A. Anna", game.OwnLine);
        // The list panel opens before its rows exist, so for a moment the own line has a name and
        // no rank.
        Assert.Empty(game.Rows());

        game.UntilRows(4);
        Assert.Equal(["#1. Zoe|Level: 30", "#2. Bob|Level: 12", "#3. Anna|Level: 7", "#4. Eve|Level: 5"], game.RowTexts());
        Assert.Equal("#3. Anna", game.OwnLine);
        // One row is marked as the player's own, at index 2, matching rank 3 in the own line.
        Assert.Equal([false, false, true, false], game.Rows().ConvertAll(r => r.IsOwn));
        Assert.Contains(("Anna", 7), await board.RowsAsync());
    }

    /// <summary>
    /// These run against a board holding just Anna at level 9. "Anna" is therefore taken while
    /// "anna" is free, as names are compared with their case. A leading space is refused, but
    /// trailing spaces are cut off and the rest is accepted.
    /// </summary>
    public static TheoryData<string, string?, string?> Names => new()
    {
        // typed, the message under the field (null: accepted), the name saved
        { "Al", null, "Al" },
        { "A", LeaderboardUsername.InvalidMessage, null },
        { " Al", LeaderboardUsername.InvalidMessage, null },
        { "Al   ", null, "Al" },
        { "Mr. Smith", null, "Mr. Smith" },
        { "[Kit]_^`", null, "[Kit]_^`" },
        { "R2D2", LeaderboardUsername.InvalidMessage, null },
        { "Mary-Jane", LeaderboardUsername.InvalidMessage, null },
        { "", LeaderboardUsername.InvalidMessage, null },
        { "Bob|99", LeaderboardUsername.InvalidMessage, null },
        { "Anna", LeaderboardUsername.TakenMessage, null },
        { "anna", null, "anna" },
        // The field holds what the board takes: a longer name is cut at 32 characters as it is typed.
        { new string('x', 40), null, new string('x', 32) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task The_name_entry_tells_accepted_names_from_refused_ones(string typed, string? message, string? saved)
    {
        await using var board = await Board(("Anna", 9));
        using var game = new ViewGame(board, savedLevel: 3);
        game.Show();
        game.Choose(typed);

        Assert.Equal(message, game.NameError);
        if (saved == null)
        {
            // A refused name must leave no trace: the panel stays up for another try, nothing is
            // saved, and the board still has its one row.
            Assert.True(game.NamePanelShown);
            Assert.False(game.ListShown);
            Assert.Equal("", game.SavedName);
            Assert.Equal([("Anna", 9)], await board.RowsAsync());
            return;
        }
        game.Until(() => !game.NamePanelShown, "the list");
        Assert.Equal(saved, game.SavedName);
        // The field itself is rewritten to the saved form, so "Al   " reads "Al" after it is
        // accepted.
        Assert.Equal(saved, game.View.usernameInputField.Text);
        game.UntilRows(2);
        Assert.Contains((saved, 3), await board.RowsAsync());
        // The new player enters at level 3 below Anna's 9, so the rank is 2 for each accepted
        // name.
        Assert.Equal($"#2. {saved}", game.OwnLine);
    }

    [Fact]
    public async Task On_a_board_with_no_rows_yet_the_first_name_is_taken_and_ranked_first()
    {
        await using var board = await Board();
        using var game = new ViewGame(board, savedLevel: 2);
        game.Show();
        game.Choose("Al");

        Assert.Null(game.NameError);
        game.UntilRows(1);
        Assert.Equal(["#1. Al|Level: 2"], game.RowTexts());
        Assert.Equal("#1. Al", game.OwnLine);
    }

    /// <summary>
    /// A saved name is not checked against the board before the list opens. "#. " is the own line
    /// without a rank, and the rank is filled in when a row with exactly that name turns up.
    /// </summary>
    public static TheoryData<string, string> SavedNames => new()
    {
        // saved name, the own line once the rows are in
        { "Bob", "#2. Bob" },
        { "bob", "#. bob" }, // only the exact name ranks
        { "Carl", "#. Carl" }, // not on the board: the line keeps no rank
    };

    [Theory]
    [MemberData(nameof(SavedNames))]
    public async Task A_saved_name_goes_straight_to_the_list_and_ranks_only_when_it_is_on_the_board(string savedName, string ownLine)
    {
        await using var board = await Board(ThreePlayers);
        using var game = new ViewGame(board, savedName);
        game.Show();
        Assert.False(game.NamePanelShown);
        // Read before any frame is awaited: the own line is there at once from the saved name,
        // before the board has answered.
        Assert.Equal("#. " + savedName, game.OwnLine);

        game.Until(() => game.ListShown, "the list");
        game.UntilRows(3);
        Assert.Equal(ownLine, game.OwnLine);
        Assert.Equal([("Zoe", 30), ("Bob", 12), ("Eve", 5)], await board.RowsAsync()); // nothing submitted
    }

    [Fact]
    public async Task The_list_shows_the_best_100_of_150_one_row_every_50_ms_in_the_rank_colours()
    {
        // The board holds 150 players and the view must stop at 100, so P100 to P149 get no row.
        // Levels fall from 1000 by one, which makes both the name and the level of a row follow
        // from its index.
        await using var board = await Board(Players(150));
        using var game = new ViewGame(board, savedName: "P007");
        game.Show();
        game.Until(() => game.Rows().Count == 1, "the first row");
        long first = game.Host.Engine.Time.FrameCount;
        game.Until(() => game.Rows().Count == 2, "the second row");
        Assert.Equal(3, game.Host.Engine.Time.FrameCount - first); // 0.05 s at 60 frames a second
        game.Until(() => game.Rows().Count == 100, "the hundredth row");
        // The hundredth row comes 99 gaps after the first, at 3 frames a gap: 297 frames. One more
        // is allowed for rounding as the 0.05 s steps add up.
        Assert.InRange(game.Host.Engine.Time.FrameCount - first, 99 * 3, 99 * 3 + 1);
        game.UntilRows(100);

        var rows = game.Rows();
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.Equal($"#{i + 1}. P{i:000}", rows[i].usernameText.Content);
            Assert.Equal($"Level: {1000 - i}", rows[i].levelText.Content);
        }
        AssertRankColours(rows, own: 7);
        Assert.Equal("#8. P007", game.OwnLine);
    }

    /// <summary>Ranks 1 to 5 in their colours, the rest in the row template's; the own row in the player's blue.</summary>
    private static void AssertRankColours(List<LeaderboardItemController> rows, int own)
    {
        // The default colours are read from the row template, so the test follows a change to the
        // template and fails just when a row departs from it.
        var template = LeaderboardViewLayout.ItemTemplate.Get<LeaderboardItemController>()!;
        Color[] ranks = [new(1, 0, 0), new(1, 0.92156863f, 0.015686275f), new(0, 0, 1), new(0, 1, 0), new(1, 0, 1)];
        for (int i = 0; i < rows.Count; i++)
        {
            // The rank colour wins over the own-row colour: an own row among the first five keeps
            // its rank's text colour, and white text is used from rank 6 on. With own 1 the text
            // is rank 2's colour, with own 7 it is white. The pill behind the text turns blue for
            // the own row at either place.
            var expected = i < 5 ? ranks[i] : i == own ? Color.White : template.usernameText.Color;
            Assert.True(expected == rows[i].usernameText.Color, $"rank {i + 1}: name in {rows[i].usernameText.Color}, not {expected}");
            Assert.True(expected == rows[i].levelText.Color, $"rank {i + 1}: level in {rows[i].levelText.Color}, not {expected}");
            Assert.Equal(i == own, rows[i].IsOwn);
            Assert.Equal(i == own ? UiStyleBlue : template.pillImage!.Color, rows[i].pillImage!.Color);
            // The medal object exists on each row and is switched on for ranks 1 to 3, so a reused
            // row that drops to rank 4 must have it switched off again.
            Assert.Equal(i < 3, rows[i].medalTrans!.SceneObject.ActiveSelf);
        }
    }

    private static readonly Color UiStyleBlue = Color.Hex("#2F80ED");

    [Fact]
    public async Task Reopening_reuses_the_rows_in_list_order_and_no_row_keeps_an_earlier_rank_s_colour()
    {
        await using var board = await Board(Players(8));
        using var game = new ViewGame(board, savedName: "P001");
        game.Show();
        game.UntilRows(8);
        // Kept to compare with the rows of the second showing. P001 is at index 1 here and at
        // index 3 after two better players are added, so the row at index 1 has to lose its blue
        // pill.
        var firstRows = game.Rows();
        AssertRankColours(firstRows, own: 1);

        Assert.True(game.Click(LeaderboardViewLayout.CloseButtonName));
        Assert.Equal(ViewType.HOME_VIEW, game.Views.ActiveViewType);
        Assert.False(game.View.SceneObject.ActiveSelf);
        Assert.All(game.View.listLeaderboardItemController, r => Assert.False(r.SceneObject.ActiveSelf));

        // Two more players above everyone: every rank moves down two, the player's with them.
        await board.SeedAsync([("Top", 5000), ("Second", 4000)]);
        game.Show();
        game.UntilRows(10);
        var again = game.Rows();
        Assert.Equal(10, game.View.listLeaderboardItemController.Count);
        // The first eight controllers are the same objects in the same places, now filled with
        // other players; two new ones follow them. If the order changed, a row's place in the list
        // and its rank would no longer agree.
        Assert.Equal(firstRows, again.Take(8));
        Assert.Equal(again, game.View.listLeaderboardItemController);
        Assert.Equal("#1. Top|Level: 5000", game.RowTexts()[0]);
        AssertRankColours(again, own: 3);
        Assert.Equal("#4. P001", game.OwnLine);
    }

    [Fact]
    public async Task Closing_and_showing_again_before_the_board_answers_builds_one_list()
    {
        await using var board = await Board(Players(6));
        using var game = new ViewGame(board, savedName: "P000");
        game.Show();
        // The view is left before a frame has run, so the requests of the first showing are still
        // open when the second one starts its own.
        game.Views.OnShowView(ViewType.HOME_VIEW);
        game.Show(); // the first showing's answers are still on their way
        game.UntilRows(6);
        // Six rows at 50 ms each take 0.3 s, so a second is long enough for a late answer to the
        // first showing to add its rows, if it were still listened to.
        game.Host.StepSeconds(1f);
        Assert.Equal(6, game.Rows().Count);
        Assert.Equal(6, game.View.listLeaderboardItemController.Count);
    }

    [Fact]
    public async Task A_second_confirm_while_the_first_is_answered_is_not_taken()
    {
        await using var board = await Board(ThreePlayers);
        using var game = new ViewGame(board, savedLevel: 4);
        game.Show();
        game.Type("Anna");
        Assert.True(game.Click(LeaderboardViewLayout.ConfirmButtonName));
        // Asking starts with the click itself, before another frame runs. That leaves no gap in
        // which a second confirm could get through.
        Assert.True(game.View.IsAsking);
        Assert.False(game.Click(LeaderboardViewLayout.ConfirmButtonName)); // held while asking
        // Enter is the other way to confirm, so it is tried too, and the letters typed after it
        // must not end up in the name being asked about.
        game.Press(Key.Enter);
        game.Input.Type("xyz");
        game.Host.Step();
        game.UntilRows(4);
        // Time for a second answer to arrive and add rows. Four rows are right: the three seeded
        // players and Anna.
        game.Host.StepSeconds(1f);
        Assert.Equal(4, game.Rows().Count);
        Assert.Equal("Anna", game.SavedName);
    }

    public static TheoryData<string> DownServices => new() { "down", "none" };

    [Theory]
    [MemberData(nameof(DownServices))]
    public void With_the_board_down_or_off_on_show_the_unavailable_panel_shows_and_no_row_is_made(string which)
    {
        // "none" is a game set up without a service address, "down" an address that refuses
        // connections. The view has to treat both alike.
        var address = which == "none" ? ServiceAddress.None : ServiceAddress.Fixed(DeadAddress());
        using var game = new ViewGame(address, Codes.WriteCode, Codes.ReadCode, savedName: "Anna");
        game.Show();
        game.Until(() => game.UnavailableShown, "the unavailable panel");
        Assert.False(game.NamePanelShown || game.ListShown);
        // Half a second would be enough for ten rows at 50 ms each, so a list that was being built
        // behind the panel would show up here.
        game.Host.StepSeconds(0.5f);
        Assert.Empty(game.View.listLeaderboardItemController);
        Assert.Equal("#. Anna", game.OwnLine);
    }

    [Fact]
    public void With_the_board_down_at_confirm_the_unavailable_panel_shows_and_the_name_is_not_saved()
    {
        using var game = new ViewGame(ServiceAddress.Fixed(DeadAddress()), Codes.WriteCode, Codes.ReadCode);
        game.Show();
        // No name is saved, so the view opens on the name panel and the failure comes when the
        // name is confirmed. Not saving it matters, because a saved name would skip the name check
        // at the next showing.
        game.Choose("Anna");
        Assert.True(game.UnavailableShown);
        Assert.False(game.NamePanelShown || game.ListShown);
        Assert.Equal("", game.SavedName);
    }

    [Fact]
    public async Task Try_again_reaches_the_board_once_it_is_back()
    {
        // The address is chosen before anything runs on it, so the game can fail against it first
        // and then find the service there without being given a new address.
        var address = DeadAddress();
        using var game = new ViewGame(ServiceAddress.Fixed(address), Codes.WriteCode, Codes.ReadCode, savedName: "Anna");
        game.Show();
        game.Until(() => game.UnavailableShown, "the unavailable panel");

        // The service comes up at that address with the board of the build's codes.
        var options = await storage.OptionsAsync(Storage.Sqlite) with { Urls = [address.ToString().TrimEnd('/')] };
        await using var board = await storage.StartAsync(options, board: Codes);
        // The board with the build's codes has to be in the store before rows are seeded into it
        // and before the game asks for it.
        await board.Server.Store.EnsureBoardAsync(Codes.WriteCode, Codes.ReadCode, TimeProvider.System, CancellationToken.None);
        await board.SeedAsync([("Anna", 4), ("Bob", 2)]);

        game.Host.Step();
        Assert.True(game.Click(LeaderboardViewLayout.RetryButtonName));
        game.Until(() => game.ListShown, "the list");
        Assert.False(game.UnavailableShown);
        game.UntilRows(2);
        Assert.Equal("#1. Anna", game.OwnLine);
    }

    /// <summary>
    /// The row counts are lower bounds, so the view may scroll further than this without failing.
    /// "end" is checked more closely below, by whether the last row is in view.
    /// </summary>
    public static TheoryData<string, int> ScrollInputs => new()
    {
        // what the player does, at least how many rows the list moves down by
        { "wheel", 3 },
        { "down arrow", 1 },
        { "page down", 8 },
        { "end", 90 },
        { "d-pad", 5 },
        { "drag", 3 },
    };

    [Theory]
    [MemberData(nameof(ScrollInputs))]
    public async Task The_list_scrolls_with_the_wheel_the_keys_a_drag_and_the_gamepad(string how, int rows)
    {
        await using var board = await Board(Players(100));
        // No row carries this name, so the view has no own row to bring into view and the list
        // stays at the top until the player moves it.
        using var game = new ViewGame(board, savedName: "Nobody");
        game.Show();
        game.UntilRows(100);
        var list = game.View.listScrollRect;
        Assert.Equal(0f, list.ScrollY);
        // The pointer is put over the list and a frame is run with it there, so that the wheel and
        // the drag have the list under them.
        var centre = game.ListCentre;
        game.Input.MoveTo(centre.X, centre.Y);
        game.Host.Step();

        switch (how)
        {
            case "wheel": game.Input.Scroll(-3); game.Host.Step(); break;
            case "down arrow": game.Press(Key.Down); break;
            case "page down": game.Press(Key.PageDown); break;
            case "end": game.Press(Key.End); break;
            case "d-pad":
                // Held for half a second instead of tapped: the five rows expected need the
                // movement to go on while the button is down.
                game.Input.PressButton(GamepadButton.DPadDown);
                game.Host.StepSeconds(0.5f);
                game.Input.ReleaseButton(GamepadButton.DPadDown);
                game.Host.Step();
                break;
            case "drag":
                // Three and a half rows in layout units, turned into screen pixels by the scale
                // that fits the canvas into a 540 by 960 window. The extra half row leaves slack
                // over the three rows expected.
                float pixels = 3.5f * (LeaderboardViewLayout.RowHeight + LeaderboardViewLayout.RowGap) * PlayArea.Fit(540, 960, Canvas.DefaultReferenceResolution).Scale;
                game.Input.Drag(game.Host, centre, centre - new System.Numerics.Vector2(0, pixels), 10);
                break;
        }
        game.Host.Step();
        float step = LeaderboardViewLayout.RowHeight + LeaderboardViewLayout.RowGap;
        // One layout unit of tolerance, so that rounding in the scroll position does not fail a
        // move of the right number of rows.
        Assert.True(list.ScrollY >= rows * step - 1f, $"{how} moved the list by {list.ScrollY / step:0.0} rows, not {rows}");
        if (how == "end") Assert.True(game.InView(game.Rows()[^1]), "the last row is not in view at the end");

        game.Press(Key.Home);
        Assert.Equal(0f, list.ScrollY, 2);
    }

    public static TheoryData<bool> PlayerScrolls => new() { false, true };

    [Theory]
    [MemberData(nameof(PlayerScrolls))]
    public async Task The_player_s_own_row_is_brought_into_view_unless_the_player_has_scrolled(bool playerScrolls)
    {
        await using var board = await Board(Players(100));
        using var game = new ViewGame(board, savedName: "P059");
        game.Show();
        // Stops while the list is still being built. Row 59 does not exist yet, so the player's
        // scroll comes before the view could have moved to it.
        game.Until(() => game.Rows().Count == 10, "ten rows");
        if (playerScrolls)
        {
            var centre = game.ListCentre;
            game.Input.MoveTo(centre.X, centre.Y);
            game.Input.Scroll(-1);
            game.Host.Step();
        }
        // In the case without a scroll this value is not used. In the other it is where the player
        // left the list, and the 90 rows still to come must not move it.
        float scrolled = game.View.listScrollRect.ScrollY;
        game.UntilRows(100);

        var own = game.Rows()[59];
        Assert.True(own.IsOwn);
        Assert.Equal(!playerScrolls, game.InView(own));
        if (playerScrolls) Assert.Equal(scrolled, game.View.listScrollRect.ScrollY, 2);
    }

    [Fact]
    public async Task Once_the_list_is_built_a_frame_of_the_view_allocates_nothing()
    {
        await using var board = await Board(Players(100));
        using var game = new ViewGame(board, savedName: "P050");
        game.Show();
        game.UntilRows(100);
        var centre = game.ListCentre;
        game.Input.MoveTo(centre.X, centre.Y);
        // Scrolling all the way down and back, then the bytes of more of the same.
        for (int pass = 0; pass < 2; pass++)
        {
            // The counter belongs to the current thread. It works here because Step runs on this
            // thread and there is no await between the two readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                // Sixty frames down and sixty back by the same amount, so rows pass in and out of
                // view in both directions while bytes are counted.
                game.Input.Scroll(i < 60 ? -2 : 2);
                game.Host.Step();
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first pass is a warm-up and is not judged, since code compiled or caches filled
            // on first use may allocate. The second pass repeats the same input and must allocate
            // nothing.
            if (pass == 1) Assert.Equal(0, bytes);
        }
    }
}
