using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes the primary pointer (the mouse, which follows the first touch) to the UI. The top-most raycast target
/// under the pointer takes a press; the press goes to the nearest press handler in its ancestry, or to the control
/// whose target graphic it is. A hit with no handler still consumes the press. Moving more than
/// <see cref="DragThreshold"/> pixels while pressed turns the press into a drag for the nearest drag handler, and the
/// press then gives no click. Wheel movement goes to the nearest scroll handler under the pointer.
/// One event system is current per host (the first enabled).
/// </summary>
public sealed class EventSystem : Component
{
    public const float DefaultDragThreshold = 10f;

    readonly PointerEventData pointer = new();
    Component? pressHandler, dragHandler;
    bool pressed;
    Vector2 lastPosition;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The control that has focus (an input field being typed into, the last pressed control).</summary>
    public Component? Selected { get; private set; }

    public PointerEventData Pointer => pointer;

    /// <summary>The current event system of the running host, or null when there is none.</summary>
    public static EventSystem? Current => UiTree.State?.EventSystem;

    /// <summary>Creates an event system object when the scene has none; returns the current one.</summary>
    public static EventSystem EnsureExists()
    {
        var current = Current;
        if (current != null) return current;
        return new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
    }

    protected internal override void OnEnable()
    {
        var state = UiTree.RequireState();
        state.EventSystems.Add(this);
        state.EventSystem ??= this;
    }

    protected internal override void OnDisable()
    {
        var state = UiTree.State;
        if (state == null) return;
        state.EventSystems.Remove(this);
        if (state.EventSystem == this) state.EventSystem = state.EventSystems.Count > 0 ? state.EventSystems[0] : null;
        CancelPress();
    }

    /// <summary>The graphic a tap at this screen point would hit (null for none).</summary>
    public static Graphic? RaycastAt(Vector2 screen)
    {
        var state = UiTree.State;
        return state?.Raycaster.Raycast(state, screen);
    }

    protected internal override void Update()
    {
        var state = UiTree.State;
        if (state == null || state.EventSystem != this) return;
        var pos = Input.MousePosition;
        pointer.Delta = pos - lastPosition;
        pointer.Position = pos;
        lastPosition = pos;

        if (Input.GetMouseButtonDown(0)) Press(state, pos);
        if (pressed && Input.GetMouseButton(0)) Hold(pos);
        if (pressed && !Input.GetMouseButton(0)) Release(state, pos);

        var wheel = Input.MouseScroll;
        if (wheel != Vector2.Zero)
        {
            pointer.ScrollDelta = wheel;
            var hit = state.Raycaster.Raycast(state, pos);
            pointer.Hit = hit;
            if (hit != null && Find<IScrollHandler>(hit.Transform) is { } s) Call(s, x => ((IScrollHandler)x).OnScroll(pointer));
            pointer.ScrollDelta = Vector2.Zero;
        }
    }

    void Press(UiState state, Vector2 pos)
    {
        if (pressed) Release(state, pos);
        var hit = state.Raycaster.Raycast(state, pos);
        pressed = true;
        pointer.Hit = hit;
        pointer.PressPosition = pos;
        pointer.Button = 0;
        pointer.Dragging = false;
        pointer.EligibleForClick = true;
        pressHandler = hit == null ? null : PressTarget(hit);
        dragHandler = hit == null ? null : Find<IDragHandler>(hit.Transform);
        pointer.PointerPress = pressHandler;
        pointer.PointerDrag = dragHandler;
        SetSelected(pressHandler as ISelectHandler as Component);
        if (pressHandler is IPointerDownHandler down) Call(pressHandler, _ => down.OnPointerDown(pointer));
    }

    void Hold(Vector2 pos)
    {
        if (dragHandler == null) return;
        if (!pointer.Dragging)
        {
            if (Vector2.Distance(pos, pointer.PressPosition) <= DragThreshold) return;
            pointer.Dragging = true;
            if (dragHandler is IBeginDragHandler begin) Call(dragHandler, _ => begin.OnBeginDrag(pointer));
            if (pressHandler != null && pressHandler != dragHandler)
            {
                if (pressHandler is IPointerUpHandler up) Call(pressHandler, _ => up.OnPointerUp(pointer));
                pressHandler = null;
                pointer.PointerPress = null;
                pointer.EligibleForClick = false;
            }
        }
        if (pointer.Delta != Vector2.Zero && dragHandler is IDragHandler drag) Call(dragHandler, _ => drag.OnDrag(pointer));
    }

    void Release(UiState state, Vector2 pos)
    {
        pressed = false;
        var press = pressHandler;
        if (press is IPointerUpHandler up) Call(press, _ => up.OnPointerUp(pointer));
        if (press != null && pointer.EligibleForClick)
        {
            var hit = state.Raycaster.Raycast(state, pos);
            pointer.Hit = hit;
            if (hit != null && PressTarget(hit) == press && press is IPointerClickHandler click)
                Call(press, _ => click.OnPointerClick(pointer));
        }
        if (pointer.Dragging && dragHandler is IEndDragHandler end) Call(dragHandler, _ => end.OnEndDrag(pointer));
        pointer.Dragging = false;
        pressHandler = dragHandler = null;
        pointer.PointerPress = pointer.PointerDrag = null;
    }

    void CancelPress()
    {
        if (pressed && pressHandler is IPointerUpHandler up) Call(pressHandler, _ => up.OnPointerUp(pointer));
        if (pressed && pointer.Dragging && dragHandler is IEndDragHandler end) Call(dragHandler, _ => end.OnEndDrag(pointer));
        pressed = false;
        pressHandler = dragHandler = null;
    }

    /// <summary>Moves focus: the old selection is told first, then the new one.</summary>
    public void SetSelected(Component? target)
    {
        if (target == Selected) return;
        var old = Selected;
        Selected = target;
        if (old is ISelectHandler o && !old.IsDestroyed) Call(old, _ => o.OnDeselect());
        if (target is ISelectHandler n) Call(target, _ => n.OnSelect());
    }

    /// <summary>The control a hit presses: the control whose target graphic it is, else the nearest press or click handler above.</summary>
    static Component? PressTarget(Graphic hit)
    {
        var owner = hit.targetOf;
        if (owner != null && !owner.IsDestroyed && owner.IsActiveAndEnabled && !hit.Transform.IsChildOf(owner.Transform))
            return owner;
        return Find<IPointerDownHandler>(hit.Transform) ?? Find<IPointerClickHandler>(hit.Transform);
    }

    static Component? Find<T>(Transform start) where T : class
    {
        for (var t = start; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return comps[i];
        }
        return null;
    }

    static void Call(Component target, Action<Component> action) =>
        Log.Guard(action, target, static t => $"UI pointer event on '{t.Name}'");
}
