using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A bot that plays a run through the same pointer a player's finger drives: each frame it looks at the straight
/// ahead (<see cref="AutopilotSight"/>), picks where across the path to be (<see cref="AutopilotPlanner"/>) and
/// moves its finger so that the drag steering turns the runner that way. It presses when play begins and after
/// every corner, lifts while a turn has the steering, and lifts and presses again when a drag ends at the edge
/// of the path or the finger nears the edge of the screen. It reads the game, never changes it, and draws no
/// random numbers: the same seed gives the same run.
/// </summary>
/// <remarks>
/// It lives in the game's assembly because it reads what a player sees but the game keeps to itself: tower
/// health, the obstacles' drawn speeds, the runner's lateral limits and whether its drag is still on.
/// </remarks>
public sealed class Autopilot
{
    /// <summary>Where the finger presses: the middle of the play area's width (reference pixels).</summary>
    public static readonly float Centre = SteeringPointer.ReferenceWidth / 2f;

    /// <summary>Height of the finger on the play area, reference pixels from its bottom: the lower third, over the path.</summary>
    public const float FingerY = 600f;

    /// <summary>Nearest the finger goes to the play area's sides before it lifts and starts again from the middle.</summary>
    private const float ScreenMargin = 40f;

    private readonly AutopilotSight sight = new();
    private readonly AutopilotSight beyond = new();
    private readonly AutopilotPlanner planner = new();
    private bool held;
    private float x;
    private float target;
    private long frames;
    private bool shieldOn;
    private double shieldSince;

    private bool fed;

    public Autopilot() => x = Centre;

    /// <summary>The target across the path it last chose (units, the path's lateral coordinate).</summary>
    public float Target => target;

    /// <summary>
    /// The finger for the next frame, from the running engine's game as it stands after the last one. Call once
    /// per frame, before the frame, with the engine current.
    /// </summary>
    public AutopilotPointer Next()
    {
        var player = PlayerController.Instance;
        if (player == null)
        {
            // No run: let go of what the last one's scene left in sight, so that scene can go.
            sight.Forget();
            beyond.Forget();
            return Lift();
        }
        if (player.PlayerState != PlayerState.Player_Living || player.isStopControl || player.isDisableTouch)
            return Lift();
        TrackShield(player);
        // A fresh press first; the drag steers from the frame after.
        if (!held)
        {
            held = true;
            x = Centre;
            target = player.currentOffset;
            return new AutopilotPointer(true, x);
        }
        // The drag ended at the edge of the path: lift, and press again next frame.
        if (!player.isTouchedScreen) return Lift();
        if (!sight.Look(player, ShieldLeft(player))) return new AutopilotPointer(held, x);

        // A fresh plan every other frame is enough; the finger follows the target every frame.
        if ((frames++ & 1) == 0) target = planner.Plan(sight, CornerInReach() ? beyond : null, target);
        x += PointerStep(target);
        if (x < ScreenMargin || x > SteeringPointer.ReferenceWidth - ScreenMargin) return Lift();
        return new AutopilotPointer(true, x);
    }

    /// <summary>
    /// Decides the next frame's finger and puts it on <paramref name="input"/> as a player's would be: window
    /// pixels, a press edge where it goes down, a release edge where it comes up. It writes only while the finger
    /// is down (and in the frame it lifts), so between runs the real pointer has the interface to itself; in the
    /// window the real pointer's position and level are overridden meanwhile. Call right before each frame.
    /// </summary>
    public void Feed(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var finger = Next();
        if (!finger.Held && !fed) return;
        Vector2 at = PlayArea.Of(input).ReferenceToScreen(new Vector2(finger.X, FingerY));
        input.FeedPointer(at, finger.Held, finger.Held && !fed, !finger.Held && fed);
        fed = finger.Held;
    }

    /// <summary>
    /// How far to move the finger this frame so that the heading becomes the one that closes on the target:
    /// the game turns the heading by the frame's drag (in hundreds of reference pixels) times the steering gain
    /// times the frame time, and renormalises it.
    /// </summary>
    private float PointerStep(float goal)
    {
        float dt = sight.FrameTime, gain = sight.SteeringGain;
        if (gain <= 0f || dt <= 0f) return 0f;
        float sin = sight.Sin, cos = MathF.Sqrt(MathF.Max(0f, 1f - sin * sin));
        // This frame's move goes along the heading it starts with; the new heading steers the next.
        float across = sight.Across + sight.Speed * sin * dt;
        float want = AutopilotPlanner.DesiredSin(goal, across, sight.Speed);
        float wantTan = want / MathF.Sqrt(1f - want * want);
        float push = cos * wantTan - sin;
        float step = 100f * push / (gain * dt);
        return Math.Clamp(step, -AutopilotPlanner.MaxPointerStep, AutopilotPlanner.MaxPointerStep);
    }

    /// <summary>Whether the turn ahead is near enough for the way into it to matter now.</summary>
    private bool CornerInReach() =>
        sight.Corner != null && sight.StopAlong - sight.Along < MathF.Max(sight.Speed, sight.FullSpeed) * AutopilotSight.Steps * AutopilotSight.StepTime;

    private AutopilotPointer Lift()
    {
        held = false;
        return new AutopilotPointer(false, x);
    }

    private void TrackShield(PlayerController player)
    {
        bool on = player.IsActiveShieldMode;
        if (on && !shieldOn) shieldSince = Engine.Current.Time.TimeAsDouble;
        shieldOn = on;
    }

    private float ShieldLeft(PlayerController player) =>
        shieldOn ? (float)(player.shieldModeActiveTime - (Engine.Current.Time.TimeAsDouble - shieldSince)) : 0f;
}
