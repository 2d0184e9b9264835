using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The feedback of a collected booster: a burst and the amount (or MAX when the booster could change nothing),
/// riding on the runner, rising above it and fading out, facing the camera. One template per booster kind; the
/// effect manager hands a label out only for its own kind. Labels collected in a burst stack: each new one comes in
/// at the bottom and pushes those still showing up a slot, so none covers another.
/// </summary>
public sealed class CollectBoosterEffectController : Behaviour
{
    /// <summary>Where the label sits on the runner (local units).</summary>
    private static readonly Vector3 RideOffset = new(0f, 0.1f, 0f);

    /// <summary>How far the text rises (units) and in how many seconds.</summary>
    private static readonly Vector3 Rise = new(0f, 1f, 0f);
    private const float RiseTime = 1f;

    /// <summary>Seconds the text takes to fade out, and then stays hidden before the label is freed.</summary>
    private const float FadeTime = 0.5f;
    private const float HiddenTime = 2f;

    /// <summary>
    /// How much higher each slot of a stack of labels stands (units): a label's height (0.84) and a gap, over the
    /// cosine of the camera's pitch (a step straight up shows that much shorter on a screen looking down).
    /// </summary>
    public const float SlotHeight = 1.1f;

    /// <summary>What a booster that could change nothing says: at the top of its value's range, or at the bottom.</summary>
    public const string MaxText = "MAX", MinText = "MIN";

    internal BoosterType boosterType = BoosterType.FIRE_RATE_BOOSTER;
    internal Transform? inforTextTrans;
    internal CanvasGroup? canvasGroup;
    internal ParticleEffect? effectParticle;
    internal Text? amountText;

    private WaitSeconds? hidden;
    private int slot;
    private bool showing;

    public BoosterType BoosterType => boosterType;

    /// <summary>The label's slot in the stack over the runner (0 at the bottom).</summary>
    public int Slot => slot;

    /// <summary>Whether the label can be seen now (rising or fading, not yet hidden).</summary>
    public bool IsShowing => showing && SceneObject.ActiveSelf;

    /// <summary>A newer label came in under this one: it moves up a slot.</summary>
    public void PushUp() => slot++;

    /// <summary>
    /// Rides on the runner, shows the amount (MAX or MIN when <paramref name="atLimit"/>: the booster changed
    /// nothing), bursts and starts rising at the bottom of the stack.
    /// </summary>
    public void OnSetup(int boostUpAmount, bool atLimit = false)
    {
        slot = 0;
        showing = true;
        var player = PlayerController.Instance;
        if (player != null)
        {
            Transform.SetParent(player.Transform, keepWorld: false);
            Transform.LocalPosition = RideOffset;
            Transform.Forward = player.CurrentForwardDir;
        }
        if (amountText != null) amountText.Content = atLimit ? (boostUpAmount > 0 ? MaxText : MinText) : AmountText(boostUpAmount);
        effectParticle?.Play();
        StartRoutine(CRMoveUp());
    }

    /// <summary>"+" and the amount when it is above 0, otherwise "-" and its size: 0 shows -0.</summary>
    public static string AmountText(int amount) =>
        amount > 0
            ? "+" + amount.ToString(CultureInfo.InvariantCulture)
            : "-" + Math.Abs((long)amount).ToString(CultureInfo.InvariantCulture);

    protected override void LateUpdate()
    {
        // Late, after the runner's turn has swung it (and its children) round for this frame: the burst keeps to the
        // way the runner travels, the text faces the camera, square to the screen, also while it swings round a corner.
        var player = PlayerController.Instance;
        if (player != null) Transform.Forward = player.CurrentForwardDir;
        var camera = Camera.Main;
        if (camera != null && inforTextTrans != null) inforTextTrans.Rotation = camera.Transform.Rotation;
    }

    public IEnumerator CRMoveUp()
    {
        Vector3 start = inforTextTrans?.LocalPosition ?? Vector3.Zero;
        Vector3 end = start + Rise;
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            Place(Vector3.Lerp(start, end, MathEx.Clamp01(t / RiseTime)));
            yield return null;
        }
        while (t < RiseTime);

        t = 0f;
        do
        {
            t += Time.DeltaTime;
            // Still pushed up by newer labels while it fades.
            Place(end);
            if (canvasGroup != null) canvasGroup.Alpha = 1f - MathEx.Clamp01(t / FadeTime);
            yield return null;
        }
        while (t < FadeTime);

        showing = false;
        yield return hidden ??= new WaitSeconds(HiddenTime);

        if (inforTextTrans != null) inforTextTrans.LocalPosition = start;
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        Transform.SetParent(null, keepWorld: true);
        SceneObject.SetActive(false);
    }

    private void Place(Vector3 risen)
    {
        if (inforTextTrans != null) inforTextTrans.LocalPosition = risen + new Vector3(0f, slot * SlotHeight, 0f);
    }

    protected override void OnDisable() => showing = false;
}
