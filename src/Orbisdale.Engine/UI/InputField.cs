using System.Numerics;

namespace Orbisdale.Engine.UI;

/// <summary>A single-line text box. Pressing it (or <see cref="Select"/> then <see cref="ActivateInputField"/>) focuses it;
/// while focused, typed characters go in at the caret up to <see cref="CharacterLimit"/> (0: no limit), Backspace and
/// Delete remove, Left, Right, Home and End move the caret, Enter ends the edit and Escape ends it restoring the text it
/// had when focused. The text label shows the text (never as rich text) and the placeholder shows while it is empty.</summary>
public sealed class InputField : Selectable
{
    string text = "";
    string textAtFocus = "";
    TextLabel? textComponent;
    RectTransform? caret;
    Image? caretImage;
    double blinkStart;

    public TextLabel? TextComponent
    {
        get => textComponent;
        set { textComponent = value; if (value != null) value.RichText = false; Refresh(); }
    }

    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 1.5f;
    public Color CaretColor { get; set; } = new(0.96f, 0.96f, 0.91f, 1);
    public bool IsFocused { get; private set; }
    /// <summary>The frame on which Escape last ended an edit here (-1: none), so a screen can leave that press to the field.</summary>
    public int EscapedFrame { get; private set; } = -1;
    /// <summary>Caret index into <see cref="Text"/>.</summary>
    public int CaretPosition { get; private set; }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text; setting it drops line breaks and control characters and applies the limit.</summary>
    public string Text
    {
        get => text;
        set
        {
            var clean = Clean(value ?? "");
            if (CharacterLimit > 0 && clean.Length > CharacterLimit) clean = Cut(clean, CharacterLimit);
            if (clean == text) { Refresh(); return; }
            text = clean;
            CaretPosition = Math.Min(CaretPosition, text.Length);
            if (IsFocused) CaretPosition = text.Length;
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    static string Clean(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s) if (c >= ' ' && c != '\u007f') sb.Append(c);
        return sb.ToString();
    }

    static string Cut(string s, int limit)
    {
        if (limit < s.Length && char.IsLowSurrogate(s[limit])) limit--;
        return s[..limit];
    }

    /// <summary>Focuses the field: the caret goes to the end and typing is accepted.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        if (IsFocused) return;
        IsFocused = true;
        textAtFocus = text;
        CaretPosition = text.Length;
        blinkStart = Now();
        Refresh();
    }

