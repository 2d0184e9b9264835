using Tarnwick.TestSupport;

namespace Tarnwick.Desktop.Tests;

/// <summary>The game started by a test, without --data-dir as the window tests start it, stays in the sandbox.</summary>
public sealed class ChildSandboxTests
{
    [Fact]
    public void A_child_run_saves_into_the_sandbox_and_writes_nothing_under_its_home()
    {
        string png = Path.Combine(TestSandbox.Root, $"shot-{Guid.NewGuid():N}.png");
        var (code, _, err) = AppProcess.Run("--screenshot", png, "--frames", "2");

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(Path.Combine(TestSandbox.DataHome, "Tarnwick", "settings.db")), "the saved state went to the sandbox's data folder");
        // HOME is the sandbox's too: whatever ignored the XDG folders would have landed here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(TestSandbox.Home, "*", SearchOption.AllDirectories));
        File.Delete(png);
    }
}
