namespace Tarnwick.Platform;

/// <summary>
/// A pressable element. It clicks when the pointer goes down and comes up on it while it is interactable; the
/// press is shown by drawing it at <see cref="PressedScale"/>. Its own object needs a <see cref="Graphic"/> (or a
/// child one) for the pointer to hit.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Drawn size while pressed, as a fraction of the normal size.</summary>
    public const float PressedScale = 0.95f;

    public UIEvent OnClick { get; } = new();

    public void AddListener(Action listener) => OnClick.AddListener(listener);

    /// <summary>Clicks counted since creation (a debugging and test aid).</summary>
    public int ClickCount { get; private set; }

    internal void Click()
    {
        ClickCount++;
        OnClick.Invoke();
    }
}
