using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A one-line text entry. Pressing it (or Tab onto it) focuses it; while focused it takes the characters typed each
/// frame at the caret, up to <see cref="CharacterLimit"/>: Left and Right move the caret, Home and End jump to the
/// ends, Backspace and Delete remove the character before and after it, Ctrl+V pastes the clipboard. Enter, Tab or
/// a press elsewhere end the edit and keep the text (<see cref="OnEndEdit"/>); Enter then presses the view's main
/// button, as a form's Enter does (type a name, Enter, and it is confirmed). Escape ends the edit and puts back the
/// text it began with; a second Escape is the view's again (its cancel button). A text wider than the field scrolls so the caret stays in view. It shows its text through
/// <see cref="TextComponent"/> and, while empty, <see cref="Placeholder"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private string textAtFocus = "";
    private int characterLimit;
    private int caret;
    private float scroll;
    private double caretMovedAt;

    /// <summary>The text as typed (never null). Setting it cuts it to the limit, puts the caret at its end and fires <see cref="OnValueChanged"/> if it changed.</summary>
    public string Text
    {
        get => text;
        set
        {
            SetText(value ?? "", notify: true);
            caret = text.Length;
            Refresh();
        }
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

    /// <summary>Where typing goes: a character index from 0 to the text's length, never inside a surrogate pair.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Snap(text, Math.Clamp(value, 0, text.Length));
            CaretMoved();
        }
    }

    /// <summary>The label that shows the text.</summary>
    public global::Tarnwick.Platform.Text? TextComponent { get; set; }

    /// <summary>The label shown instead while the text is empty (its object is switched on and off).</summary>
    public global::Tarnwick.Platform.Text? Placeholder { get; set; }

    /// <summary>Fires with the new text whenever it changes (at most once per frame while typing).</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Fires with the text when an edit ends and keeps its text: Enter, Tab or a press elsewhere (not Escape).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Fires with the text when Enter ends the edit.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Typed characters go here.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>How far the text is scrolled to keep the caret in view, reference pixels (0 while it fits).</summary>
    public float ScrollOffset => scroll;

    /// <summary>Blinking caret: on for half a second, off for half a second (real time), on at once after every edit or move.</summary>
    public bool CaretVisible => IsFocused && ((SceneObject.Engine?.Time.RealTimeSinceStartup ?? 0) - caretMovedAt) % 1.0 < 0.5;

    /// <summary>Focuses the field (makes it the selected object).</summary>
    public void ActivateInputField()
    {
        if (IsInteractableInHierarchy) Engine.GetModule<UISystem>().SelectedObject = SceneObject;
    }

    /// <summary>Ends the edit if focused, keeping the text.</summary>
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

    /// <summary>
    /// One frame of editing: caret keys, Backspace and Delete, paste, the typed characters at the caret, then Enter or
    /// Escape. Returns true when Enter ended the edit (a form's Enter: the view's main button goes next).
    /// </summary>
    internal bool TakeTyping(InputState input, ITextMeasure measure)
    {
        string t = text, old = text;
        int c = Math.Clamp(caret, 0, t.Length);
        int before = c;
        if (input.GetKeyRepeat(Key.Left)) c = Back(t, c);
        if (input.GetKeyRepeat(Key.Right)) c = Forward(t, c);
        if (input.GetKeyDown(Key.Home)) c = 0;
        if (input.GetKeyDown(Key.End)) c = t.Length;
        if (input.GetKeyRepeat(Key.Backspace) && c > 0)
        {
            int from = Back(t, c);
            t = string.Concat(t.AsSpan(0, from), t.AsSpan(c));
            c = from;
        }
        if (input.GetKeyRepeat(Key.Delete) && c < t.Length)
        {
            int to = Forward(t, c);
            t = string.Concat(t.AsSpan(0, c), t.AsSpan(to));
        }
        if (input.ControlHeld && input.GetKeyDown(Key.V)) Insert(ref t, ref c, OneLine(input.ClipboardText));
        else if (input.TypedCharacters.Length > 0) Insert(ref t, ref c, input.TypedCharacters);
        SetText(t, notify: true);
        caret = Snap(text, Math.Min(c, text.Length));
        if (caret != before || !ReferenceEquals(old, text)) CaretMoved();
        UpdateScroll(measure);

        if (input.GetKeyDown(Key.Escape))
        {
            // Leave without applying: the text the edit began with comes back.
            SetText(textAtFocus, notify: true);
            caret = text.Length;
            IsFocused = false;
            var ui = Engine.GetModule<UISystem>();
            if (ui.SelectedObject == SceneObject) ui.ClearSelectionQuietly();
            Refresh();
            return false;
        }
        if (!input.GetKeyDown(Key.Enter)) return false;
        DeactivateInputField();
        OnSubmit.Invoke(text);
        return true;
    }

    /// <summary>Keeps the caret in view: scrolls the shown text when it is wider than its label.</summary>
    internal void UpdateScroll(ITextMeasure measure)
    {
        var label = TextComponent;
        if (label == null || label.IsDestroyed) return;
        float size = label.FontSize;
        float view = label.RectTransform?.Size.X ?? 0f;
        float full = TextMetrics.WidthEm(text, measure) * size;
        float margin = 0.12f * size; // room for the caret at the end
        if (!(view > 0f) || full + margin <= view)
        {
            scroll = 0f;
            label.ContentOffset = Vector2.Zero;
            return;
        }
        float at = TextMetrics.WidthEm(text.AsSpan(0, Math.Min(caret, text.Length)), measure) * size;
        if (at - scroll > view - margin) scroll = at - view + margin;
        if (at - scroll < 0f) scroll = at;
        scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, full + margin - view));
        // Measured from the left edge whatever the alignment: an overflowing line starts at the field's left.
        float aligned = (view - full) * label.HorizontalAnchor;
        label.ContentOffset = new Vector2(-scroll - aligned, 0f);
    }

    internal void Focus()
    {
        IsFocused = true;
        textAtFocus = text;
        caret = text.Length;
        CaretMoved();
        Refresh();
    }

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    private void Insert(ref string t, ref int c, ReadOnlySpan<char> add)
    {
        if (add.Length == 0) return;
        int room = characterLimit > 0 ? Math.Max(0, characterLimit - t.Length) : add.Length;
        int take = Math.Min(room, add.Length);
        if (take > 0 && take < add.Length && char.IsHighSurrogate(add[take - 1])) take--;
        if (take <= 0) return;
        t = string.Concat(t.AsSpan(0, c), add[..take], t.AsSpan(c));
        c += take;
    }

    /// <summary>Clipboard text made fit for one line: line breaks and tabs become spaces, other control characters go.</summary>
    private static string OneLine(string s)
    {
        if (s.Length == 0) return s;
        bool clean = true;
        foreach (char ch in s)
        {
            if (char.IsControl(ch)) { clean = false; break; }
        }
        if (clean) return s;
        var b = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch == '\r' && i + 1 < s.Length && s[i + 1] == '\n') continue;
            if (ch is '\n' or '\r' or '\t') b.Append(' ');
            else if (!char.IsControl(ch)) b.Append(ch);
        }
        return b.ToString();
    }

    private static int Back(string t, int c) => c <= 0 ? 0 : c >= 2 && char.IsLowSurrogate(t[c - 1]) && char.IsHighSurrogate(t[c - 2]) ? c - 2 : c - 1;

    private static int Forward(string t, int c) => c >= t.Length ? t.Length : c + 1 < t.Length && char.IsHighSurrogate(t[c]) && char.IsLowSurrogate(t[c + 1]) ? c + 2 : c + 1;

    /// <summary>Never between the two halves of a pair.</summary>
    private static int Snap(string t, int c) => c > 0 && c < t.Length && char.IsLowSurrogate(t[c]) && char.IsHighSurrogate(t[c - 1]) ? c - 1 : c;

    private void CaretMoved() => caretMovedAt = SceneObject.Engine?.Time.RealTimeSinceStartup ?? 0;

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            int n = characterLimit;
            if (char.IsHighSurrogate(value[n - 1])) n--;
            value = value[..n];
        }
        if (caret > value.Length) caret = value.Length;
        if (string.Equals(text, value, StringComparison.Ordinal)) return;
        text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Refresh()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed) TextComponent.Content = text;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.SceneObject.SetActive(text.Length == 0);
    }
}
