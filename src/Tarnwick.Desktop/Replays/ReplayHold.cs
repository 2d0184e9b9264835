using Tarnwick.Desktop.Input;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Replays;

/// <summary>
/// The window's replays: while one is watched the game's engine is not stepped at all (as under the pause panel), its
/// sound is held and what the player held is let go, and the replay's engine is drawn in its place with the banner
/// over it. The player's keys and clicks go to the banner; Escape closes the replay and never pauses the game. On the
/// way back the game goes on from exactly where it stood: the end-game view it was showing, its coins still to claim.
/// </summary>
internal sealed class ReplayHold(Engine game, ITextMeasure? measure = null) : IDisposable
{
    private readonly RaylibInput bannerInput = new();
    private ReplayWatch? watch;

    /// <summary>The replay being watched, or null.</summary>
    public ReplayWatch? Watching => watch;

    /// <summary>Closing the replay ends the program (a replay opened from the command line).</summary>
    public bool QuitOnClose { get; private set; }

    /// <summary>
    /// Starts watching <paramref name="replay"/> over the game (one replaced by another closes first). Returns null, or
    /// why it cannot be shown.
    /// </summary>
    public string? Watch(Replay replay, bool quitOnClose)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.WhyNotPlayable() is string other) return other;
        Close();
        try
        {
            watch = new ReplayWatch(replay, measure);
        }
        catch (Exception e) when (GameEntry.IsContentError(e))
        {
            return e.Message;
        }
        QuitOnClose = quitOnClose;
        game.GetModule<InputState>().ReleaseAll();
        game.GetModule<AudioSystem>().SetOutputHold(this, true);
        // What is held now (the click on "watch") presses nothing on the banner.
        bannerInput.HoldBackHeld();
        Log.Info($"watching the replay of level {replay.Level} ({replay.Frames} frames)");
        return null;
    }

    /// <summary>
    /// One window frame while a replay is watched: the banner on this frame's input, then the replay's frames for
    /// <paramref name="seconds"/>. A window in the background pauses the replay. Returns true when the player closed it.
    /// </summary>
    public bool Step(float seconds, bool focused, RaylibKeyPresses presses, RaylibMouseClicks clicks)
    {
        var w = watch;
        if (w == null) return false;
        if (!focused) w.Paused = true;
        bannerInput.Feed(w.Banner.Input, focused, presses, clicks);
        var chosen = w.StepBanner(seconds);
        if (chosen == ReplayAction.Close)
        {
            Close();
            return true;
        }
        w.Advance(seconds);
        game.MakeCurrent();
        return false;
    }

    /// <summary>Ends the replay: its engine goes, the game's sound comes back.</summary>
    public void Close()
    {
        if (watch == null) return;
        watch.Dispose();
        watch = null;
        if (!game.IsDisposed)
        {
            game.FindModule<AudioSystem>()?.SetOutputHold(this, false);
            game.MakeCurrent();
        }
        Log.Info("replay closed");
    }

    public void Dispose() => Close();
}
