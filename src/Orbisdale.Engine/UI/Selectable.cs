namespace Orbisdale.Engine.UI;

/// <summary>Tints of a selectable's target graphic by state, times <see cref="ColorMultiplier"/>, cross-faded over
/// <see cref="FadeDuration"/> seconds.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor,
    Color DisabledColor, float ColorMultiplier, float FadeDuration)
{
    public static ColorBlock Default => new(
        new Color(1, 1, 1, 1),
        new Color(245 / 255f, 245 / 255f, 245 / 255f, 1),
        new Color(200 / 255f, 200 / 255f, 200 / 255f, 1),
        new Color(245 / 255f, 245 / 255f, 245 / 255f, 1),
        new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f),
        1f, 0.1f);
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Keyboard and controller navigation between selectables. The kit has none; with <see cref="None"/> a press
/// does not select the object either, so it never shows the selected tint.</summary>
public enum NavigationMode { None = 0, Automatic = 1 }

/// <summary>Base of interactive controls: interactable or not, a target graphic tinted by state (disabled, pressed,
/// selected, highlighted under the pointer, normal).</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool interactable = true;
    bool applied;
    SelectionState shownState;

    Graphic? targetGraphic;
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
    ColorBlock colors = ColorBlock.Default;

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set { targetGraphic = value; if (IsActiveAndEnabled) Evaluate(true); }
    }

    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; if (IsActiveAndEnabled) Evaluate(true); }
    }

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && EventSystem.Current?.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
            Evaluate(false);
        }
    }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void OnEnable() => Evaluate(true);

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        applied = false;
        TargetGraphic?.CrossFadeColor(Colors.NormalColor * Colors.ColorMultiplier, 0);
    }

    protected override void Update() => Evaluate(false);

    /// <summary>Applies the tint of the current state when it changed (at once when <paramref name="instant"/>).</summary>
    protected void Evaluate(bool instant)
    {
        if (IsDestroyed) return;
        var state = CurrentSelectionState;
        if (applied && state == shownState && !instant) return;
        applied = true;
        shownState = state;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Disabled => c.DisabledColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Highlighted => c.HighlightedColor,
            _ => c.NormalColor,
        } * c.ColorMultiplier;
        TargetGraphic?.CrossFadeColor(tint, instant ? 0 : c.FadeDuration, true, true);
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; Evaluate(false); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; Evaluate(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigation != NavigationMode.None) EventSystem.Current?.SetSelectedGameObject(GameObject);
        IsPointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Evaluate(false);
    }

    public virtual void OnSelect() { HasSelection = true; Evaluate(false); }
    public virtual void OnDeselect() { HasSelection = false; Evaluate(false); }

    /// <summary>Makes this the event system's selection.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || !IsInteractable()) return;
        es.SetSelectedGameObject(GameObject);
    }
}

/// <summary>Listeners called in the order they were added.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>Listeners of a text value, called in the order they were added.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>A push button: a click (press and release over it, with the left button or a finger) calls
/// <see cref="OnClick"/> while it is active and interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
