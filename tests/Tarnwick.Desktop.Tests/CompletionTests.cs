/*
 * Checks what a user is offered when completing a partly typed command line. The theory saves the
 * script printed by the game in a temporary folder and puts a launcher with the program's name in
 * a bin folder below it. Bash then runs shell commands that load the script and call its
 * completion function, and the offers come back as output lines.
 */
using System.Diagnostics;
using Tarnwick.TestSupport;

namespace Tarnwick.Desktop.Tests;

/// <summary>The bash completion script the executable prints, run by a real bash against the real executable.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class CompletionTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-complete-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Offers are listed in ordinal order, as the reply is sorted that way before comparing. A
    /// trailing space matters: "--scene " asks for all scene names, "--scene De" only for those
    /// beginning with De.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        // typed so far (the cursor at its end), what bash offers
        { "--sc", ["--scene", "--screenshot"] },
        { "--scene ", ["Character", "Demo", "DemoUi", "Home", "Ingame", "Leaderboard", "Loading", "PathView", "Props", "Upgrade"] },
        { "--scene De", ["Demo", "DemoUi"] },
        { "--ads f", ["fail", "fill"] },
        { "--aa ", ["2x", "4x", "off"] },
        { "--level 3 --no", ["--no-ads", "--no-leaderboard"] },
        { "--completions ", ["bash"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Bash_completes_options_and_their_values_from_the_definitions(string typed, string[] offered)
    {
        var (code, script, err) = AppProcess.Run("--completions", "bash");
        Assert.True(code == 0, err);
        File.WriteAllText(Path.Combine(folder, "complete.bash"), script);
        // The script asks the program under its own name, as a user who installed it runs it.
        string bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        string program = Path.Combine(bin, CommandLine.ProgramName);
        File.WriteAllText(program, $"#!/bin/sh\nexec dotnet '{typeof(Program).Assembly.Location}' \"$@\"\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        string line = $"{CommandLine.ProgramName} {typed}";
        // Fills in by hand the variables an interactive bash would set, after taking the
        // function's name from what complete -p prints. Since read drops a trailing space, an
        // empty word is appended for it: the program name with "--scene " gives three words and
        // COMP_CWORD 2.
        string[] reply = Bash($$"""
            source complete.bash
            f=$(complete -p {{CommandLine.ProgramName}} | sed -n 's/.* -F \([^ ]*\) .*/\1/p')
            read -ra COMP_WORDS <<< "$LINE"
            [[ "$LINE" == *" " ]] && COMP_WORDS+=("")
            COMP_CWORD=$(( ${#COMP_WORDS[@]} - 1 ))
            COMP_LINE="$LINE"
            COMP_POINT=${#LINE}
            "$f"
            printf '%s\n' "${COMPREPLY[@]}"
            """, line, bin);

        Assert.Equal(offered, reply.Order(StringComparer.Ordinal));
    }

    private string[] Bash(string commands, string line, string bin)
    {
        var psi = new ProcessStartInfo("bash", ["--norc", "--noprofile", "-c", commands])
        {
            WorkingDirectory = folder,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        TestSandbox.Apply(psi);
        psi.Environment["LINE"] = line;
        psi.Environment["PATH"] = $"{bin}:{Environment.GetEnvironmentVariable("PATH")}";
        using var bash = Process.Start(psi)!;
        // Drained in the background while standard output is read, since a full error pipe would
        // otherwise block bash and this test with it.
        var stderr = bash.StandardError.ReadToEndAsync();
        string stdout = bash.StandardOutput.ReadToEnd();
        Assert.True(bash.WaitForExit(TimeSpan.FromSeconds(60)), "bash finished");
        Assert.True(bash.ExitCode == 0, $"bash exit {bash.ExitCode}: {stderr.Result}");
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
