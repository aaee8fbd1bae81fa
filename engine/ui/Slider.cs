/*
 * Holds a number within a range and mirrors it in the anchors of a fill and a handle rect. Pointer
 * input becomes a 0..1 fraction in SetFromPointer, then passes through NormalizedValue and Value
 * to Set, which clamps, rounds, stores, redraws and notifies. Range setters and
 * SetValueWithoutNotify use the same Set without the event.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), shown by a fill rect
/// stretched from the start to the value and a handle at the value; pressing or dragging sets it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float minValue, maxValue = 1, value;
    bool wholeNumbers;
    RectTransform? fillRect, handleRect;

    public UiEvent<float> OnValueChanged { get; set; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the value still fits, yet the handle must move: 5 in 0..10 sits at
    /// 0.5, but in 0..20 at 0.25. Hence the separate UpdateVisuals.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed range works: 2.5 between
        // 10 and 0 gives 0.75.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, and MinValue may be the larger
        // one.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        // Raised last, so handlers read the new value and see the rects already moved.
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At n = 0.3 a normal fill spans 0..0.3 and a reversed one 0.7..1. The other axis
            // stays stretched over the whole parent.
            if (Reversed) SetAxis(ref min, axis, 1 - n); else SetAxis(ref max, axis, n);
            fillRect.SetAnchors(min, max);
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.SetAnchors(min, max);
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    void SetFromPointer(PointerEventData e)
    {
        // Anchors are relative to the parent, so measuring the pointer in the parent's rect puts
        // the handle under it.
        var area = fillRect?.Parent as RectTransform ?? handleRect?.Parent as RectTransform ?? (RectTransform)Transform;
        if (!area.ScreenPointToLocal(e.Position, out var local)) return;
        var r = area.Rect;
        // In a rect from -100 to 100, a pointer at -50 gives 50 / 200 = 0.25, or 0.75 after
        // reversal. The tiny minimum avoids dividing by a zero size.
        float t = Vertical ? (local.Y - r.yMin) / MathF.Max(1e-6f, r.height) : (local.X - r.xMin) / MathF.Max(1e-6f, r.width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Checked again because the base method returns without a signal when the control is off.
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        // Checked on each event, so a slider switched off during a drag stops following the
        // pointer.
        if (IsInteractable()) SetFromPointer(e);
    }
}
