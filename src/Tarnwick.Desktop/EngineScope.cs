using Tarnwick.Platform;

namespace Tarnwick.Desktop;

/// <summary>
/// Work done in a small engine of its own (the pause panel's, the share sheet's, the replay banner's) beside the
/// game's: whatever engine was current before is current again after, even when the work throws.
/// </summary>
internal static class EngineScope
{
    /// <summary>Runs <paramref name="work"/> with <paramref name="engine"/> current.</summary>
    public static void Within(this Engine engine, Action work)
    {
        var previous = Engine.CurrentOrNull;
        engine.MakeCurrent();
        try { work(); }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Steps one frame of <paramref name="engine"/>, <paramref name="seconds"/> long.</summary>
    public static void StepBeside(this Engine engine, float seconds)
    {
        var previous = Engine.CurrentOrNull;
        try { engine.StepFrame(seconds); }
        finally { previous?.MakeCurrent(); }
    }
}
