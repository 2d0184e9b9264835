using System.Runtime.InteropServices;

namespace Tarnwick.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (the terminal the game was started from closed) ask the running loop to stop at the
/// end of its frame, so the game quits as if its window were closed: quit hooks run and the saved state is closed
/// cleanly. A second signal while that is under way is not held back, so a stuck shutdown can still be interrupted.
/// A signal the game was started with ignored (nohup, a script's background job) stays ignored.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    private QuitSignals()
    {
        Action<PosixSignalContext> handler = OnSignal;
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, handler),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, handler),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, handler),
        ];
    }

    /// <summary>True once a quit signal has arrived. Read by the main loop; written by the signal thread.</summary>
    public bool Requested => Volatile.Read(ref received) != 0;

    /// <summary>Starts listening; until <see cref="Dispose"/>, the signals no longer end the process at once.</summary>
    public static QuitSignals Listen() => new();

    private void OnSignal(PosixSignalContext context)
    {
        // Only the first one is ours to handle; the default action for a repeat ends the process.
        context.Cancel = Interlocked.Exchange(ref received, (int)context.Signal) == 0;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
