using Tarnwick.Platform;

namespace Tarnwick.Desktop.Pause;

/// <summary>
/// The host's pause: while paused the game's engine is not stepped at all (its time scale is the game's and stays
/// untouched), its sound output is held, and the pause panel runs instead. Pausing lets go of whatever the player
/// held, so the game sees it released when it runs on. The player ends a pause; losing the window's focus starts
/// one and getting it back does not end it.
/// </summary>
internal sealed class PauseHold(Engine game, ITextMeasure? measure = null) : IDisposable
{
    private PauseMenu? menu;
    private bool paused;

    /// <summary>True while the game stands still under the pause panel.</summary>
    public bool IsPaused => paused;

    /// <summary>Whether losing the window's focus (or minimising it) pauses. Off in screenshot runs and tests unless asked.</summary>
    public bool PauseOnFocusLoss { get; set; }

    /// <summary>The panel (made on the first pause).</summary>
    public PauseMenu Menu => menu ??= new PauseMenu(measure);

    /// <summary>
    /// Halts the game under the panel; with <paramref name="showFocus"/> the focus ring starts on Resume (opened by a
    /// key or a button, which go on from there). Pausing a paused game changes nothing.
    /// </summary>
    public void Pause(bool showFocus)
    {
        if (paused) return;
        paused = true;
        Log.Info($"paused at {game.Time.TimeAsDouble:0.###} s of game time");
        game.GetModule<InputState>().ReleaseAll();
        game.GetModule<AudioSystem>().SetOutputHold(this, true);
        Menu.SetSwitches(GameEntry.IsSoundOn(game), GameEntry.IsMusicOn(game));
        Menu.Open(showFocus);
    }

    /// <summary>Lets the game run on from exactly where it stood.</summary>
    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Log.Info("resumed");
        game.FindModule<AudioSystem>()?.SetOutputHold(this, false);
    }

    /// <summary>
    /// Whether Escape pauses now: not while the game's UI would take it itself (a field being typed into ends its
    /// edit, a view with a cancel button closes). A full-screen ad takes it before this is asked.
    /// </summary>
    public bool EscapePauses()
    {
        var ui = game.FindModule<UISystem>();
        if (ui == null) return true;
        game.MakeCurrent();
        return !ui.WouldTakeEscape();
    }

    /// <summary>Whether the P key pauses now: not while a field is being typed into (it is a letter there).</summary>
    public bool LetterPauses()
    {
        var field = game.FindModule<UISystem>()?.FocusedField;
        return field == null || !field.IsInteractableInHierarchy;
    }

    /// <summary>
    /// One frame of the panel while paused: sound and music switches are applied to the game at once; Resume ends
    /// the pause. Returns the choice, for the host to act on (quit, input held back after a resume).
    /// </summary>
    public PauseAction Step(float seconds)
    {
        if (!paused) return PauseAction.None;
        var action = Menu.Step(seconds);
        game.MakeCurrent();
        switch (action)
        {
            case PauseAction.Resume:
                Resume();
                break;
            case PauseAction.ToggleSound:
                GameEntry.ToggleSound(game);
                Menu.SetSwitches(GameEntry.IsSoundOn(game), GameEntry.IsMusicOn(game));
                Log.Info(GameEntry.IsSoundOn(game) ? "sound on" : "sound off");
                break;
            case PauseAction.ToggleMusic:
                GameEntry.ToggleMusic(game);
                Menu.SetSwitches(GameEntry.IsSoundOn(game), GameEntry.IsMusicOn(game));
                Log.Info(GameEntry.IsMusicOn(game) ? "music on" : "music off");
                break;
        }
        return action;
    }

    public void Dispose()
    {
        Resume();
        menu?.Dispose();
        menu = null;
        if (!game.IsDisposed) game.MakeCurrent();
    }
}
