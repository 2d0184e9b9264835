namespace Tarnwick.Desktop.Crash;

/// <summary>Where --crash-test makes an exception escape: the thread running the game, a worker or the finaliser.</summary>
public enum CrashTestKind
{
    Main,
    Worker,
    Finalizer,
}
