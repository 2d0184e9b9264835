/*
 * Runs the real executable with --screenshot and checks where the picture ends up. One test makes
 * the write fail, by a tiny mounted file system or a file size limit, and expects exit 1 with the
 * older picture untouched. Another aims at the input or at an existing file in a data folder and
 * expects exit 2; the last writes a new file and loads it. Run starts the app through AppProcess,
 * while RunUnderFileSizeLimit goes through bash to set the limit.
 */
using System.Diagnostics;
using Tarnwick.TestSupport;
using Xunit.Abstractions;

namespace Tarnwick.Desktop.Tests;

/// <summary>Where a screenshot goes: written whole or not at all, and never over the save or the input.</summary>
public sealed class ScreenshotFileTests(ITestOutputHelper log) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-shotfile-").FullName;
    /// <summary>
    /// Set only once tmpfs is mounted. Dispose must unmount it before it can delete the folder
    /// around it.
    /// </summary>
    private string? mounted;

    public void Dispose()
    {
        if (mounted != null) RunTool("umount", mounted);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Only compared byte for byte, so it need not be a picture that decodes.
    /// </summary>
    private static readonly byte[] OlderPicture = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4];

    [Theory]
    [InlineData("a full file system")]
    [InlineData("a file size limit")]
    public void A_screenshot_that_does_not_fit_exits_1_and_leaves_the_older_picture_whole_and_nothing_else(string how)
    {
        string shots = Directory.CreateDirectory(Path.Combine(folder, "shots")).FullName;
        string data = Path.Combine(folder, "data");
        bool limit = how == "a file size limit";
        // A 16 KiB file system takes the older picture but not a 540x960 frame (about 90 KB).
        if (!limit && !RunTool("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", shots))
        {
            log.WriteLine("tmpfs could not be mounted here (not root, or no mount rights): a file size limit stands in for the full disk");
            limit = true;
        }
        else if (!limit) mounted = shots;
        // Written after the mount, which would hide a file already in the folder.
        string png = Path.Combine(shots, "shot.png");
        File.WriteAllBytes(png, OlderPicture);
        string[] args = ["--scene", "Demo", "--screenshot", png, "--frames", "2", "--data-dir", data];

        // 48 KiB is ample for the 8-byte older picture but too little for a frame of about 90 KB.
        var (code, err) = limit ? RunUnderFileSizeLimit(args, kib: 48) : Run(args);

        Assert.True(code == 1, $"exit {code}: {err}");
        Assert.Contains("screenshot not written", err);
        Assert.Equal(OlderPicture, File.ReadAllBytes(png));
        // A temporary file left behind by the failed write would show up here.
        Assert.Equal([png], Directory.GetFiles(shots));
    }

    /// <summary>
    /// The texts steer the test: the switch picks the path by them, and the prefix "a file of"
    /// decides whether an older picture is put there first. The default data folder case runs
    /// without --data-dir.
    /// </summary>
    public static TheoryData<string> Kept => new() { "a file of the data folder", "the input file", "a file of the default data folder" };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_screenshot_onto_the_save_or_the_input_is_refused_with_exit_2_before_a_window_opens(string target)
    {
        string data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        // An input script may have any name, this one too.
        string input = Path.Combine(folder, "steer.png");
        File.WriteAllText(input, "1.0 press 270 700\n1.5 release\n");
        string defaultData = Directory.CreateDirectory(Path.Combine(TestSandbox.DataHome, "Tarnwick")).FullName;
        string png = target switch
        {
            "a file of the data folder" => Path.Combine(data, "kept.png"),
            "the input file" => input,
            _ => Path.Combine(defaultData, "kept.png"),
        };
        if (target.StartsWith("a file of", StringComparison.Ordinal)) File.WriteAllBytes(png, OlderPicture);
        string[] args = target == "a file of the default data folder"
            ? ["--screenshot", png, "--frames", "2"]
            : ["--screenshot", png, "--frames", "2", "--data-dir", data, "--input", input];

        var (code, err) = Run(args);

        try
        {
            Assert.True(code == 2, $"exit {code}: {err}");
            Assert.Contains($"the screenshot would overwrite '{png}'", err);
            if (target == "the input file") Assert.Equal("1.0 press 270 700\n1.5 release\n", File.ReadAllText(input));
            else Assert.Equal(OlderPicture, File.ReadAllBytes(png));
        }
        finally
        {
            // This file lies outside the test's own folder, so Dispose would not remove it.
            if (png.StartsWith(defaultData, StringComparison.Ordinal)) File.Delete(png);
        }
    }

    /// <summary>
    /// Lying in the data folder is no ground for refusal by itself: this path does not exist yet,
    /// unlike kept.png in the test above.
    /// </summary>
    [Fact]
    public void A_new_picture_beside_the_save_is_written()
    {
        // As the screenshot script's warm-up run does: the picture in the throwaway data folder it plays on.
        string data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        string png = Path.Combine(data, "warm-up.png");

        var (code, err) = Run(["--scene", "Demo", "--screenshot", png, "--frames", "2", "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(Frame.Load(png).DistinctColors() > 50, "the picture is drawn");
    }

    private static (int Code, string Err) Run(string[] args)
    {
        var (code, _, err) = AppProcess.Run(args);
        return (code, err);
    }

    /// <summary>The executable with RLIMIT_FSIZE at <paramref name="kib"/> KiB: a write past it fails, as on a full disk.</summary>
    private (int Code, string Err) RunUnderFileSizeLimit(string[] args, int kib)
    {
        // Single quotes keep a space in a path from splitting the argument; an argument must not
        // contain a single quote itself.
        string quoted = string.Join(' ', args.Select(a => $"'{a}'"));
        // SIGXFSZ ignored, a write past the limit fails instead of killing the process; the runtime's double-mapped
        // code memory needs a large file, so it maps it once.
        var psi = new ProcessStartInfo("bash", ["-c", $"trap '' XFSZ; ulimit -f {kib}; exec dotnet '{typeof(Program).Assembly.Location}' {quoted}"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = folder,
        };
        psi.Environment["DISPLAY"] = VirtualDisplay.Ensure();
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        TestSandbox.Apply(psi);
        // Because of exec, dotnet takes the place of bash, so the exit code and Kill below concern
        // the app itself.
        using var p = Process.Start(psi)!;
        // Read alongside stderr: if either pipe filled up unread, the app would block on its write
        // and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            Assert.Fail("the screenshot run did not exit within 60 s");
        }
        _ = stdout.Result;
        return (p.ExitCode, err);
    }

    /// <summary>
    /// Returns whether the tool worked. A non-zero exit or a tool that cannot be started gives
    /// false and a log line, not an exception, so a failed mount leads to the fallback.
    /// </summary>
    private bool RunTool(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool, args) { UseShellExecute = false, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) log.WriteLine($"{tool} {string.Join(' ', args)}: exit {p.ExitCode}: {err}");
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.WriteLine($"{tool}: {e.Message}");
            return false;
        }
    }
}
