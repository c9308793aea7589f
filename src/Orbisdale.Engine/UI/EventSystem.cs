using System.Numerics;

namespace Orbisdale.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state as the handlers see it. Positions are screen pixels from the bottom left.</summary>
public sealed class PointerEventData
{
    internal readonly List<GameObject> Hovered = new();

    /// <summary>-1 for the mouse's left button; a touch's finger id otherwise.</summary>
    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Topmost object hit under the pointer this frame, or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>Object the pointer is over (enter and exit follow it).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>Object that took the press; it gets the release wherever the pointer is.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object hit by the press, before looking for a handler.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>Object that receives drag events until release.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool IsPressed { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Sends pointer events to canvas objects. Each frame, after input is polled, its input module reads the mouse
/// and touches, finds the topmost graphic that takes hits under each pointer (later siblings and higher canvases first),
/// and sends down, drag, up, click, enter and exit to the nearest object up the hierarchy that handles each. The pressed
/// object keeps the pointer until release even when the pointer leaves it; a click needs the release over the object
/// that took the press.</summary>
public sealed class EventSystem : Behaviour
{
    GameObject? selected;
    readonly List<Graphic> hits = new();

    /// <summary>Pixels a pressed pointer must move before dragging begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public GameObject? CurrentSelectedGameObject => selected;

    /// <summary>The event system of the running scene, or null.</summary>
    public static EventSystem? Current => Scene.ActiveOrNull is { } s ? UiSystem.For(s).CurrentEventSystem : null;

    protected override void OnEnable() => UiSystem.For(GameObject.Scene).Register(this);
    protected override void OnDisable() => UiSystem.For(GameObject.Scene).Unregister(this);

    internal void Process()
    {
        var module = GetComponent<UiInputModule>();
        if (module != null && module.IsActiveAndEnabled) module.Process(this);
    }

    /// <summary>Graphics that take hits under a screen point, topmost first, across every canvas with a raycaster.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        var result = new List<Graphic>();
        var sorted = UiSystem.For(GameObject.Scene).SortedRootCanvases();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var raycaster = sorted[i].GetComponent<GraphicRaycaster>();
            if (raycaster != null && raycaster.IsActiveAndEnabled) raycaster.Raycast(screen, result);
        }
        return result;
    }

    internal GameObject? RaycastTop(Vector2 screen)
    {
        hits.Clear();
        var all = RaycastAll(screen);
        return all.Count > 0 ? all[0].GameObject : null;
    }

    /// <summary>Whether the pointer (-1 mouse, else a finger id) is over a graphic that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        GetComponent<UiInputModule>()?.Pointer(pointerId)?.PointerCurrentRaycast != null;

    /// <summary>True while the selected object is an input field taking typed text (keyboard shortcuts should wait).</summary>
    public bool IsEditingText => selected != null && !selected.IsDestroyed && selected.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>Selects an object (deselecting the previous one); null clears the selection.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (old != null && !old.IsDestroyed) Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go != null) Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    /// <summary>Calls every handler of type T on <paramref name="go"/>; returns whether there was one.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex, typeof(T).Name + " of " + c); }
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="go"/> up its parents that has an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled)) return t.GameObject;
        return null;
    }

    /// <summary>Sends to the nearest handler up the hierarchy; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, call);
        return target;
    }
}

/// <summary>Reads the mouse (left button, pointer id -1) and every touch (by finger id) for the event system.
/// Mouse hover follows the pointer at all times; a touch enters on press and exits on release. Drag events go out on
/// frames the pressed pointer moved, once it has moved the drag threshold; the frame of a release sends none.</summary>
public sealed class UiInputModule : Behaviour
{
    readonly Dictionary<int, PointerEventData> pointers = new();

    public PointerEventData? Pointer(int id) => pointers.TryGetValue(id, out var p) ? p : null;

    internal void Process(EventSystem es)
    {
        var input = GameObject.Scene.Host?.Input;
        if (input == null) return;
        if (input.MousePresent) ProcessMouse(es, input);
        foreach (var touch in input.Touches) ProcessTouch(es, touch);
    }

