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
        bool changed = false;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            if (text != textAtFocus) { text = textAtFocus; changed = true; }
            CaretPosition = text.Length;
            if (changed) OnValueChanged.Invoke(text);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.LeftArrow)) Move(-1);
        if (input.GetKeyDown(KeyCode.RightArrow)) Move(1);
        if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretPosition = text.Length;
        if (input.GetKeyDown(KeyCode.Delete) && CaretPosition < text.Length)
        {
            int n = char.IsHighSurrogate(text[CaretPosition]) && CaretPosition + 1 < text.Length ? 2 : 1;
            text = text.Remove(CaretPosition, n);
            changed = true;
        }
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl) || input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand);
        var typed = input.InputString;
        if (ctrl && input.GetKeyDown(KeyCode.V))
        {
            try { typed = GameObject.Scene.Host!.Backend.Clipboard.GetText() ?? ""; }
            catch (Exception ex) { Log.Exception(ex, "Clipboard"); typed = ""; }
        }
        bool submit = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b')
            {
                if (CaretPosition > 0)
                {
                    int n = CaretPosition >= 2 && char.IsLowSurrogate(text[CaretPosition - 1]) ? 2 : 1;
                    text = text.Remove(CaretPosition - n, n);
                    CaretPosition -= n;
                    changed = true;
                }
                continue;
            }
            if (c is '\n' or '\r') { submit = true; break; }
            if (c < ' ' || c == '\u007f') continue;
            int len = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (char.IsLowSurrogate(c)) continue;
            if (CharacterLimit > 0 && text.Length + len > CharacterLimit) { i += len - 1; continue; }
            text = text.Insert(CaretPosition, typed.Substring(i, len));
            CaretPosition += len;
            i += len - 1;
            changed = true;
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) submit = true;
        if (changed || input.AnyKeyDown) blinkStart = Now();
        if (changed) { Refresh(); OnValueChanged.Invoke(text); }
        if (submit) { DeactivateInputField(); return; }
        UpdateCaret();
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
