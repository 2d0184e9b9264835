namespace Tarnwick.Platform;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies the alpha of everything below (groups nest by product),
/// and it can make the subtree non-interactable or let the pointer pass through it. A disabled group has no effect.
/// A subtree faded below <see cref="VisibleAlpha"/> is out of the player's sight and so out of reach: the pointer
/// passes through it, and nothing in it can be pressed, clicked or focused (by pointer, keyboard or gamepad).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>
    /// Product of group alphas below which a subtree counts as invisible (about 5 of 255 levels): a fade that ends a
    /// hair above 0, or has just begun, shows nothing a player could aim at.
    /// </summary>
    public const float VisibleAlpha = 0.02f;

    private float alpha = 1f;

    /// <summary>0 to 1; values outside are clamped, NaN reads as 0. Below <see cref="VisibleAlpha"/> the subtree is out of reach.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
    }

    /// <summary>Buttons and fields below react to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below can be hit; when false the pointer passes through to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Product of the alphas of the enabled groups on <paramref name="o"/> and above it.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetBehaviour<CanvasGroup>();
            if (g != null && g.Enabled) a *= g.alpha;
        }
        return a;
    }

    /// <summary>Every enabled group on <paramref name="o"/> and above it is interactable, and together they leave it visible.</summary>
    public static bool InteractableAt(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetBehaviour<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            a *= g.alpha;
        }
        return a >= VisibleAlpha;
    }
}
