using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The steering hint of a fresh install: it fades in when the first run begins, shows a finger sliding between
/// two arrows, and fades out once the player steers (presses, or holds a steering key) or after a few seconds.
/// The save remembers it from the moment it shows, so it never comes back, not even after a crash.
/// </summary>
public sealed class SteerHintController : Behaviour
{
    /// <summary>
    /// Seconds from the start of the run to the hint (the camera has then settled behind the running runner, clear
    /// of the hint), that it stays when nobody steers, and its fades in and out.
    /// </summary>
    public const float Delay = 0.6f, ShowTime = 6f, FadeInTime = 0.3f, FadeOutTime = 0.5f;

    /// <summary>How far the finger slides each way (reference pixels) and its sweeps per second (once there and back).</summary>
    private const float FingerTravel = 150f, FingerRate = 0.7f;

    private enum Phase { Waiting, Showing, Fading, Done }

    internal CanvasGroup? group;
    internal RectTransform? fingerTrans;

    private Phase phase = Phase.Waiting;
    private float time;
    private float sweep;

    /// <summary>Whether the hint shows now (fading in or out included).</summary>
    public bool IsShowing => phase is Phase.Showing or Phase.Fading;

    /// <summary>Whether it is still to come on this run.</summary>
    public bool IsWaiting => phase == Phase.Waiting;

    protected override void OnEnable()
    {
        phase = Settings.GetInt(PrefsKeys.PPK_HINT_SHOWN, 0) == 1 ? Phase.Done : Phase.Waiting;
        time = 0f;
        if (group != null) group.Alpha = 0f;
    }

    protected override void OnDisable()
    {
        // Closed mid-hint (a death, the end of the run): it has been seen.
        if (IsShowing) phase = Phase.Done;
        if (group != null) group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (phase == Phase.Done) return;
        var player = PlayerController.Instance;
        if (phase == Phase.Waiting)
        {
            if (player == null || player.PlayerState != PlayerState.Player_Living) return;
            time += Time.DeltaTime;
            // Steering before the hint came means it is not needed.
            if (time < Delay && !player.Pointer.Held) return;
            phase = Phase.Showing;
            time = 0f;
            Settings.SetInt(PrefsKeys.PPK_HINT_SHOWN, 1);
        }

        time += Time.DeltaTime;
        sweep += Time.DeltaTime;
        if (phase == Phase.Showing)
        {
            bool steered = player != null && player.Pointer.Held;
            if (steered || time >= ShowTime || player == null || player.PlayerState != PlayerState.Player_Living)
            {
                // Fades out from however far it had faded in.
                float alpha = group?.Alpha ?? 1f;
                phase = Phase.Fading;
                time = (1f - alpha) * FadeOutTime;
            }
            else if (group != null)
            {
                group.Alpha = MathF.Min(1f, time / FadeInTime);
            }
        }
        if (phase == Phase.Fading)
        {
            float left = 1f - time / FadeOutTime;
            if (group != null) group.Alpha = MathF.Max(0f, left);
            if (left <= 0f) phase = Phase.Done;
        }
        if (fingerTrans != null)
        {
            // A sine: the finger slows at the ends, as a finger does to turn.
            float x = MathF.Sin(sweep * MathF.Tau * FingerRate) * FingerTravel;
            fingerTrans.AnchoredPosition = new Vector2(x, fingerTrans.AnchoredPosition.Y);
        }
    }
}
