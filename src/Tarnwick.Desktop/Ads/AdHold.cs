using Tarnwick.Platform;

namespace Tarnwick.Desktop.Ads;

/// <summary>
/// What a host does about a full-screen ad: it holds the game still underneath (no game frames, sound paused),
/// as a phone holds an app whose screen an ad has taken. Moves the ad clock itself when the stand-ins run on a
/// manual one, so that an ad's countdown runs while game time stands.
/// </summary>
internal sealed class AdHold(Engine engine)
{
    private bool held;

    /// <summary>True while a full-screen ad covers the game.</summary>
    public bool IsHeld => held;

    /// <summary>
    /// Between frames: moves a host-driven ad clock on by <paramref name="seconds"/> and returns whether a
    /// full-screen ad now covers the game (the host then draws without stepping the engine).
    /// </summary>
    public bool Advance(double seconds)
    {
        var ads = engine.FindModule<AdStandIns>();
        if (ads == null) return false;
        // A clock the frames move stands still while the frames are held, so the hold moves it then.
        if ((!ads.AdvancesWithFrames || held) && ads.Scheduler is ManualAdScheduler manual) manual.Advance(seconds);
        return Update(ads);
    }

    /// <summary>Reads the screen again (after the player closed the ad) and holds or releases the sound to match.</summary>
    public bool Update() => engine.FindModule<AdStandIns>() is { } ads && Update(ads);

    /// <summary>Lets the sound go, whatever the screen shows (the window is closing).</summary>
    public void Release()
    {
        held = false;
        engine.FindModule<AudioSystem>()?.SetOutputHold(this, false);
    }

    private bool Update(AdStandIns ads)
    {
        bool covered = ads.Screen.IsFullScreenShowing;
        if (covered == held) return held;
        held = covered;
        engine.GetModule<AudioSystem>().SetOutputHold(this, covered);
        return held;
    }
}
