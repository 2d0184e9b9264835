/*
 * Starts a real Xvfb through XvfbServer, compares its lock file with the running server, and uses
 * X11Windows to prove that the display answers.
 */
namespace Tarnwick.Desktop.Tests;

public sealed class XvfbServerTests
{
    [Fact]
    public void A_display_of_the_tests_holds_its_numbers_lock_file_while_it_runs_so_xvfb_run_passes_it_by()
    {
        string lockFile;
        using (var server = XvfbServer.Start(64, 64))
        {
            lockFile = XvfbServer.LockFileOf(server.Number);
            Assert.True(File.Exists(lockFile), $"no {lockFile}: xvfb-run -a would choose :{server.Number} and put its windows on it");
            // The file holds the process id padded to ten characters and a newline, hence the
            // Trim.
            Assert.Equal(server.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(lockFile).Trim());
            Assert.True(X11Windows.CanConnect(server.Display), $"nothing answers on {server.Display}");
        }
        Assert.False(File.Exists(lockFile), "the lock file outlived its server");
    }
}
