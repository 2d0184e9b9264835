/*
 * Starts the built executable through a shell with its standard output on a full device or closed,
 * then judges it by exit code and stderr. Both tests go through Run, which returns that pair. One
 * expects a single error line and exit code 1, the other a normal exit when nothing is printed.
 */
using System.Diagnostics;
using Tarnwick.TestSupport;

namespace Tarnwick.Desktop.Tests;

/// <summary>The executable with a standard output that cannot take what it prints: a full device, or none at all.</summary>
public sealed class StandardOutputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-stdout-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string> Tools => new()
    {
        // arguments, where stdout goes (a shell redirection)
        { "--help", ">/dev/full" },
        { "--help", ">&-" },
        { "--validate-content", ">/dev/full" },
        { "--validate-content", ">&-" },
        { "--simulate 1 --seed 2", ">/dev/full" },
        { "--simulate 1 --seed 2", ">&-" },
        { "--completions bash", ">/dev/full" },
        { "--version", ">&-" },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public void A_tool_whose_output_cannot_be_written_says_so_in_one_line_and_exits_1(string args, string stdout)
    {
        var (code, err) = Run(args, stdout);

        Assert.True(code == 1, $"exit {code}: {err}");
        // Dropping empty entries removes the piece after the final newline, so one message line
        // counts as one. A stack trace would add lines and fail here.
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The prefix stops at the bracket, so the reason inside it may differ between a full
        // device and a closed descriptor.
        Assert.StartsWith("tarnwick: standard output could not be written (", line);
    }

    [Fact]
    public void A_run_that_prints_nothing_does_not_mind_a_closed_standard_output()
    {
        string png = Path.Combine(folder, "shot.png");
        var (code, err) = Run($"--screenshot {png} --frames 2", ">&-");

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(png));
    }

    /// <summary>Runs the executable through sh with <paramref name="stdout"/> as its redirection; returns exit code and stderr.</summary>
    private (int Code, string Err) Run(string args, string stdout)
    {
        string dll = typeof(Program).Assembly.Location;
        // The shell splits the unquoted args into words, so "--simulate 1 --seed 2" arrives as
        // four arguments. exec replaces sh with dotnet, so the exit code and Kill concern dotnet
        // itself.
        var psi = new ProcessStartInfo("sh", ["-c", $"exec dotnet '{dll}' {args} {stdout}"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        psi.Environment["DISPLAY"] = VirtualDisplay.Ensure();
        TestSandbox.Apply(psi);
        using var p = Process.Start(psi)!;
        // Read before waiting: a child blocked on a full stderr pipe would never exit.
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            Assert.Fail($"{args} did not exit within 60 s");
        }
        return (p.ExitCode, err);
    }
}