    /// <summary>Ends the edit (the end-edit listeners get the text).</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    double Now() => GameObject.Scene.Host?.Clock.UnscaledTimeAsDouble ?? 0;

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        EventSystem.Current?.SetSelectedGameObject(GameObject);
        ActivateInputField();
    }

    public override void OnSelect()
    {
        base.OnSelect();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsFocused) { UpdateCaret(); return; }
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = GameObject.Scene.Host?.Input;
        if (input == null) return;
        bool changed = false, submit = false;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl) || input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand);
        // Every press and character of the frame, in order: quick taps between two frames all count.
        foreach (var stroke in input.KeyStrokes)
        {
            switch (stroke.Key)
            {
                case KeyCode.None:
                    if (stroke.Text is "\n" or "\r") submit = true;
                    else changed |= Insert(stroke.Text);
                    break;
                case KeyCode.Escape when !stroke.Repeat:
                    if (text != textAtFocus) { text = textAtFocus; changed = true; }
                    CaretPosition = text.Length;
                    EscapedFrame = GameObject.Scene.Host?.Clock.FrameCount ?? -1;
                    if (changed) { Refresh(); OnValueChanged.Invoke(text); }
                    DeactivateInputField();
                    return;
                case KeyCode.LeftArrow: Move(-1); break;
                case KeyCode.RightArrow: Move(1); break;
                case KeyCode.Home: CaretPosition = 0; break;
                case KeyCode.End: CaretPosition = text.Length; break;
                case KeyCode.Backspace when CaretPosition > 0:
                {
                    int n = CaretPosition >= 2 && char.IsLowSurrogate(text[CaretPosition - 1]) ? 2 : 1;
                    text = text.Remove(CaretPosition - n, n);
                    CaretPosition -= n;
                    changed = true;
                    break;
                }
                case KeyCode.Delete when CaretPosition < text.Length:
                {
                    int n = char.IsHighSurrogate(text[CaretPosition]) && CaretPosition + 1 < text.Length ? 2 : 1;
                    text = text.Remove(CaretPosition, n);
                    changed = true;
                    break;
                }
                case KeyCode.V when ctrl && !stroke.Repeat:
                    string pasted;
                    try { pasted = GameObject.Scene.Host!.Backend.Clipboard.GetText() ?? ""; }
                    catch (Exception ex) { Log.Exception(ex, "Clipboard"); pasted = ""; }
                    for (int i = 0; i < pasted.Length && !submit; i++)
                    {
                        int len = char.IsHighSurrogate(pasted[i]) && i + 1 < pasted.Length && char.IsLowSurrogate(pasted[i + 1]) ? 2 : 1;
                        if (pasted[i] is '\n' or '\r') submit = true;
                        else changed |= Insert(pasted.Substring(i, len));
                        i += len - 1;
                    }
                    break;
                case KeyCode.Return or KeyCode.KeypadEnter when !stroke.Repeat:
                    submit = true;
                    break;
            }
            if (submit) break;
        }
        if (changed || input.KeyStrokes.Count > 0) blinkStart = Now();
        if (changed) { Refresh(); OnValueChanged.Invoke(text); }
        if (submit) { DeactivateInputField(); return; }
        UpdateCaret();
    }

    // One character (or surrogate pair) at the caret; control characters and text past the limit are dropped.
    bool Insert(string s)
    {
        if (s.Length == 0 || s[0] < ' ' || s[0] == '\u007f' || char.IsLowSurrogate(s[0])) return false;
        if (s.Length == 1 && char.IsHighSurrogate(s[0])) return false;
        if (CharacterLimit > 0 && text.Length + s.Length > CharacterLimit) return false;
        text = text.Insert(CaretPosition, s);
        CaretPosition += s.Length;
        return true;
    }

    void Move(int d)
    {
        int p = CaretPosition + d;
        if (d < 0 && p > 0 && char.IsLowSurrogate(text[p])) p--;
        if (d > 0 && p < text.Length && char.IsLowSurrogate(text[p])) p++;
        CaretPosition = Math.Clamp(p, 0, text.Length);
    }

    void Refresh()
    {
        if (textComponent != null) textComponent.Text = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        UpdateCaret();
    }

    void UpdateCaret()
    {
        if (textComponent == null || IsDestroyed) return;
        bool show = IsFocused && ((Now() - blinkStart) * CaretBlinkRate * 2 % 2) < 1;
        if (caret == null)
        {
            if (!IsFocused) return;
            caret = RectTransform.Create("Caret", textComponent.Transform);
            caretImage = caret.GameObject.AddComponent<Image>();
            caretImage.RaycastTarget = false;
            caret.AnchorMin = caret.AnchorMax = textComponent.RectTransform.Pivot;
            caret.Pivot = new Vector2(0.5f, 0.5f);
        }
        caretImage!.Color = CaretColor;
        caretImage.Enabled = show;
        if (!show) return;
        var pos = textComponent.CaretPosition(VisibleIndex());
        caret.AnchorMin = caret.AnchorMax = textComponent.RectTransform.Pivot;
        caret.AnchoredPosition = new Vector2(pos.X, pos.Y);
        caret.SizeDelta = new Vector2(CaretWidth, pos.Z * 0.8f);
    }

    int VisibleIndex()
    {
        int n = 0;
        for (int i = 0; i < CaretPosition && i < text.Length; i++) if (!char.IsLowSurrogate(text[i])) n++;
        return n;
    }
}
