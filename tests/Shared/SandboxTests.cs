/*
 * Checks the environment that TestSandbox's module initializer set before any test ran, then the
 * one its Apply method gives a child process.
 */
using Tarnwick.Platform;

namespace Tarnwick.TestSupport;

/// <summary>The test run keeps out of the user's own data, cache and config folders.</summary>
public sealed class SandboxTests
{
    [Fact]
    public void The_test_process_and_its_native_libraries_see_only_temporary_xdg_folders()
    {
        string home = TestSandbox.UserHome();
        // Same order as TestSandbox.Variables, because the loop pairs them by index: at 1,
        // XDG_CACHE_HOME is held against .cache.
        string[] userFolders = [Path.Combine(home, ".local", "share"), Path.Combine(home, ".cache"), Path.Combine(home, ".config")];
        for (int i = 0; i < TestSandbox.Variables.Length; i++)
        {
            string name = TestSandbox.Variables[i];
            string? managed = Environment.GetEnvironmentVariable(name);
            Assert.False(string.IsNullOrEmpty(managed), $"{name} is set, so nothing falls back to HOME");
            // On Unix .NET changes only its own copy of the environment, so getenv must agree or
            // native libraries would still use other folders.
            Assert.Equal(managed, TestSandbox.NativeValue(name));
            Assert.StartsWith(TestSandbox.Root + Path.DirectorySeparatorChar, managed);
            Assert.NotEqual(userFolders[i], managed);
        }
        string saves = SettingsStore.DefaultDirectory();
        Assert.StartsWith(TestSandbox.DataHome + Path.DirectorySeparatorChar, saves);
        Assert.NotEqual(Path.Combine(userFolders[0], "Tarnwick"), saves);
    }

    [Fact]
    public void Neither_the_tests_nor_their_children_reach_the_user_s_session_bus()
    {
        Assert.Null(Environment.GetEnvironmentVariable(TestSandbox.SessionBus));
        var psi = new System.Diagnostics.ProcessStartInfo("true");
        // Planted by hand because the environment copied from this process already lacks it;
        // otherwise the last assertion would pass even if Apply removed nothing.
        psi.Environment[TestSandbox.SessionBus] = "unix:path=/run/user/1000/bus";
        TestSandbox.Apply(psi);
        Assert.False(psi.Environment.ContainsKey(TestSandbox.SessionBus));
    }
}
