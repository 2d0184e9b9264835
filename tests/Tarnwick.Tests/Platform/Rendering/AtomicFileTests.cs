/*
 * Checks that AtomicFile.Replace swaps a file in whole, both when the writing callback throws and
 * when the writing process is killed. Replace returns null on success and the error text on
 * failure, and the tests look at the target and at temporaries beside it. The kill test runs a
 * separate child program, which reports its progress as lines on standard output.
 */
using System.Diagnostics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

/// <summary>A picture is replaced whole or not at all: a failed write and a process killed while writing keep the earlier one.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-atomic-").FullName;

    private string Target => Path.Combine(folder, "Screenshot.png");

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Temporaries share the target's folder and a prefix made from its name, so leftovers can be
    /// found without knowing their full names.
    /// </summary>
    private string[] Temporaries() => Directory.GetFiles(folder, AtomicFile.TemporaryPrefix(Target) + "*");

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_earlier_file_as_it_was_and_nothing_beside_it()
    {
        Assert.Null(AtomicFile.Replace(Target, s => s.Write("earlier picture"u8)));
        string? error = AtomicFile.Replace(Target, s =>
        {
            s.Write("half of the ne"u8);
            throw new IOException("No space left on device");
        });

        Assert.Equal("No space left on device", error);
        Assert.Equal("earlier picture", File.ReadAllText(Target));
        Assert.Empty(Temporaries());

        Assert.Null(AtomicFile.Replace(Target, s => s.Write("the new one"u8)));
        Assert.Equal("the new one", File.ReadAllText(Target));
        Assert.Empty(Temporaries());
    }

    [Fact]
    public void A_process_killed_while_writing_leaves_the_earlier_picture_whole_and_its_leftover_goes_later()
    {
        using var child = StartChild("picture", Target);
        try
        {
            // ReadLine blocks until the child reports, so the kill comes after one whole picture
            // and during the next.
            Assert.Equal("first", child.StandardOutput.ReadLine());
            Assert.Equal("half", child.StandardOutput.ReadLine());
        }
        finally
        {
            // In a finally so that a failed assertion leaves no child running. Waiting for the
            // exit ensures the process is gone before its files are examined.
            child.Kill();
            child.WaitForExit();
        }

        Assert.True(Png.TryRead(Target, out var picture, out string error), error);
        Assert.Equal((8, 8), (picture.Width, picture.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0), picture[7, 7]);
        // The half-written one stays until it is old enough to be surely nobody's, then the next write takes it away.
        var leftover = Assert.Single(Temporaries());
        Assert.Null(AtomicFile.Replace(Target, s => s.Write("next"u8)));
        Assert.Single(Temporaries());
        // Backdated to a minute past the age limit, so the test need not wait; the write just
        // before shows that a fresh leftover is spared.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddSeconds(-AtomicFile.StaleTemporarySeconds - 60));
        Assert.Null(AtomicFile.Replace(Target, s => s.Write("next again"u8)));
        Assert.Empty(Temporaries());
    }

    /// <summary>Starts the kill-test child with these arguments, its output redirected.</summary>
    private static Process StartChild(params string[] args)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Tests.KillChild.dll");
        Assert.True(File.Exists(child), $"child program missing at {child}");
        // Uses the host named by the environment if that file exists, otherwise whichever dotnet
        // the search path gives.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(child);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
