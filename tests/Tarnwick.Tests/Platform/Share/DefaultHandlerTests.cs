/*
 * Checks what DefaultHandler accepts and what it passes to its launcher, with a launcher that
 * records calls and starts nothing. The constructor plugs in the recorder, a test calls
 * OpenAddress or OpenFile, and the outcome is read from the returned bool, the recorder's list and
 * the handler's own Opened list. xUnit builds a new instance for each case, so the host and both
 * lists start fresh.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Share;

/// <summary>Only web addresses and existing files reach the default handler, each as one argument.</summary>
public sealed class DefaultHandlerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Launches launches = new();

    /// <summary>
    /// Field initialisers run before this body, so the host and the recorder already exist here.
    /// </summary>
    public DefaultHandlerTests() => Handler.Launcher = launches;

    public void Dispose() => host.Dispose();

    private DefaultHandler Handler => host.Engine.GetModule<DefaultHandler>();

    private sealed class Launches : IDefaultHandlerLauncher
    {
        public List<(string, bool)> Seen { get; } = new();

        public void Launch(string target, bool isFile) => Seen.Add((target, isFile));
    }

    /// <summary>
    /// Each pair is one case. Accepted addresses come back normalised: scheme and host turn to
    /// lower case while the path keeps its capitals, and a double quote becomes %22. A raw space or
    /// line break is refused, not escaped.
    /// </summary>
    public static TheoryData<string?, string?> Addresses => new()
    {
        // given, handed on (null: refused)
        { "https://store.test/tarnwick", "https://store.test/tarnwick" },
        { "http://store.test/app?id=7&from=share", "http://store.test/app?id=7&from=share" },
        { "HTTPS://Store.Test/Tarnwick", "https://store.test/Tarnwick" },
        { "https://store.test/\"quoted\"", "https://store.test/%22quoted%22" },
        { "https://store.test/a b", null },
        { "https://store.test/\nrm -rf", null },
        { "file:///home/player/.ssh/id_rsa", null },
        { "javascript:alert(1)", null },
        { "ftp://store.test/", null },
        { "--help", null },
        { "/usr/bin/xterm", null },
        { "store.test", null },
        { "https://", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_is_handed_on_only_when_it_is_http_or_https(string? given, string? handedOn)
    {
        bool opened = Handler.OpenAddress(given);

        Assert.Equal(handedOn != null, opened);
        if (handedOn == null)
        {
            Assert.Empty(launches.Seen);
            Assert.Empty(Handler.Opened);
        }
        else
        {
            Assert.Equal((handedOn, false), Assert.Single(launches.Seen));
            Assert.Equal(new OpenedTarget(handedOn, false), Assert.Single(Handler.Opened));
        }
    }

    [Fact]
    public void Overlong_addresses_are_refused()
    {
        // The prefix is 19 characters long, so this address is 19 over the limit and otherwise
        // well formed.
        Assert.False(Handler.OpenAddress("https://store.test/" + new string('a', DefaultHandler.MaxAddressLength)));
        Assert.Empty(launches.Seen);
    }

    [Fact]
    public void A_file_is_handed_on_by_its_full_path_only_when_it_is_there()
    {
        string file = Path.Combine(Path.GetTempPath(), "tarnwick-handler-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // Three refusals before the file is written: a path with nothing at it yet, a bare
            // file name, and a directory that does exist.
            Assert.False(Handler.OpenFile(file));
            Assert.False(Handler.OpenFile("Screenshot.png"));
            Assert.False(Handler.OpenFile(Path.GetTempPath()));
            File.WriteAllBytes(file, [1]);
            Assert.True(Handler.OpenFile(file));
            Assert.Equal((file, true), Assert.Single(launches.Seen));
        }
        finally
        {
            // Delete does nothing when the file is missing, so this also holds if an assertion
            // fails before the write.
            File.Delete(file);
        }
    }

    [Fact]
    public void Without_a_launcher_nothing_starts_and_what_was_opened_is_still_kept()
    {
        Handler.Launcher = null;
        Assert.True(Handler.OpenAddress("https://store.test/"));
        Assert.Equal(new OpenedTarget("https://store.test/", false), Assert.Single(Handler.Opened));
    }
}
