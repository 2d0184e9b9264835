using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The runner's looks when something happens to it: a white flash when a bullet hits (at most three a second, so
/// steady fire never flickers), and a blink while a revived runner crosses the stretch its revive cleared. Only the
/// renderer's material changes (a washed-out copy, a see-through copy, made once per character worn); the
/// body, its colliders and everything the game reads stay as they are.
/// </summary>
public sealed class RunnerFlashController : Behaviour
{
    /// <summary>Seconds one flash lasts, and the least time from one flash's start to the next.</summary>
    public const float FlashTime = 0.12f, MinInterval = 1f / 3f;

    /// <summary>How far a flash washes the runner to white (0 to 1).</summary>
    private const float FlashStrength = 0.75f;

    /// <summary>Seconds of one blink, shown and faint (three blinks a second: nothing blinks faster).</summary>
    public const float BlinkPeriod = 1f / 3f;

    /// <summary>The runner's opacity in the faint half of a blink.</summary>
    private const float BlinkAlpha = 0.3f;

    /// <summary>A blink that has not reached its distance stops after this many seconds (a runner that does not run).</summary>
    private const float MaxBlinkTime = 5f;

    internal MeshRenderer? body;
    /// <summary>The figure the body belongs to, when it has limbs: a flash or blink reaches every part.</summary>
    internal FigureRig? figure;
    internal PlayerController? player;

    // The material the body wears and the two copies made from it.
    private Material? plain, flashed, faint;
    private float flashLeft;
    private float sinceFlash = MinInterval;
    private bool blinking;
    private Vector3 blinkFrom;
    private float blinkDistance, blinkTime;

    /// <summary>Whether the runner shows its flash now.</summary>
    public bool IsFlashing => flashLeft > 0f;

    /// <summary>Whether the runner is blinking now.</summary>
    public bool IsBlinking => blinking;

    /// <summary>Whether the body is in the faint half of a blink now.</summary>
    public bool IsFaint => body != null && faint != null && ReferenceEquals(body.Material, faint);

    /// <summary>Flashes white, unless the last flash began less than <see cref="MinInterval"/> ago.</summary>
    public void Flash()
    {
        if (sinceFlash < MinInterval) return;
        sinceFlash = 0f;
        flashLeft = FlashTime;
        Show();
    }

    /// <summary>Blinks until the runner is <paramref name="distance"/> units from where it is now (or for a few seconds at most).</summary>
    public void BlinkUntilAway(float distance)
    {
        blinking = true;
        blinkFrom = Transform.Position;
        blinkDistance = distance;
        blinkTime = 0f;
        Show();
    }

    protected override void Start() => Prepare();

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        sinceFlash += dt;
        if (flashLeft > 0f) flashLeft -= dt;
        if (blinking)
        {
            blinkTime += dt;
            bool living = player == null || player.PlayerState == PlayerState.Player_Living;
            bool away = blinkTime >= MaxBlinkTime || Vector3.Distance(Transform.Position, blinkFrom) >= blinkDistance;
            // Out of the stretch, a faint half runs to its end: no half is ever cut short into a flicker.
            if (!living || (away && !FaintAt(blinkTime))) blinking = false;
        }
        if (flashLeft > 0f || blinking || (body != null && !ReferenceEquals(body.Material, plain))) Show();
    }

    protected override void OnDisable()
    {
        flashLeft = 0f;
        blinking = false;
        sinceFlash = MinInterval;
        if (body != null && plain != null && (ReferenceEquals(body.Material, flashed) || ReferenceEquals(body.Material, faint))) Put(plain);
    }

    /// <summary>Puts on the body what shows now: the flash over the blink over the plain look.</summary>
    private void Show()
    {
        Prepare();
        if (body == null || plain == null) return;
        bool faintNow = blinking && FaintAt(blinkTime);
        Put(flashLeft > 0f ? flashed : faintNow ? faint : plain);
    }

    private void Put(Material? look)
    {
        if (figure != null) figure.Material = look;
        else if (body != null) body.Material = look;
    }

    /// <summary>Each blink shows the runner first, then faint.</summary>
    private static bool FaintAt(float time) => time % BlinkPeriod >= BlinkPeriod * 0.5f;

    /// <summary>The copies of the worn material, made again only when the runner wears another (at the start of a run).</summary>
    private void Prepare()
    {
        var worn = body?.Material;
        if (worn == null || ReferenceEquals(worn, plain) || ReferenceEquals(worn, flashed) || ReferenceEquals(worn, faint)) return;
        plain = worn;
        flashed = worn.CloneMaterial(worn.Name + "-flash");
        flashed.Flash = FlashStrength;
        faint = worn.CloneMaterial(worn.Name + "-faint");
        faint.Color = worn.Color.WithAlpha(worn.Color.A * BlinkAlpha);
    }
}
