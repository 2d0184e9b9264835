using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// What every view is: <see cref="OnShow"/> plays its entry from the hidden start state, <see cref="OnClose"/> puts
/// it back into that state and deactivates it. Also the views' shared animations (move, scale, fade) on one
/// ease-out curve, and the scene change through the loading scene. Every animation is a routine on the view
/// itself, so closing the view stops it.
/// </summary>
public abstract class BaseViewController : Behaviour
{
    /// <summary>Name of the scene every scene change passes through.</summary>
    public const string LoadingSceneName = "Loading";

    /// <summary>The curve of every move, scale and fade.</summary>
    private const LerpType ViewCurve = LerpType.EaseOutQuart;

    // Tuning value, from the scene data.
    internal ViewType viewType;

    public ViewType ViewType => viewType;

    /// <summary>Called right after the view's object was activated: starts its entry from the hidden state.</summary>
    public virtual void OnShow()
    {
    }

    /// <summary>Puts the view into its hidden start state and deactivates it.</summary>
    public virtual void OnClose()
    {
    }

    /// <summary>
    /// Throws <see cref="InvalidOperationException"/> naming the first part the view's layout did not give. The view
    /// manager calls it once, when it builds the view, so a layout that forgets a part fails there and then instead
    /// of the view quietly doing without it at every show.
    /// </summary>
    internal virtual void CheckWiring()
    {
    }

    /// <summary>For <see cref="CheckWiring"/>: <paramref name="part"/> must have been given.</summary>
    protected void Require(object? part, [CallerArgumentExpression(nameof(part))] string name = "")
    {
        if (part is null) throw new InvalidOperationException($"the {viewType} view '{SceneObject.Name}' has no {name}");
    }

    public void MoveRectTransform(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime) =>
        StartRoutine(CRMoveRect(rect, startPos, endPos, movingTime));

    public void ScaleRectTransform(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime) =>
        StartRoutine(CRScaleRect(rect, startScale, endScale, scalingTime));

    public void FadeInCanvasGroup(CanvasGroup canvasGroup, float fadingTime, float delay = 0f) =>
        StartRoutine(CRFadeInCanvasGroup(canvasGroup, fadingTime, delay));

    public void FadeOutCanvasGroup(CanvasGroup canvasGroup, float fadingTime) =>
        StartRoutine(CRFadeOutCanvasGroup(canvasGroup, fadingTime));

    /// <summary>After <paramref name="delay"/> seconds, goes to <paramref name="sceneName"/> by way of the loading scene.</summary>
    public void LoadScene(string sceneName, float delay) => StartRoutine(CRLoadScene(sceneName, delay));

    /// <summary>The eased fraction of a blend t seconds into T, clamped to [0, 1].</summary>
    internal static float Eased(float t, float duration) =>
        MathEx.Clamp01(EasyType.MatchedLerpType(ViewCurve, duration > 0f ? t / duration : 1f));

    private IEnumerator CRMoveRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime)
    {
        // Already there to the pixel (halves to even): leave it, not even a jump back to the start.
        var at = rect.AnchoredPosition;
        if (MathF.Round(at.X, MidpointRounding.ToEven) == endPos.X && MathF.Round(at.Y, MidpointRounding.ToEven) == endPos.Y) yield break;

        rect.AnchoredPosition = startPos;
        float t = 0f;
        while (t < movingTime)
        {
            t += Time.DeltaTime;
            rect.AnchoredPosition = startPos + (endPos - startPos) * Eased(t, movingTime);
            yield return null;
        }
    }

    private IEnumerator CRScaleRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime)
    {
        // The third component is always written as 0: a view part is flat.
        rect.Transform.LocalScale = new Vector3(startScale, 0f);
        float t = 0f;
        while (t < scalingTime)
        {
            t += Time.DeltaTime;
            rect.Transform.LocalScale = new Vector3(startScale + (endScale - startScale) * Eased(t, scalingTime), 0f);
            yield return null;
        }
    }

    private IEnumerator CRFadeInCanvasGroup(CanvasGroup canvasGroup, float fadingTime, float delay)
    {
        // Even no delay lasts to the next frame: the group keeps its alpha for that frame.
        yield return new WaitSeconds(Delay(delay));
        canvasGroup.Alpha = 0f;
        float t = 0f;
        while (t < fadingTime)
        {
            t += Time.DeltaTime;
            canvasGroup.Alpha = Eased(t, fadingTime);
            yield return null;
        }
    }

    private IEnumerator CRFadeOutCanvasGroup(CanvasGroup canvasGroup, float fadingTime)
    {
        canvasGroup.Alpha = 1f;
        float t = 0f;
        while (t < fadingTime)
        {
            t += Time.DeltaTime;
            canvasGroup.Alpha = 1f - Eased(t, fadingTime);
            yield return null;
        }
    }

    private IEnumerator CRLoadScene(string sceneName, float delay)
    {
        yield return new WaitSeconds(Delay(delay));
        LoadingManager.SetTargetScene(sceneName);
        Engine.Scenes.Load(LoadingSceneName);
    }

    /// <summary>A negative delay means none; a NaN one would never come due.</summary>
    private static float Delay(float seconds) => seconds > 0f ? seconds : 0f;

    /// <summary>Plays the button sound, as every button handler does first.</summary>
    protected static void PlayButtonSound()
    {
        var sound = ServicesManager.Instance?.soundManager;
        sound?.PlaySound(sound.Button);
    }
}
