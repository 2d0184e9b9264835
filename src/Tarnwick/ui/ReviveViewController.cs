using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The one revive a run offers: watch a rewarded video and play on. The seconds of the session's revive wait count
/// down in a text and drain a bar; the revive button pulses. An empty bar or the close button ends the run. The
/// ad's outcome is the ad manager's to act on: a finished video continues the run, whose in-game view closes this
/// one (and so stops the bar before it can end the run).
/// </summary>
public sealed class ReviveViewController : BaseViewController
{
    /// <summary>Seconds of the view's fade-in.</summary>
    private const float FadeTime = 1f;

    /// <summary>Seconds after showing before the bar drains and the text counts.</summary>
    private const float CountDelay = 0.75f;

    /// <summary>Seconds the text shows each value.</summary>
    private const float CountStep = 1f;

    /// <summary>Seconds of each half of the button's pulse (grow, then shrink).</summary>
    private const float PulseHalfTime = 0.5f;

    private static readonly Vector3 PulseSmall = new(0.8f, 0.8f, 0.8f);

    // Parts of the view, from its layout.
    internal CanvasGroup? canvasGroup;
    internal RectTransform? reviveButtonTrans;
    internal Image? reviveSlider;
    internal Text? countDownText;

    private WaitSeconds? countStep;

    public override void OnShow()
    {
        if (canvasGroup != null) FadeInCanvasGroup(canvasGroup, FadeTime, 0f);
        StartRoutine(CRScaleReviveButton());
        StartRoutine(CRFillOutReviveSlider(CountDelay));
        StartRoutine(CRCountDownText(CountDelay));
    }

    public override void OnClose()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        if (reviveSlider != null) reviveSlider.FillAmount = 1f;
        if (reviveButtonTrans != null) reviveButtonTrans.Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(false);
    }

    public void OnClickReviveButton()
    {
        PlayButtonSound();
        // The countdown runs on: a video that never opens leaves the offer to run out.
        ServicesManager.Instance?.AdManager.ShowRewardedVideoAd();
    }

    public void OnClickCloseButton()
    {
        PlayButtonSound();
        IngameManager.Instance?.GameOver();
    }

    private static float WaitTime => IngameManager.Instance?.ReviveWaitTime ?? 0f;

    private IEnumerator CRFillOutReviveSlider(float delay)
    {
        SetCount(WaitTime);
        yield return new WaitSeconds(delay);
        float wait = WaitTime;
        float t = 0f;
        while (true)
        {
            if (!(t < wait))
            {
                IngameManager.Instance?.GameOver();
                yield break;
            }
            t += Time.DeltaTime;
            if (reviveSlider != null) reviveSlider.FillAmount = 1f - MathEx.Clamp01(t / wait);
            yield return null;
        }
    }

    private IEnumerator CRCountDownText(float delay)
    {
        float c = WaitTime;
        SetCount(c);
        yield return new WaitSeconds(delay);
        while (c > 0f)
        {
            c -= 1f;
            yield return countStep ??= new WaitSeconds(CountStep);
            SetCount(c);
        }
    }

    private IEnumerator CRScaleReviveButton()
    {
        if (reviveButtonTrans == null) yield break;
        var button = reviveButtonTrans.Transform;
        button.LocalScale = PulseSmall;
        // Linear, one second a cycle, for as long as the view is up.
        while (SceneObject.ActiveInHierarchy)
        {
            for (float t = 0f; t < PulseHalfTime;)
            {
                t += Time.DeltaTime;
                button.LocalScale = Vector3.Lerp(PulseSmall, Vector3.One, MathEx.Clamp01(t / PulseHalfTime));
                yield return null;
            }
            if (!SceneObject.ActiveInHierarchy) yield break;
            for (float t = 0f; t < PulseHalfTime;)
            {
                t += Time.DeltaTime;
                button.LocalScale = Vector3.Lerp(Vector3.One, PulseSmall, MathEx.Clamp01(t / PulseHalfTime));
                yield return null;
            }
        }
    }

    /// <summary>Whole numbers as bare integers (5), others with a point (4.5).</summary>
    private void SetCount(float value)
    {
        if (countDownText != null) countDownText.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
