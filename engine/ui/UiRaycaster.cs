/*
 * Finds the graphic under a screen point by walking canvases from front to back. Raycast picks the
 * eligible layers and starts the recursive Hit at each one's rectangle, and the first graphic
 * found ends the search. Hit first decides whether a node cuts off its subtree, then tries the
 * children, then the node's own graphics.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the top-most raycast target under a screen point: layers from the highest sort order down (equal orders,
/// the later-created first); within a layer the later-drawn first. Subtrees under a mask are cut at the mask's rect,
/// under a group that does not block raycasts they are skipped. Allocates nothing.
/// </summary>
internal sealed class UiRaycaster
{
    public Graphic? Raycast(UiState state, Vector2 screen)
    {
        var layers = state.Layers;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var canvas = layers[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !HasRaycaster(canvas)) continue;
            var hit = Hit(canvas.RectTransform, screen, true, UiTree.CameraOf(canvas) == null);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Searches the canvas's node and its ancestors, so a nested layer is covered by a raycaster on
    /// a parent; a disabled one does not stop the climb.
    /// </summary>
    static bool HasRaycaster(Canvas canvas)
    {
        for (var t = canvas.Transform; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<GraphicRaycaster>();
            if (r != null && r.IsActiveAndEnabled) return true;
        }
        return false;
    }

    static Graphic? Hit(RectTransform rt, Vector2 screen, bool layerRoot, bool overlay)
    {
        var so = rt.SceneObject;
        if (!so.ActiveInHierarchy) return null;
        var comps = so.Components;
        bool clips = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A nested canvas that is a layer gets its own turn in Raycast, so entering it here
            // would test it at its parent's order. layerRoot exempts the canvas the walk started
            // from.
            if (c is Canvas canvas && !layerRoot && (!canvas.Enabled || canvas.IsLayer)) return null;
            if (c is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts) return null;
            if ((c is RectMask || c is Mask) && c.IsActiveAndEnabled) clips = true;
        }
        // A miss here drops the node's own graphics as well as its children.
        if (clips && !Contains(rt, screen, overlay)) return null;
        var kids = rt.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            if (kids[i] is not RectTransform child) continue;
            var hit = Hit(child, screen, false, overlay);
            if (hit != null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (overlay && rt.TryOverlayBounds(out var b))
            {
                // With overlay bounds the rectangle alone decides: a miss moves on without asking
                // ContainsLocal.
                if (Inside(b, screen)) return g;
                continue;
            }
            if (rt.ScreenPointToLocal(screen, out var local) && g.ContainsLocal(local)) return g;
        }
        return null;
    }

    /// <summary>
    /// Edges count as inside: with xMin 0 and xMax 10, both 0 and 10 hit.
    /// </summary>
    static bool Inside(in Rect b, Vector2 p) => p.X >= b.xMin && p.X <= b.xMax && p.Y >= b.yMin && p.Y <= b.yMax;

    static bool Contains(RectTransform rt, Vector2 screen, bool overlay)
    {
        if (overlay && rt.TryOverlayBounds(out var b)) return Inside(b, screen);
        return rt.ScreenPointToLocal(screen, out var local) && Inside(rt.Rect, local);
    }
}
