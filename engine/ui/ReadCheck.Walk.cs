using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A check of the drawn screen for readability: every visible text, image and button of the canvases on screen, from
/// the laid-out rects, the glyph boxes the renderer drew (<see cref="DrawnGlyphs"/>; laid out here when none were
/// recorded, as in headless runs) and, when given, the frame's pixels. The 3D view's canvases and world texts are
/// looked at only through the boxes the renderer drew of them (it projects them onto the screen); what 3D models hide
/// of them is not known. Run it right after the frame it checks.
/// </summary>
public static partial class ReadCheck
{
    sealed class Seen
    {
        /// <summary>The element's transform (a world text's is no rect).</summary>
        public required Transform? Rt;
        /// <summary>Drawn in the 3D view: it moves with the camera, so running off the screen is no fault.</summary>
        public bool InView;
        public required string Path;
        public int Order;
        public Rect Bounds;
        /// <summary>What the masks above leave visible (the screen when none).</summary>
        public Rect Clip;
        public Seen? ClipOwner;
        public ScrollRect? Scroll;
        public float Alpha;
        /// <summary>The canvas groups' alpha over it.</summary>
        public float Group;
        public Graphic? Graphic;
        /// <summary>The laid-out text of a UI text or a world text (null for images and buttons).</summary>
        public Engine.Text.TextLayout? Layout;
        public Color Tint = Color.White;
        public Button? Button;
        public List<Rect> Glyphs = new();
        public Rect GlyphBounds;
        /// <summary>The nearest visible image above it.</summary>
        public Seen? Backing;
        public bool Hidden;
        public Seen? HiddenBy;
        /// <summary>The displayed font size in screen pixels.</summary>
        public float PixelSize;

        public Rect Visible => Intersect(Bounds, Clip);
    }

    sealed class Walk
    {
        public readonly List<Seen> Texts = new(), Images = new(), Buttons = new();
        public int Order;
        public DrawnGlyphs? Drawn;
        public Rect ScreenRect;
    }

    /// <summary>Checks what the current host shows now.</summary>
    public static ReadReport Run(ReadCheckOptions options)
    {
        var host = EngineHost.RequireCurrent();
        var drawn = host.Service<DrawnGlyphs>();
        var walk = new Walk { Drawn = drawn.Recording && drawn.FramesRecorded > 0 ? drawn : null, ScreenRect = new Rect(0, 0, Screen.Width, Screen.Height) };
        var ui = host.Service<UiState>();
        var layers = ui.Layers;
        // The 3D view's canvases and texts first, as they are drawn; only with the renderer's glyph boxes, which it projected.
        if (walk.Drawn != null)
        {
            for (int i = 0; i < layers.Count; i++)
                if (Live(layers[i]) && InWorld(layers[i])) Visit(walk, layers[i].RectTransform, 1f, walk.ScreenRect, null, null, null, true);
            foreach (var t in ui.WorldTexts) WorldTextSeen(walk, t);
        }
        for (int i = 0; i < layers.Count; i++)
            if (Live(layers[i]) && !InWorld(layers[i])) Visit(walk, layers[i].RectTransform, 1f, walk.ScreenRect, null, null, null, true);
        var report = new ReadReport { Texts = walk.Texts.Count, Buttons = walk.Buttons.Count, Images = walk.Images.Count };
        var found = new List<ReadFinding>();
        Rules(walk, options, found);
        foreach (var t in walk.Texts)
            if (t.HiddenBy != null) report.Covered.Add($"{t.Path} under {t.HiddenBy.Path}");
        foreach (var f in found)
        {
            var by = options.Accepted.FirstOrDefault(e => e.Matches(f));
            if (by != null) report.Accepted.Add((f, by));
            else report.Findings.Add(f);
        }
        return report;
    }

    static bool Live(Canvas c) => !c.IsDestroyed && c.IsActiveAndEnabled;

    static bool InWorld(Canvas c)
    {
        var root = c.RootCanvas;
        return root.RenderMode == RenderMode.WorldSpace || (root.RenderMode == RenderMode.ScreenSpaceCamera && root.LiveCamera != null);
    }

    // A world text is seen by the glyphs drawn of it; like a scrolling view it may run off the screen as the camera moves.
    static void WorldTextSeen(Walk w, WorldText t)
    {
        if (t.IsDestroyed || !t.IsActiveAndEnabled || !w.Drawn!.TryGet(t, out var glyphs)) return;
        var seen = new Seen { Rt = null, Path = PathOf(t.Transform), Order = w.Order++, Clip = w.ScreenRect, Alpha = t.Color.a, Group = 1, Layout = t.Layout, InView = true };
        seen.Glyphs.AddRange(glyphs);
        seen.GlyphBounds = seen.Bounds = Union(seen.Glyphs);
        seen.PixelSize = w.Drawn.EmPixels(t);
        if (seen.Alpha > 0.05f) w.Texts.Add(seen);
    }

    /// <summary>Turns glyph recording on, so the next frame's glyph boxes are the renderer's own.</summary>
    public static void Record(EngineHost host) => host.Service<DrawnGlyphs>().Recording = true;

