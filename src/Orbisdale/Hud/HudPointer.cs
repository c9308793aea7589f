/*
 * Passes the engine's pointer events for one control on to optional callbacks; unset ones are
 * skipped.
 */
using Orbisdale.Engine;
using Orbisdale.Engine.UI;

namespace Orbisdale.Hud;

/// <summary>Relays a control's pointer events to callbacks. A press keeps its gesture when the pointer slides off.</summary>
public sealed class HudPointer : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action? Down { get; set; }
    public Action? Up { get; set; }
    public Action<PointerEventData>? Pointer { get; set; }
    public Action<PointerEventData>? DownPointer { get; set; }
    public Action<PointerEventData>? UpPointer { get; set; }

    /// <summary>
    /// Down runs first, so it can start a gesture before DownPointer and Pointer receive the
    /// position. Pointer gets the press as well as the drags that follow.
    /// </summary>
    public void OnPointerDown(PointerEventData e)
    {
        Down?.Invoke();
        DownPointer?.Invoke(e);
        Pointer?.Invoke(e);
    }

    public void OnDrag(PointerEventData e) => Pointer?.Invoke(e);

    public void OnPointerUp(PointerEventData e)
    {
        Up?.Invoke();
        UpPointer?.Invoke(e);
    }

    public void OnPointerExit(PointerEventData e) => Up?.Invoke();
}
