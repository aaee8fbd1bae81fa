using System.Numerics;

namespace Engine.UI;

/// <summary>The primary pointer as the handlers see it. One instance per event system, reused every frame.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (positive y = away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public int Button { get; internal set; }
    /// <summary>The graphic under the pointer (the top-most raycast hit), or null.</summary>
    public Graphic? Hit { get; internal set; }
    /// <summary>The handler that took the press (null once a drag took it over).</summary>
    public Component? PointerPress { get; internal set; }
    public Component? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Focus moves with presses: the pressed selectable is selected, the previous one deselected.</summary>
public interface ISelectHandler { void OnSelect(); void OnDeselect(); }
