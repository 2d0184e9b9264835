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

    // Parts of the view, from its layout; checked once when the view is built.
    internal CanvasGroup canvasGroup = null!;
    internal RectTransform reviveButtonTrans = null!;
    internal Button reviveButton = null!;
    internal Image reviveSlider = null!;
    internal Text countDownText = null!;

    private WaitSeconds? countStep;

    internal override void CheckWiring()
    {
        Require(canvasGroup);
        Require(reviveButtonTrans);
        Require(reviveButton);
        Require(reviveSlider);
        Require(countDownText);
    }

    public override void OnShow()
    {
        FadeInCanvasGroup(canvasGroup, FadeTime, 0f);
        StartRoutine(CRScaleReviveButton());
        StartRoutine(CRFillOutReviveSlider(CountDelay));
        StartRoutine(CRCountDownText(CountDelay));
    }

    public override void OnClose()
    {
        canvasGroup.Alpha = 0f;
        reviveSlider.FillAmount = 1f;
        reviveButtonTrans.Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Presses the revive button as a player's click would (code playing the player's part, such as a simulated
    /// run taking its revive). False when a player could not press it now.
    /// </summary>
    public bool PressReviveButton() => Engine.GetModule<UISystem>().Press(reviveButton);

    public void OnClickReviveButton()
    {
        PlayButtonSound();
        // The countdown runs on: a video that never opens leaves the offer to run out. One video at a time: a
        // second press while it opens asks for nothing more.
        ServicesManager.Instance?.AdManager.ShowRewardedVideoAd();
    }

    public void OnClickCloseButton()
    {
        PlayButtonSound();
        IngameManager.Instance?.GameOver();
    }

    private static float WaitTime => IngameManager.Instance?.ReviveWaitTime ?? 0f;

    /// <summary>The video the player asked for is opening or on screen: its outcome, not the bar, decides the run.</summary>
    private static bool WaitingForVideo => ServicesManager.Instance?.adManager is { IsRewardedVideoPending: true };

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
                // Pressed before the bar ran out: the offer holds until the video is over (or never shows).
                while (WaitingForVideo) yield return null;
                // A video that revived ends the offer its own way; one that failed to show leaves the bar's end.
                var session = IngameManager.Instance;
                if (session is { IngameState: IngameState.Ingame_Revive, IsRevived: false }) session.GameOver();
                yield break;
            }
            t += Time.DeltaTime;
            reviveSlider.FillAmount = 1f - MathEx.Clamp01(t / wait);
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
        countDownText.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