    // Walks a canvas as the renderer draws it: hierarchy order, groups multiplying alpha, masks clipping.
    static void Visit(Walk w, RectTransform rt, float alpha, Rect clip, Seen? clipOwner, ScrollRect? scroll, Seen? backing, bool layerRoot)
    {
        var so = rt.SceneObject;
        if (!NodeLook.Read(so, layerRoot, alpha, out var look)) return;
        bool inWorld = UiTree.CameraOf(UiTree.NearestCanvas(rt)) != null || (UiTree.RootCanvas(rt) is { } top && InWorld(top));
        alpha = look.Alpha;
        bool clips = look.Clips, hideGraphic = look.HideGraphic;
        var ownScroll = look.Scroll;
        var comps = so.Components;
        if (alpha <= 0.001f) return;
        var bounds = BoundsOf(rt);
        Seen? self = null;
        if (!hideGraphic)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                if (!Overlaps(bounds, clip, g is Text ? bounds.height : 8)) continue;   // the renderer skips it
                var seen = new Seen { Rt = rt, Path = PathOf(rt), Order = w.Order++, Bounds = bounds, Clip = clip, ClipOwner = clipOwner, Scroll = scroll, Alpha = (g.Color * g.TintColor).a * alpha, Group = alpha, Graphic = g, Backing = backing };
                if (g is Text text)
                {
                    seen.Layout = text.Layout;
                    seen.Tint = text.TintColor;
                    seen.InView = inWorld;
                    if (!Glyphs(w, text, seen.Glyphs) || seen.Alpha <= 0.05f) continue;
                    seen.GlyphBounds = Union(seen.Glyphs);
                    seen.PixelSize = w.Drawn != null ? w.Drawn.EmPixels(text) : text.DisplayedFontSize * MathF.Abs(rt.LossyScale.Y);
                    w.Texts.Add(seen);
                }
                else if (seen.Alpha > 0.01f)
                {
                    w.Images.Add(seen);
                    self ??= seen;
                }
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.IsActiveAndEnabled && Overlaps(bounds, clip, 0))
                w.Buttons.Add(new Seen { Rt = rt, Path = PathOf(rt), Order = w.Order, Bounds = bounds, Clip = clip, ClipOwner = clipOwner, Scroll = scroll, Alpha = alpha, Button = b, Backing = backing });
        if (clips)
        {
            clip = Intersect(clip, bounds);
            if (clip.width <= 0 || clip.height <= 0) return;
            clipOwner = self ?? new Seen { Rt = rt, Path = PathOf(rt), Bounds = bounds };
        }
        if (ownScroll != null) scroll = ownScroll;
        // A full-screen backdrop is no text's box.
        if (self != null && self.Alpha > 0.05f && (bounds.width < w.ScreenRect.width - 1 || bounds.height < w.ScreenRect.height - 1)) backing = self;
        var kids = rt.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) Visit(w, child, alpha, clip, clipOwner, scroll, backing, false);
    }

    static Rect BoundsOf(RectTransform rt) => rt.TryOverlayBounds(out var b) ? b : rt.ScreenRect();

    // The glyph boxes on screen: the renderer's when it recorded them, else laid out from the font's em box.
    static bool Glyphs(Walk w, Text text, List<Rect> into)
    {
        if (w.Drawn != null)
        {
            if (!w.Drawn.TryGet(text, out var drawn)) return false;
            into.AddRange(drawn);
            return true;
        }
        var layout = text.Layout;
        var rt = text.RectTransform;
        var m = rt.LocalToWorld;
        var origin = rt.Rect.min;
        foreach (ref readonly var g in layout.Glyphs)
        {
            if (g.Codepoint == ' ' || g.Codepoint == '\u00A0' || g.Codepoint == '\t' || g.Codepoint == '\n') continue;
            float x0 = origin.X + g.X + g.Advance * 0.05f, x1 = origin.X + g.X + g.Advance * 0.95f;
            float y0 = origin.Y + g.Baseline - g.Size * 0.2f, y1 = origin.Y + g.Baseline + g.Size * 0.72f;
            var a = Vector3.Transform(new Vector3(x0, y0, 0), m);
            var b = Vector3.Transform(new Vector3(x1, y1, 0), m);
            into.Add(Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
        }
        return into.Count > 0;
    }

    static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var n = t; n != null; n = n.Parent) names.Add(n.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    static bool Overlaps(Rect r, Rect clip, float pad)
        => !(r.xMax + pad < clip.xMin || r.xMin - pad > clip.xMax || r.yMax + pad < clip.yMin || r.yMin - pad > clip.yMax);

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMax(x0, y0, x1, y1);
    }

    static float Area(Rect r) => MathF.Max(0, r.width) * MathF.Max(0, r.height);

    static Rect Union(List<Rect> rects)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in rects) { x0 = MathF.Min(x0, r.xMin); y0 = MathF.Min(y0, r.yMin); x1 = MathF.Max(x1, r.xMax); y1 = MathF.Max(y1, r.yMax); }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    static bool Inside(Rect inner, Rect outer, float tolerance)
        => inner.xMin >= outer.xMin - tolerance && inner.yMin >= outer.yMin - tolerance && inner.xMax <= outer.xMax + tolerance && inner.yMax <= outer.yMax + tolerance;

    static bool IsBelow(Transform? t, Transform? ancestor)
    {
        if (t == null || ancestor == null) return false;
        for (var n = t; n != null; n = n.Parent) if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }
}
