namespace Tarnwick.Leaderboard.Tests;

/// <summary>The name rules of the game's name entry, its escaping for the submit address, and the service agreeing with both.</summary>
public sealed class NameRulesTests
{
    // As typed, before the view trims it; then whether the game asks the service about it.
    public static TheoryData<string, bool> Typed => new()
    {
        { "Al", true },
        { "Mr Smith", true },
        { "Ann ", true },              // trailing spaces pass and are trimmed away before saving
        { "J.R.R. Tolkien", true },
        { "x[y]^_`z\\", true },         // A-z also covers the six signs between the cases
        { new string('a', 32), true },
        { new string('a', 30) + "  ", true },
        { "A", false },                 // one character
        { "A ", false },                // trims to one character
        { " Ann", false },              // starts with a space
        { "R2D2", false },              // a digit
        { "Jean-Luc", false },          // a hyphen
        { "Bob|99", false },            // the pipe the reply cannot hold
        { "Tab\tName", false },         // white space other than a plain space
        { "Line\nBreak", false },
        { "Nbsp\u00a0Name", false },
        { "Zoë", false },               // beyond A-z
        { "", false },
        { new string('a', 33), false }, // longer than the service takes
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void A_typed_name_is_asked_about_only_when_it_passes_the_rules(string typed, bool acceptable)
    {
        Assert.Equal(acceptable, LeaderboardUsername.IsAcceptable(typed));
        // What the game then sends is exactly what the service takes, and the service takes nothing the game refuses.
        string sent = typed.Trim();
        string escaped = LeaderboardManager.EscapeName(sent);
        bool decoded = PlayerName.TryDecode(escaped, out string back, out _);
        Assert.True(decoded);
        Assert.Equal(sent, back);
        if (acceptable) Assert.Null(PlayerName.Problem(back));
        else if (typed.Length > 0 && typed[0] != ' ') Assert.NotNull(PlayerName.Problem(typed));
    }

    public static TheoryData<string, string> Escapes => new()
    {
        { "Mr Smith", "Mr+Smith" },
        { "a|b", "a%7cb" },
        { "@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60" },
        { "Zoë", "Zo%c3%ab" },
        { "tab\tdel\u007f", "tab%09del%7f" },
        { "keep-._~*()", "keep-._~*()" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Names_are_escaped_byte_by_byte_in_lower_case_hex(string name, string expected) =>
        Assert.Equal(expected, LeaderboardManager.EscapeName(name));

    [Theory]
    [InlineData("x%zz")]
    [InlineData("x%4")]
    [InlineData("%ff%fe")]
    [InlineData("%c3")]
    public void The_service_refuses_broken_escapes_and_bytes_that_are_not_UTF8(string escaped) =>
        Assert.False(PlayerName.TryDecode(escaped, out _, out _));
}
