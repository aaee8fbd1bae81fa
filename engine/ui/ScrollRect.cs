/*
 * Scrolls a content rect inside a view rect by changing the content's AnchoredPosition. The drag
 * and wheel handlers work out a wanted position, limit it with CalculateOffset as MovementType
 * asks, and write it through SetContentAnchoredPosition. LateUpdate does what needs time: it
 * springs back, coasts, measures the drag velocity and raises OnValueChanged when bounds or
 * position differ from the last recorded ones. They share viewBounds and contentBounds, which
 * UpdateBounds must refresh before Normalized or CalculateOffset reads them.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Unrestricted applies no limit, Elastic lets the content pass an edge and springs it back in
/// LateUpdate, Clamped holds it at the edge.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rect inside a viewport by drag and wheel. Defaults: elastic with elasticity 0.1 s, inertia on,
/// deceleration rate 0.135 (velocity × rate^dt per frame), scroll sensitivity 1 (wheel delta × sensitivity in canvas
/// units). Normalised position: 0..1 per axis, 0 = bottom or left. Runs on unscaled time.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const float DefaultElasticity = 0.1f;
    public const float DefaultDecelerationRate = 0.135f;
    public const float DefaultScrollSensitivity = 1f;

    Vector2 velocity, pointerStart, contentStart;
    /// <summary>
    /// The position LateUpdate last recorded; drag velocity is measured against it, so it may only
    /// be updated after that measurement.
    /// </summary>
    Vector2 prevPosition;
    Rect prevContentBounds, prevViewBounds;
    bool dragging, scrolling;
    /// <summary>
    /// Both are in the view's local space. contentBounds is padded to at least the view's size, so
    /// an axis can show a gap on one side only.
    /// </summary>
    Rect viewBounds, contentBounds;

    public RectTransform? Content { get; set; }
    /// <summary>The clipping area; null uses this object's own rect.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = DefaultElasticity;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = DefaultDecelerationRate;
    public float ScrollSensitivity { get; set; } = DefaultScrollSensitivity;
    /// <summary>
    /// Canvas units per second. A value set here coasts only with Inertia on; otherwise LateUpdate
    /// clears it, unless the elastic spring is using it.
    /// </summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; set; } = new();

    RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    protected internal override void Awake()
    {
        // ViewRect casts Transform to RectTransform when no Viewport is set.
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnDisable()
    {
        // LateUpdate skips spring and inertia while dragging is set, so a drag cut short by
        // disabling must not leave it on.
        dragging = false;
        velocity = Vector2.Zero;
    }

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Hidden length before the view's start divided by all hidden length. With a view of 0..100
    /// and content of -60..240, that is 60 / 200 = 0.3.
    /// </summary>
    float Normalized(int axis)
    {
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        // Content that fits has no hidden length to divide by, so the answer is just one end or
        // the other.
        if (cSize <= vSize + 1e-4f) return vMin > cMin + 1e-4f ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Inverse of Normalized: for 0.3 with 200 units hidden, the content's low edge goes 60 units
    /// before the view's. It raises no event itself; LateUpdate notices the move.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float hidden = (axis == 0 ? contentBounds.width - viewBounds.width : contentBounds.height - viewBounds.height);
        float target = vMin - value * hidden;
        float delta = target - cMin;
        if (MathF.Abs(delta) < 0.0001f) return;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        Content.AnchoredPosition = pos;
        // Leftover speed on this axis would carry the content away from the position just set; the
        // other axis keeps its motion.
        velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
        UpdateBounds();
    }

    /// <summary>Jumps to the top (vertical normalised position 1) and stops any motion.</summary>
    public void ScrollToTop()
    {
        velocity = Vector2.Zero;
        VerticalNormalizedPosition = 1;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- bounds ----

    void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (Content == null) { contentBounds = viewBounds; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // Going through world space takes the content's own scale and rotation into account;
            // the result is the axis-aligned box around the four corners.
            var p = Vector3.Transform(corners[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view behaves as if it filled the view around its pivot.
        var pivot = Content.Pivot;
        float w = x1 - x0, h = y1 - y0;
        float ex = viewBounds.width - w, ey = viewBounds.height - h;
        // A 40-wide content in a 100-wide view with pivot 0.5 has 60 to spare, so its low edge
        // moves out by 30 and its width becomes 100.
        if (ex > 0) { x0 -= ex * pivot.X; w = viewBounds.width; }
        if (ey > 0) { y0 -= ey * pivot.Y; h = viewBounds.height; }
        contentBounds = new Rect(x0, y0, w, h);
    }

    /// <summary>
    /// Returns the correction that closes any gap left after moving the content by delta. With view
    /// 0..100 and content 0..300, a delta of +20 opens a gap at the left and gives -20. An axis
    /// that is switched off gets no correction.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        float minX = contentBounds.xMin + delta.X, maxX = contentBounds.xMax + delta.X;
        float minY = contentBounds.yMin + delta.Y, maxY = contentBounds.yMax + delta.Y;
        if (Horizontal)
        {
            if (minX > viewBounds.xMin) offset.X = viewBounds.xMin - minX;
            else if (maxX < viewBounds.xMax) offset.X = viewBounds.xMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < viewBounds.yMax) offset.Y = viewBounds.yMax - maxY;
            else if (minY > viewBounds.yMin) offset.Y = viewBounds.yMin - minY;
        }
        return offset;
    }

    /// <summary>
    /// Turns overshoot into a shorter visible stretch that approaches viewSize but never reaches
    /// it: 100 units over in a 100-unit view shows as about 35.5. The sign of the input is kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-4f) + 1)) * viewSize * MathF.Sign(overStretching);

    void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        // Drag, wheel and LateUpdate moves pass through here, so this is where a switched-off axis
        // is held still.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- motion ----

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDelta;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // The spring works without Inertia too. SmoothDamp aims at the corrected position
                // and keeps its speed in v between frames.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // A wheel step just made past the edge is pulled back three times more slowly,
                    // 0.3 s instead of 0.1 s by default.
                    float smooth = scrolling ? Elasticity * 3 : Elasticity;
                    p = MathX.SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to about 367 after 0.5 s and 135 after 1 s.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            // contentBounds still describes the position before this step, so the step is passed
            // as the delta.
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var v = (Content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the measured speed, by 20% at dt 0.02, so one uneven frame doesn't
            // decide the throw, and holding still before release lets the speed fade.
            velocity = Vector2.Lerp(velocity, v, MathF.Min(1, dt * 10));
        }
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            // The event goes out before the state is recorded, so a move made by a handler is
            // recorded as already seen and doesn't raise the event again next frame.
            OnValueChanged.Invoke(new Vector2(Normalized(0), Normalized(1)));
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = Content.AnchoredPosition;
        }
        scrolling = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        // From the press point, so the content stays under the finger across the drag threshold.
        ViewRect.ScreenPointToLocal(e.PressPosition, out pointerStart);
        // OnDrag works from this fixed start, not from the last position, so rubber-band
        // shortening doesn't build up from event to event.
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null) return;
        if (!ViewRect.ScreenPointToLocal(e.Position, out var local)) return;
        UpdateBounds();
        var position = contentStart + (local - pointerStart);
        // The delta is taken from the current position, not contentStart, because contentBounds
        // was measured there.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The position now sits on the edge. The offset points back inside, so subtracting its
            // shortened form puts part of the overshoot back.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // A positive wheel Y lowers the content, which raises the vertical normalised position
        // towards the top.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel component drives it, so a sideways wheel
            // still scrolls a vertical list: (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // The next OnDrag would overwrite a wheel move, since it computes from contentStart.
        if (dragging) return;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is limited here; Elastic may pass the edge and is brought back by
        // LateUpdate.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        scrolling = true;
    }
}
