namespace Tarnwick.Platform;

/// <summary>A UI element the pointer can press and select: a button or an input field.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Reacts to the pointer. When false it still takes the pointer (nothing behind it is hit) but does nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Multiplies the colour of the element's own graphic while it is not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.6f);

    /// <summary>Multiplies the colour of the element's own graphic while it is pressed.</summary>
    public Color PressedTint { get; set; } = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>Interactable, enabled, on an active object, and every canvas group above lets it interact and leaves it visible.</summary>
    public bool IsInteractableInHierarchy =>
        Interactable && IsActiveAndEnabled && !IsDestroyed && CanvasGroup.InteractableAt(SceneObject);

    /// <summary>The pointer went down on this element, is still down and still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint for the element's own graphic right now.</summary>
    public Color CurrentTint => !IsInteractableInHierarchy ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>Times this element was disabled or deactivated: a press it lived through does not click.</summary>
    internal int Disables;

    protected internal override void OnDisable()
    {
        IsPressed = false;
        Disables++;
    }
}
