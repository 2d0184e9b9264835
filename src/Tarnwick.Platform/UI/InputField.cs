namespace Tarnwick.Platform;

/// <summary>
/// A one-line text entry. Pressing it focuses it; while focused it takes the characters typed each frame
/// and Backspace, up to <see cref="CharacterLimit"/>; Enter or Escape, or a press elsewhere, ends the edit.
/// It shows its text through <see cref="TextComponent"/> and, while empty, <see cref="Placeholder"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private int characterLimit;

    /// <summary>The text as typed (never null). Setting it cuts it to the limit and fires <see cref="OnValueChanged"/> if it changed.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Most characters the field holds; 0 for no limit. Lowering it cuts the current text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit) SetText(text, notify: true);
        }
    }

    /// <summary>The label that shows the text.</summary>
    public global::Tarnwick.Platform.Text? TextComponent { get; set; }

    /// <summary>The label shown instead while the text is empty (its object is switched on and off).</summary>
    public global::Tarnwick.Platform.Text? Placeholder { get; set; }

    /// <summary>Fires with the new text whenever it changes (at most once per frame while typing).</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Fires with the text when an edit ends by Enter, Escape or a press elsewhere.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Typed characters go here.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Blinking caret: on for half a second, off for half a second (real time).</summary>
    public bool CaretVisible => IsFocused && (SceneObject.Engine?.Time.RealTimeSinceStartup ?? 0) % 1.0 < 0.5;

    /// <summary>Focuses the field (makes it the selected object).</summary>
    public void ActivateInputField()
    {
        if (IsInteractableInHierarchy) Engine.GetModule<UISystem>().SelectedObject = SceneObject;
    }

    /// <summary>Ends the edit if focused.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        var ui = Engine.GetModule<UISystem>();
        if (ui.SelectedObject == SceneObject) ui.SelectedObject = null;
        else EndEdit();
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Losing the field to deactivation is not an edit the player ended: no end-of-edit call.
        IsFocused = false;
    }

    /// <summary>One frame of typing: Backspace first, then the typed characters, then Enter or Escape.</summary>
    internal void TakeTyping(InputState input)
    {
        string t = text;
        if (input.GetKeyDown(Key.Backspace) && t.Length > 0)
        {
            // Never leave half of a surrogate pair behind.
            int cut = t.Length >= 2 && char.IsLowSurrogate(t[^1]) && char.IsHighSurrogate(t[^2]) ? 2 : 1;
            t = t[..^cut];
        }
        var typed = input.TypedCharacters;
        if (typed.Length > 0)
        {
            int room = characterLimit > 0 ? Math.Max(0, characterLimit - t.Length) : typed.Length;
            int take = Math.Min(room, typed.Length);
            if (take > 0 && take < typed.Length && char.IsHighSurrogate(typed[take - 1])) take--;
            if (take > 0) t = string.Concat(t.AsSpan(), typed[..take]);
        }
        SetText(t, notify: true);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    internal void Focus()
    {
        IsFocused = true;
        Refresh();
    }

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            int n = characterLimit;
            if (char.IsHighSurrogate(value[n - 1])) n--;
            value = value[..n];
        }
        if (string.Equals(text, value, StringComparison.Ordinal)) return;
        text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Content = text;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.SceneObject.SetActive(text.Length == 0);
    }
}
