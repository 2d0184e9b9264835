/*
 * Builds the release tarballs once for the test class, in the Build fixture's constructor, then
 * unpacks, installs, runs and uninstalls them as the tests ask. Each test works in its own
 * temporary folder, while the fixture's folder holds the build output and a bin folder of tool
 * links shared by the tests. Installed programs and scripts start through Build.Run, which Sh
 * wraps and which replaces the whole environment; the build and tar keep the environment of the
 * test process. All of these go through Wait, which sets a time limit and collects both output
 * streams.
 */
using System.Diagnostics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The packaged build as a player meets it: packaging/build makes the tarballs, install.sh puts the game into a
/// fresh home's ~/.local with no .NET on the PATH, the installed desktop entry's command starts it, and the
/// uninstall leaves the home as it found it.
/// </summary>
public sealed class PackagingTests(PackagingTests.Build build) : IClassFixture<PackagingTests.Build>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so the folder is fresh each time and
    /// Dispose removes it, home and all, after that test.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-install-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_installed_desktop_entry_starts_the_game_without_dotnet_and_the_uninstall_leaves_nothing()
    {
        string home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        string unpacked = build.Unpack(Path.Combine(folder, "unpacked"));

        // The script is passed to sh as an argument, so neither its shebang line nor its execute
        // bit is tested here.
        var (installed, said) = build.Sh(home, Path.Combine(unpacked, "install.sh"));
        Assert.True(installed == 0, said);

        string entry = Path.Combine(home, ".local/share/applications/tarnwick.desktop");
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Icon=tarnwick", lines);
        // Assert.Single fails on no Exec line and on two; the range then cuts off the five
        // characters of the key and leaves the bare command.
        string exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // The command has to be a plain absolute path with no arguments, because the same string
        // is used below as the program's file name.
        Assert.Equal(Path.Combine(home, ".local/bin/tarnwick"), exec);
        var icon = Frame.Load(Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/tarnwick.png"));
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        // The game's icon: a gold coin with its darker slot on the blue tile.
        Assert.Equal((47, 128, 237), ((int, int, int))icon[20, 128]);
        // The three sampled points lie on one line through the middle of the 256-pixel icon, 108,
        // 32 and 0 pixels away from it. Colours are compared exactly, with no tolerance.
        Assert.Equal((242, 201, 76), ((int, int, int))icon[96, 128]);
        Assert.Equal((212, 160, 23), ((int, int, int))icon[128, 128]);

        var (code, output, err) = build.Run(home, exec, "--version");
        Assert.True(code == 0, err);
        // The expected version is worked out in the test process, so the installed build and the
        // test's own build have to agree on it.
        Assert.Equal($"Tarnwick.Desktop {GameVersion.Describe()}", output.Trim());
        (code, output, err) = build.Run(home, exec, "--simulate", "0.5", "--seed", "7");
        Assert.True(code == 0, err);
        Assert.Contains("\"seed\":7", output);
        // And in a window, the game's first screen.
        string png = Path.Combine(folder, "first.png");
        (code, _, err) = build.Run(home, exec, "--screenshot", png, "--frames", "3");
        Assert.True(code == 0, err);
        // Flat colour compresses very well in a PNG, so a floor on the file size tells a drawn
        // picture from an empty one without comparing pixels.
        Assert.True(new FileInfo(png).Length > 10_000, "a drawn frame");
        // A run that exits with 0 but prints a warning fails here.
        Assert.Equal("", err);

        // Run points the data and cache homes at data and cache inside this home, which is why the
        // list below names data paths and filters out those starting with cache.
        var (removed, bye) = build.Sh(home, Path.Combine(home, ".local/lib/tarnwick/uninstall.sh"));
        Assert.True(removed == 0, bye);
        // The game's own runs above saved to the data folder: that is the player's and stays. Nothing else does.
        Assert.Equal(["data", "data/Tarnwick", "data/Tarnwick/settings.db", "data/Tarnwick/tarnwick.lock"], Tree(home).Where(p => !p.StartsWith("cache", StringComparison.Ordinal)));
        Assert.DoesNotContain(Tree(home), p => p.StartsWith(".local", StringComparison.Ordinal));
    }

    [Fact]
    public void Installing_again_replaces_the_install_and_what_was_there_before_survives_both_install_and_uninstall()
    {
        string home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        string unpacked = build.Unpack(Path.Combine(folder, "unpacked"));
        // The player's own things where the install goes.
        Directory.CreateDirectory(Path.Combine(home, ".local/bin"));
        File.WriteAllText(Path.Combine(home, ".local/bin/other-tool"), "#!/bin/sh\n");
        Directory.CreateDirectory(Path.Combine(home, ".local/share/applications"));
        File.WriteAllText(Path.Combine(home, ".local/share/applications/other.desktop"), "[Desktop Entry]\n");
        // Tree gives paths only, so comparing with this snapshot catches entries added or removed,
        // folders included, but not changed contents. The game is not started in this test, so no
        // data folder has to be allowed for.
        var before = Tree(home);

        Assert.Equal(0, build.Sh(home, Path.Combine(unpacked, "install.sh")).Code);
        var (again, said) = build.Sh(home, Path.Combine(unpacked, "install.sh"));
        Assert.True(again == 0, said);
        Assert.Contains("replacing the install", said);
        Assert.Equal(0, build.Sh(home, Path.Combine(home, ".local/lib/tarnwick/uninstall.sh")).Code);

        // One uninstall has to undo two installs, and must leave the folders that were there
        // before.
        Assert.Equal(before, Tree(home));

        // A command of the same name that is not ours stops the install before it touches anything.
        File.WriteAllText(Path.Combine(home, ".local/bin/tarnwick"), "#!/bin/sh\necho mine\n");
        // The snapshot is taken again because the home now holds the foreign command as well.
        before = Tree(home);
        var (refused, why) = build.Sh(home, Path.Combine(unpacked, "install.sh"));
        Assert.Equal(1, refused);
        Assert.Contains(".local/bin/tarnwick is there and not from an install of this game", why);
        Assert.Equal(before, Tree(home));
        // The path comparison would not notice an overwritten file, so the contents are read too.
        Assert.Equal("#!/bin/sh\necho mine\n", File.ReadAllText(Path.Combine(home, ".local/bin/tarnwick")));
    }

    [Fact]
    public void The_tarballs_say_what_the_system_needs_and_the_service_runs_on_its_own()
    {
        string readme = File.ReadAllText(Path.Combine(build.Unpack(Path.Combine(folder, "game")), "README.txt"));
        foreach (string needed in new[] { "OpenGL", "libgl1", "fontconfig", "fonts-dejavu-core", "ALSA or PulseAudio", "libasound2", "uninstall.sh" })
            Assert.Contains(needed, readme);

        // The second argument replaces the default, which is the game's tarball.
        string service = build.Unpack(Path.Combine(folder, "service"), build.ServiceTarball);
        string unit = File.ReadAllText(Path.Combine(service, "tarnwick-leaderboard.service"));
        Assert.Contains("ExecStart=/opt/tarnwick-leaderboard/Tarnwick.Leaderboard", unit);
        Assert.Contains("[Install]", unit);
        string home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        var (code, output, err) = build.Run(home, Path.Combine(service, "lib/Tarnwick.Leaderboard"), "create-board", "--db", Path.Combine(folder, "boards.db"));
        Assert.True(code == 0, err);
        // The pattern covers the whole output: "write Ab3" and "read 0f" on two lines would pass,
        // while a third line or an upper-case letter in the second token would fail.
        Assert.Matches(@"^write [A-Za-z0-9]+\nread [0-9a-f]+\n$", output);
    }

    /// <summary>Every path under <paramref name="root"/>, relative and sorted.</summary>
    private static List<string> Tree(string root) =>
        [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal)];

    /// <summary>One run of packaging/build for the class, into a folder of its own.</summary>
    public sealed class Build : IDisposable
    {
        /// <summary>
        /// The first limit is for packaging/build, the second for each single run of tar, a script
        /// or a program.
        /// </summary>
        private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(8), RunLimit = TimeSpan.FromSeconds(60);

        // What install.sh, uninstall.sh and the game may find on the PATH: a shell, coreutils and fontconfig, not dotnet.
        private static readonly string[] Tools = ["sh", "mkdir", "cp", "rm", "rmdir", "ln", "sed", "cat", "dirname", "chmod", "mktemp", "fc-match"];

        private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-package-").FullName;

        /// <summary>
        /// An exception thrown in here fails the tests of the class, so a broken build is reported
        /// with its own error output.
        /// </summary>
        public Build()
        {
            // The search climbs from the test output folder one parent at a time. GetDirectoryName
            // returns null at the file system's root, which turns a missing script into an
            // exception instead of an endless loop.
            string root = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(root, "packaging", "build"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no packaging/build above the tests");
            string output = Path.Combine(folder, "out");
            // The inherited environment is kept, with only OUT added, so the build can find its
            // tools on the normal PATH.
            var psi = new ProcessStartInfo("bash", [Path.Combine(root, "packaging", "build")]) { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["OUT"] = output;
            var (code, stdout, stderr) = Wait(psi, BuildLimit);
            if (code != 0) throw new InvalidOperationException($"packaging/build failed ({code}): {stderr}");
            // Trimmed because a newline at the end of VERSION would otherwise end up in the file
            // names below.
            string version = File.ReadAllText(Path.Combine(root, "VERSION")).Trim();
            GameTarball = Path.Combine(output, $"tarnwick-{version}-linux-x64.tar.gz");
            ServiceTarball = Path.Combine(output, $"tarnwick-leaderboard-{version}-linux-x64.tar.gz");
            // The script has to print just these two paths, the game's first, one to a line. Any
            // other text on its standard output fails the fixture.
            if (stdout.Trim() != $"{GameTarball}\n{ServiceTarball}") throw new InvalidOperationException($"packaging/build named '{stdout}'");

            Bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
            foreach (string tool in Tools)
            {
                // The folders are tried in PATH order and the first hit is linked. A tool that is
                // not found gets no link and raises no error here; only a script that calls it
                // would notice.
                string? found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
                if (found != null) File.CreateSymbolicLink(Path.Combine(Bin, tool), found);
            }
        }

        public string GameTarball { get; }

        public string ServiceTarball { get; }

        private string Bin { get; }

        /// <summary>Unpacks a tarball into <paramref name="into"/>; the folder it holds.</summary>
        public string Unpack(string into, string? tarball = null)
        {
            tarball ??= GameTarball;
            // tar's -C option needs a folder that already exists.
            Directory.CreateDirectory(into);
            var (code, _, err) = Wait(new ProcessStartInfo("tar", ["-xzf", tarball, "-C", into]) { RedirectStandardOutput = true, RedirectStandardError = true }, RunLimit);
            if (code != 0) throw new InvalidOperationException($"tar failed: {err}");
            // The folder is taken to be named after the tarball: tarnwick-1.0-linux-x64.tar.gz
            // gives tarnwick-1.0-linux-x64 inside the target. Its existence is not checked here.
            return Path.Combine(into, Path.GetFileName(tarball)[..^".tar.gz".Length]);
        }

        /// <summary>A shell script run as a player with <paramref name="home"/> would: exit code and all it said.</summary>
        public (int Code, string Said) Sh(string home, string script)
        {
            var (code, output, err) = Run(home, Path.Combine(Bin, "sh"), script);
            // Standard output comes first and errors after it, whatever order they were written
            // in.
            return (code, output + err);
        }

        /// <summary>
        /// <paramref name="program"/> in a bare environment: the home, the PATH of <see cref="Tools"/>, the test's
        /// display, and nothing of .NET.
        /// </summary>
        public (int Code, string Out, string Err) Run(string home, string program, params string[] args)
        {
            var psi = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
            // The environment starts as a copy of the test process's, so it has to be emptied
            // before the variables below are set; those are then all the program receives.
            psi.Environment.Clear();
            psi.Environment["HOME"] = home;
            psi.Environment["PATH"] = Bin;
            psi.Environment["DISPLAY"] = VirtualDisplay.Ensure();
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
            return Wait(psi, RunLimit);
        }

        private static (int, string, string) Wait(ProcessStartInfo psi, TimeSpan limit)
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while the process runs. If nobody read them, a child that
            // filled a pipe would block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                // The whole tree is killed because a script's child processes would otherwise run
                // on after their shell is gone.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not finish within {limit}");
            }
            // Result waits until each stream has ended, so text still in the pipe when the process
            // exits is not lost.
            return (p.ExitCode, stdout.Result, stderr.Result);
        }

        public void Dispose() => Directory.Delete(folder, recursive: true);
    }
}
