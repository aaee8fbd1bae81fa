using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers press, release-over-the-same-collider and drag callbacks to the components of the object
/// whose collider is under the primary pointer. It casts from the main camera only on the frames the
/// pointer goes down or up. The UI does not block them: handlers read <see cref="PointerEvent3D.OverUi"/>
/// (some taps must reach buildings under the UI, others must not).
/// </summary>
public sealed class ColliderPointer
{
    Collider? pressed;
    RaycastHit pressHit;

    /// <summary>Set by the 3D module: the main camera's ray through a screen point, or null when there is no camera.</summary>
    public Func<Vector2, Ray?>? ScreenPointToRay { get; set; }

    /// <summary>Set by the UI module: whether a UI element is under the pointer.</summary>
    public Func<bool>? PointerOverUi { get; set; }

    /// <summary>Layers the pick casts against.</summary>
    public int LayerMask { get; set; } = Physics.DefaultRaycastLayers;

    internal void Step(InputState input, PhysicsWorld world)
    {
        if (pressed is { } p && !p.IsActiveAndEnabled) pressed = null;
        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        if (!down && !up && pressed == null) return;
        var pos = input.MousePosition;
        bool overUi = Log.Guard(PointerOverUi, false, "Pointer-over-UI test");

        if (down)
        {
            pressed = null;
            if (Pick(pos, world, out var hit))
            {
                pressed = hit.Collider;
                pressHit = hit;
                Deliver(Kind.Press, hit.Collider, new PointerEvent3D(pos, hit, overUi));
            }
        }
        else if (up)
        {
            var was = pressed;
            pressed = null;
            if (was != null && Pick(pos, world, out var hit) && hit.Collider == was)
                Deliver(Kind.Release, was, new PointerEvent3D(pos, hit, overUi));
        }
        else if (input.GetMouseButton(0) && pressed != null)
            Deliver(Kind.Drag, pressed, new PointerEvent3D(pos, pressHit, overUi));
    }

    bool Pick(Vector2 screen, PhysicsWorld world, out RaycastHit hit)
    {
        hit = default;
        var toRay = ScreenPointToRay;
        Ray? ray = toRay == null ? null : Log.Guard(() => toRay(screen), null, "Collider pick ray");
        return ray is { } r && world.Raycast(r, out hit, float.PositiveInfinity, LayerMask);
    }

    enum Kind { Press, Release, Drag }

    static void Deliver(Kind kind, Collider target, PointerEvent3D e)
    {
        var list = target.SceneObject.components;
        // Index loop: a handler may add or remove components.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            Action<PointerEvent3D>? callback = kind switch
            {
                Kind.Press when c is IPointerPressHandler3D h => h.OnPointerPress3D,
                Kind.Release when c is IPointerReleaseHandler3D h => h.OnPointerRelease3D,
                Kind.Drag when c is IPointerDragHandler3D h => h.OnPointerDrag3D,
                _ => null,
            };
            if (callback != null) Log.Guard(callback, e, $"{c.GetType().Name} pointer callback on '{target.SceneObject.Name}'");
        }
    }
}
