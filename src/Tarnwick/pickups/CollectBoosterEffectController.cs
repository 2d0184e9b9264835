using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The feedback of a collected booster: a burst and the amount, riding on the runner, rising above it and fading
/// out. One template per booster kind; the effect manager hands a label out only for its own kind.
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

    internal BoosterType boosterType = BoosterType.FIRE_RATE_BOOSTER;
    internal Transform? inforTextTrans;
    internal CanvasGroup? canvasGroup;
    internal ParticleEffect? effectParticle;
    internal Text? amountText;

    private WaitSeconds? hidden;

    public BoosterType BoosterType => boosterType;

    /// <summary>Rides on the runner, shows the amount, bursts and starts rising.</summary>
    public void OnSetup(int boostUpAmount)
    {
        var player = PlayerController.Instance;
        if (player != null)
        {
            Transform.SetParent(player.Transform, keepWorld: false);
            Transform.LocalPosition = RideOffset;
            Transform.Forward = player.CurrentForwardDir;
        }
        if (amountText != null) amountText.Content = AmountText(boostUpAmount);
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
        // Faces the way the runner travels, so the text stays readable after a corner. Late, after the runner's
        // turn has swung it (and its children) round for this frame.
        var player = PlayerController.Instance;
        if (player != null) Transform.Forward = player.CurrentForwardDir;
    }

    public IEnumerator CRMoveUp()
    {
        Vector3 start = inforTextTrans?.LocalPosition ?? Vector3.Zero;
        Vector3 end = start + Rise;
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            if (inforTextTrans != null) inforTextTrans.LocalPosition = Vector3.Lerp(start, end, MathEx.Clamp01(t / RiseTime));
            yield return null;
        }
        while (t < RiseTime);

        t = 0f;
        do
        {
            t += Time.DeltaTime;
            if (canvasGroup != null) canvasGroup.Alpha = 1f - MathEx.Clamp01(t / FadeTime);
            yield return null;
        }
        while (t < FadeTime);

        yield return hidden ??= new WaitSeconds(HiddenTime);

        if (inforTextTrans != null) inforTextTrans.LocalPosition = start;
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        Transform.SetParent(null, keepWorld: true);
        SceneObject.SetActive(false);
    }
}
