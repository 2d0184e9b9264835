namespace Tarnwick.Platform;

/// <summary>What a button is to the keyboard (and later the gamepad) when nothing has the focus.</summary>
public enum ButtonRole
{
    Normal,

    /// <summary>The view's main action: Enter or Space press it when no button has the keyboard focus (play, revive, claim).</summary>
    Main,

    /// <summary>Closes or declines: Escape presses it.</summary>
    Cancel,
}

/// <summary>
/// A pressable element. It clicks when the pointer goes down and comes up on it while it is interactable; the
/// press is shown by drawing it at <see cref="PressedScale"/>. Its own object needs a <see cref="Graphic"/> (or a
/// child one) for the pointer to hit. The keyboard presses it when it has the focus (Tab) or by its
/// <see cref="Role"/>.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Drawn size while pressed, as a fraction of the normal size.</summary>
    public const float PressedScale = 0.95f;

    public UIEvent OnClick { get; } = new();

    public void AddListener(Action listener) => OnClick.AddListener(listener);

    /// <summary>Main, cancel or neither; see <see cref="ButtonRole"/>.</summary>
    public ButtonRole Role { get; set; }

    /// <summary>Clicks counted since creation (a debugging and test aid).</summary>
    public int ClickCount { get; private set; }

    internal void Click()
    {
        ClickCount++;
        OnClick.Invoke();
    }
}
