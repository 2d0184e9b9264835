using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// A real notification server for a test: an Xvfb of its own (on a free display number), a private session bus
/// (dbus-daemon without service activation, so nothing starts a server behind the test's back) and Debian's
/// dunst on both; optionally a small window manager (twm), without which a window cannot be minimised.
/// Reads back what dunst shows (<c>dunstctl count</c>) and what it closed (<c>dunstctl history</c>).
/// Everything it started stops, by process id, when it is disposed.
/// </summary>
internal sealed partial class NotificationServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-dunst-").FullName;
    private readonly List<Process> started = new();
    private int busPid;
    private XvfbServer? display;

    private NotificationServer() { }

    /// <summary>The server's X display, ":N".</summary>
    public string Display { get; private set; } = "";

    /// <summary>The private bus's address.</summary>
    public string BusAddress { get; private set; } = "";

    /// <summary>Starts Xvfb of <paramref name="width"/> x <paramref name="height"/>, the bus and dunst (and twm when asked); fails the test with what is missing.</summary>
    public static NotificationServer Start(bool windowManager = false, int width = 1100, int height = 1000)
    {
        var server = new NotificationServer();
        try
        {
            server.StartDisplay(width, height);
            server.StartBus();
            if (windowManager) server.StartWindowManager();
            server.StartDunst();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Starts a bus and nothing on it: a session without a notification server.</summary>
    public static NotificationServer BusOnly()
    {
        var server = new NotificationServer();
        server.StartBus();
        return server;
    }

    /// <summary>Notifications dunst has on screen now.</summary>
    public int Displayed => int.Parse(Ctl("count", "displayed").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Summaries (titles) and bodies of the notifications dunst closed, newest first.</summary>
    public List<(string App, string Summary, string Body)> History()
    {
        using var doc = JsonDocument.Parse(Ctl("history"));
        var list = new List<(string, string, string)>();
        foreach (var group in doc.RootElement.GetProperty("data").EnumerateArray())
        {
            foreach (var n in group.EnumerateArray())
                list.Add((Field(n, "appname"), Field(n, "summary"), Field(n, "body")));
        }
        return list;
    }

    /// <summary>Closes everything on screen, as the player's "close all" does: it all goes to the history.</summary>
    public void CloseAll() => Ctl("close-all");

    /// <summary>Waits until <paramref name="seen"/> holds, looking every 100 ms; false when <paramref name="within"/> ran out.</summary>
    public static bool WaitFor(Func<bool> seen, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (seen()) return true;
            Thread.Sleep(100);
        }
        return seen();
    }

    public ProcessStartInfo With(ProcessStartInfo psi)
    {
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        if (Display != "") psi.Environment["DISPLAY"] = Display;
        return psi;
    }

    private static string Field(JsonElement n, string name) =>
        n.TryGetProperty(name, out var f) && f.TryGetProperty("data", out var d) ? d.GetString() ?? "" : "";

    private string Ctl(params string[] args)
    {
        var psi = With(new ProcessStartInfo("dunstctl", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        using var p = Run(psi, "dunstctl (install dunst; bash .ci/run does)");
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "dunstctl did not finish");
        Assert.True(p.ExitCode == 0, $"dunstctl {string.Join(' ', args)} failed: {errors}");
        return output;
    }

    private void StartDisplay(int width, int height)
    {
        display = XvfbServer.Start(width, height);
        Display = display.Display;
    }

    private void StartBus()
    {
        string config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        using var p = Run(new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--fork", "--print-address=1", "--print-pid=1"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        }, "dbus-daemon (install dbus; bash .ci/run does)");
        string address = p.StandardOutput.ReadLine() ?? "";
        string pid = p.StandardOutput.ReadLine() ?? "";
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, $"dbus-daemon did not start: {p.StandardError.ReadToEnd()}");
        Assert.StartsWith("unix:", address);
        BusAddress = address.Trim();
        busPid = int.Parse(pid.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void StartWindowManager()
    {
        string rc = Path.Combine(folder, "twmrc");
        // Placed where the window asks, no title bars; Xvfb has only its built-in "fixed" font.
        File.WriteAllText(rc, "RandomPlacement\nUsePPosition \"on\"\nNoTitle\nTitleFont \"fixed\"\nResizeFont \"fixed\"\nMenuFont \"fixed\"\nIconFont \"fixed\"\nIconManagerFont \"fixed\"\n");
        var psi = With(new ProcessStartInfo("twm", ["-f", rc]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false });
        psi.Environment["LC_ALL"] = "C";
        var p = Keep(Run(psi, "twm (install twm; bash .ci/run does)"));
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
    }

    private void StartDunst()
    {
        string rc = Path.Combine(folder, "dunstrc");
        // The look of a plain desktop's notifications; they stay until closed, so a test can count them.
        File.WriteAllText(rc, """
            [global]
                font = DejaVu Sans 13
                width = 380
                height = 140
                origin = top-right
                offset = 24x24
                padding = 14
                horizontal_padding = 14
                frame_width = 2
                frame_color = "#2F80ED"
                corner_radius = 12
                min_icon_size = 64
                max_icon_size = 64
                format = "<b>%s</b>\n%b"
            [urgency_low]
                background = "#FFFFFF"
                foreground = "#1F2937"
                timeout = 0
            [urgency_normal]
                background = "#FFFFFF"
                foreground = "#1F2937"
                timeout = 0
            """);
        var p = Keep(Run(With(new ProcessStartInfo("dunst", ["-conf", rc]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false }),
            "dunst (install dunst; bash .ci/run does)"));
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        Assert.True(WaitFor(() => TryCount(), StartLimit), "dunst did not come up on the private bus");
    }

    private bool TryCount()
    {
        try
        {
            var psi = With(new ProcessStartInfo("dunstctl", ["count", "displayed"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private Process Keep(Process p)
    {
        started.Add(p);
        return p;
    }

    private static Process Run(ProcessStartInfo psi, string what)
    {
        try
        {
            return Process.Start(psi) ?? throw new InvalidOperationException($"{what} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{what} is missing", e);
        }
    }

    public void Dispose()
    {
        for (int i = started.Count - 1; i >= 0; i--)
        {
            var p = started[i];
            try
            {
                if (!p.HasExited && (Signal(p.Id, SigTerm) != 0 || !p.WaitForExit(3000))) p.Kill();
                if (!p.HasExited) p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        display?.Dispose();
        if (busPid > 0)
        {
            try
            {
                using var bus = Process.GetProcessById(busPid);
                if (bus.ProcessName.StartsWith("dbus-daemon", StringComparison.Ordinal)) bus.Kill();
            }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);
}
