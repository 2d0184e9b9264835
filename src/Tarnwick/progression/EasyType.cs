namespace Tarnwick;

/// <summary>
/// Easing curves: progress t to eased progress. No curve clamps t, so values outside [0, 1] follow the same
/// formula. Single precision throughout, except that the elastic curves take the sine, the product and the +1
/// in double precision. The elastic curves divide by t (in), t - 1 (out) and t - 0.5 (in-out); exactly there the
/// formula is 0 x infinity, so they give the curve's limit instead (0, 1 and 0.5): a timed blend whose last
/// step lands on t = 1 must end on 1, not on NaN.
/// </summary>
public static class EasyType
{
    /// <summary>The curve named by <paramref name="lerpType"/> at t; <see cref="LerpType.Liner"/> and unknown values give t.</summary>
    public static float MatchedLerpType(LerpType lerpType, float t) => lerpType switch
    {
        LerpType.EaseInQuad => EaseInQuad(t),
        LerpType.EaseOutQuad => EaseOutQuad(t),
        LerpType.EaseInOutQuad => EaseInOutQuad(t),
        LerpType.EaseInCubic => EaseInCubic(t),
        LerpType.EaseOutCubic => EaseOutCubic(t),
        LerpType.EaseInOutCubic => EaseInOutCubic(t),
        LerpType.EaseInQuart => EaseInQuart(t),
        LerpType.EaseOutQuart => EaseOutQuart(t),
        LerpType.EaseInOutQuart => EaseInOutQuart(t),
        LerpType.EaseInQuint => EaseInQuint(t),
        LerpType.EaseOutQuint => EaseOutQuint(t),
        LerpType.EaseInOutQuint => EaseInOutQuint(t),
        LerpType.EaseInElastic => EaseInElastic(t),
        LerpType.EaseOutElastic => EaseOutElastic(t),
        LerpType.EaseInOutElastic => EaseInOutElastic(t),
        _ => t,
    };

    public static float Liner(float t) => t;

    public static float EaseInQuad(float t) => t * t;

    public static float EaseOutQuad(float t) => (2f - t) * t;

    public static float EaseInOutQuad(float t) => t < 0.5f ? 2f * t * t : (4f - 2f * t) * t - 1f;

    public static float EaseInCubic(float t) => t * t * t;

    public static float EaseOutCubic(float t)
    {
        float u = t - 1f;
        return u * u * u + 1f;
    }

    public static float EaseInOutCubic(float t)
    {
        if (t < 0.5f) return 4f * t * t * t;
        float v = 2f * t - 2f;
        return (t - 1f) * v * v + 1f;
    }

    public static float EaseInQuart(float t) => t * t * t * t;

    public static float EaseOutQuart(float t)
    {
        float u = t - 1f;
        return 1f - u * u * u * u;
    }

    public static float EaseInOutQuart(float t)
    {
        if (t < 0.5f) return 8f * t * t * t * t;
        float u = t - 1f;
        return 1f - 8f * u * u * u * u;
    }

    public static float EaseInQuint(float t) => t * t * t * t * t;

    public static float EaseOutQuint(float t)
    {
        float u = t - 1f;
        return 1f + u * u * u * u * u;
    }

    public static float EaseInOutQuint(float t)
    {
        if (t < 0.5f) return 16f * t * t * t * t * t;
        float u = t - 1f;
        return 1f + 16f * u * u * u * u * u;
    }

    public static float EaseInElastic(float t)
    {
        if (t == 0f) return 0f;
        float factor = 0.04f - 0.04f / t;
        float angle = 25f * t;
        return (float)(factor * Math.Sin(angle) + 1.0);
    }

    public static float EaseOutElastic(float t)
    {
        if (t == 1f) return 1f;
        float factor = 0.04f * t / (t - 1f);
        float angle = 25f * (t - 1f);
        return (float)(factor * Math.Sin(angle));
    }

    public static float EaseInOutElastic(float t)
    {
        float u = t - 0.5f;
        if (u == 0f) return 0.5f;
        float angle = 50f * u;
        if (u < 0f)
        {
            float inFactor = 0.02f + 0.01f / u;
            return (float)(inFactor * Math.Sin(angle));
        }
        float outFactor = 0.02f - 0.01f / u;
        return (float)(outFactor * Math.Sin(angle) + 1.0);
    }
}