    void ProcessMouse(EventSystem es, InputState input)
    {
        if (!pointers.TryGetValue(-1, out var p))
        {
            p = new PointerEventData { PointerId = -1, Button = PointerButton.Left, Position = input.MousePosition };
            pointers[-1] = p;
        }
        var pos = input.MousePosition;
        p.Delta = pos - p.Position;
        p.Position = pos;
        var over = es.RaycastTop(pos);
        p.PointerCurrentRaycast = over;
        bool pressed = input.GetMouseButtonDown(0), released = input.GetMouseButtonUp(0);
        HandleEnterExit(p, over);
        if (pressed && !p.IsPressed) Press(es, p, over);
        if (released && p.IsPressed)
        {
            // a button let go because the window lost the focus is no click
            if (GameObject.Scene.Host is { IsFocused: false }) p.EligibleForClick = false;
            Release(p, over, touch: false);
        }
        else Drag(es, p);
    }

    void ProcessTouch(EventSystem es, Touch touch)
    {
        if (!pointers.TryGetValue(touch.FingerId, out var p))
        {
            if (touch.Phase != TouchPhase.Began) return;
            p = new PointerEventData { PointerId = touch.FingerId, Button = PointerButton.Left, Position = touch.Position };
            pointers[touch.FingerId] = p;
        }
        p.Delta = touch.Position - p.Position;
        p.Position = touch.Position;
        var over = es.RaycastTop(touch.Position);
        p.PointerCurrentRaycast = over;
        if (touch.Phase == TouchPhase.Began && !p.IsPressed)
        {
            HandleEnterExit(p, over);
            Press(es, p, over);
        }
        if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) Drag(es, p);
        else
        {
            if (touch.Phase == TouchPhase.Canceled) p.EligibleForClick = false;
            if (p.IsPressed) Release(p, over, touch: true);
            HandleEnterExit(p, null);
            pointers.Remove(touch.FingerId);
        }
    }

    static void Press(EventSystem es, PointerEventData p, GameObject? over)
    {
        p.Reset();
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.Delta = Vector2.Zero;
        p.PressPosition = p.Position;
        p.RawPointerPress = over;
        // a press on something other than the selection clears it
        var selectable = EventSystem.GetEventHandler<ISelectHandler>(over);
        if (selectable != es.CurrentSelectedGameObject) es.SetSelectedGameObject(null);
        var pressed = EventSystem.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(p))
                      ?? EventSystem.GetEventHandler<IPointerClickHandler>(over);
        p.PointerPress = pressed;
        p.PointerDrag = EventSystem.GetEventHandler<IDragHandler>(over);
        p.ClickCount = 1;
    }

    static void Drag(EventSystem es, PointerEventData p)
    {
        if (!p.IsPressed || p.PointerDrag == null) return;
        if (!p.Dragging)
        {
            if ((p.Position - p.PressPosition).LengthSquared() < es.PixelDragThreshold * (float)es.PixelDragThreshold) return;
            p.Dragging = true;
            EventSystem.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                // dragging something other than the pressed object cancels the press
                EventSystem.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
                p.EligibleForClick = false;
                p.PointerPress = null;
            }
            EventSystem.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
            return;
        }
        if (p.Delta != Vector2.Zero) EventSystem.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    static void Release(PointerEventData p, GameObject? over, bool touch)
    {
        var pressed = p.PointerPress;
        if (pressed != null) EventSystem.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(p));
        var clickHandler = EventSystem.GetEventHandler<IPointerClickHandler>(over);
        if (pressed != null && pressed == clickHandler && p.EligibleForClick)
            EventSystem.Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(p));
        if (p.Dragging && p.PointerDrag != null) EventSystem.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        p.IsPressed = false;
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        if (!touch) HandleEnterExit(p, over);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it reached, up to their common ancestor.</summary>
    static void HandleEnterExit(PointerEventData p, GameObject? target)
    {
        if (target == null || p.PointerEnter == null)
        {
            for (int i = 0; i < p.Hovered.Count; i++) EventSystem.Execute<IPointerExitHandler>(p.Hovered[i], h => h.OnPointerExit(p));
            p.Hovered.Clear();
            p.PointerEnter = null;
            if (target == null) return;
        }
        if (p.PointerEnter == target) return;
        Transform? common = null;
        if (p.PointerEnter != null)
        {
            for (var t = p.PointerEnter.Transform; t != null; t = t.Parent)
                if (target.Transform.IsChildOf(t)) { common = t; break; }
            for (var t = p.PointerEnter.Transform; t != null && t != common; t = t.Parent)
            {
                var go = t.GameObject;
                EventSystem.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(p));
                p.Hovered.Remove(go);
            }
        }
        p.PointerEnter = target;
        for (var t = target.Transform; t != null && t != common; t = t.Parent)
        {
            var go = t.GameObject;
            EventSystem.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(p));
            if (!p.Hovered.Contains(go)) p.Hovered.Add(go);
        }
    }
}
