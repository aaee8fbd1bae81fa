using System.Numerics;

namespace Engine.UI;

/// <summary>Walks and conversions shared by the UI components.</summary>
internal static class UiTree
{
    public static UiState? State => EngineHost.Current?.Service<UiState>();

    public static UiState RequireState() => EngineHost.RequireCurrent().Service<UiState>();

    public static Canvas? NearestCanvas(Transform t)
    {
        for (var n = t; n != null; n = n.Parent)
        {
            if (n.SceneObject.canvases == 0) continue;
            var c = n.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The top-most canvas above a node (the one whose layout pass covers it).</summary>
    public static Canvas? RootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var n = t; n != null; n = n.Parent)
        {
            if (n.SceneObject.canvases == 0) continue;
            var comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.IsDestroyed) { found = c; break; }
        }
        return found;
    }

    public static void MarkLayoutDirty(Transform t)
    {
        var state = State;
        if (state == null || state.InLayout) return;
        var canvas = RootCanvas(t);
        if (canvas != null) canvas.layoutDirty = true;
    }

    public static IUiCamera? CameraOf(Canvas? canvas)
    {
        if (canvas == null) return null;
        var root = canvas.RootCanvas;
        if (root.RenderMode != RenderMode.WorldSpace) return null;
        return root.WorldCamera ?? State?.DefaultEventCamera?.Invoke();
    }

    /// <summary>A world point to screen pixels: directly for overlays (their world is the screen), else through the camera.</summary>
    public static Vector2 WorldToScreen(Canvas? canvas, Vector3 world)
    {
        var cam = CameraOf(canvas);
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point on an element's plane under a screen point.</summary>
    public static bool ScreenToWorldOnPlane(RectTransform rt, Vector2 screen, out Vector3 world)
    {
        var canvas = NearestCanvas(rt);
        var cam = CameraOf(canvas);
        if (cam == null)
        {
            // Overlay world space is the screen; the element's plane may still be tilted or offset in z.
            var m = rt.LocalToWorld;
            var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
            var origin = new Vector3(screen.X, screen.Y, 0);
            if (MathF.Abs(normal.Z) < 1e-6f) { world = origin; return false; }
            float d = Vector3.Dot(m.Translation - origin, normal) / normal.Z;
            world = origin + new Vector3(0, 0, d);
            return true;
        }
        cam.ScreenPointToRay(screen, out var o, out var dir);
        var lm = rt.LocalToWorld;
        var n = Vector3.TransformNormal(Vector3.UnitZ, lm);
        float denom = Vector3.Dot(n, dir);
        if (MathF.Abs(denom) < 1e-9f) { world = default; return false; }
        float t = Vector3.Dot(lm.Translation - o, n) / denom;
        world = o + dir * t;
        return t >= 0;
    }
}
