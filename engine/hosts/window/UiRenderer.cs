using System.Numerics;
using Engine.Text;
using Engine.UI;
using Raylib_cs;
using EngineFont = Engine.Font;

namespace Engine.Hosts.Window;

/// <summary>
/// Draws the overlay canvases after the 3D view, bottom layer first and each layer in hierarchy order, as
/// triangles through rlgl (any scale, mirror or rotation). Rect masks become scissor rectangles (nested ones
/// intersect); canvas groups multiply alpha; shadows and outlines draw shifted copies behind their graphic;
/// texts draw their laid-out glyphs rasterised at the size they are drawn, from shared glyph pages.
/// World-space canvases, camera canvases and world texts draw inside each camera's 3D pass instead (see
/// <see cref="DrawWorld"/>): depth-tested against the scene (except canvases that draw over it), ordered by sort order, then farthest first.
/// Allocates nothing per frame once its buffers have grown.
/// </summary>
public sealed class UiRenderer
{
    readonly UiState state;
    readonly UiMesh mesh = new();
    readonly UiFonts fonts;
    readonly UiMaterials materials;
    readonly DrawnGlyphs drawn;
    // The quads of the pass being drawn, drawn grouped by texture at each scissor, program or depth-test change.
    readonly UiBatches quads = new();
    // The world pass's camera's view and projection: quads are grouped by their bounds on its image.
    Matrix4x4 viewProjection;
    // Set while a graphic draws with a program of its own: its quads go out at once.
    bool direct;
    // Set while a graphic whose texture is fully opaque is emitted: its opaque rectangles hide what is queued under them.
    bool opaqueTexture;
    // Else the opaque middle of its texture: a quad sampling only inside it hides what is under it too.
    GpuTextures.OpaqueCore? opaqueCore;
    // Smaller opaque rectangles are not worth looking under (screen pixels).
    const float MinCoverArea = 4096;

    /// <summary>Off: the overlay's quads are drawn in hierarchy order only (the pictures must come out the same).</summary>
    internal static bool GroupsByTexture = true;

    /// <summary>Draw calls the overlay pass sent in the last frame.</summary>
    internal static int OverlayDraws { get; private set; }

    /// <summary>Quads the overlay pass left out or cut round what covers them in the last frame.</summary>
    internal static int OverlayCovered { get; private set; }

    /// <summary>Draw calls the last camera's world pass sent.</summary>
    internal static int WorldDraws { get; private set; }
    // The text whose glyphs are being recorded for the readability check (null: not recording).
    Component? glyphOwner;
    bool recordGlyph;
    readonly Rect[] clips = new Rect[32];
    int clipDepth;
    // The clip the scissor holds now (null: off). Nested masks often clip to the same rect; each change flushes the batch.
    Rect? scissorRect;
    int screenHeight;
    // The input field whose children are being drawn: its text is drawn scrolled.
    InputField? scrolledField;

    // The world pass: the camera drawn for, whether the node being drawn lives in screen pixels (overlay and
    // camera canvases) and the matrix from a node's world space to the 3D world.
    bool world;
    bool pixelSpace = true;
    Engine.Camera? worldCamera;
    Matrix4x4 toWorld = Matrix4x4.Identity;
    WorldItem[] items = new WorldItem[16];

    struct WorldItem
    {
        public Canvas? Canvas;
        public WorldText? Text;
        public int Order;
        public float Depth;
    }

    UiRenderer(UiState state, UiFonts fonts, UiMaterials materials, DrawnGlyphs drawn)
    {
        this.state = state;
        this.drawn = drawn;
        this.fonts = fonts;
        this.materials = materials;
    }

    public static void Install(WindowHost host)
    {
        var r = new UiRenderer(host.Service<UiState>(), host.Service<UiFonts>(), host.Service<UiMaterials>(), host.Service<DrawnGlyphs>());
        var ui = host.Service<UiState>();
        ui.GetClipboard = () => Raylib.GetClipboardText_();
        ui.SetClipboard = s => Raylib.SetClipboardText(s);
        host.AddPhaseHandler(FramePhase.Render, r.Draw);
        SceneRenderer.SetWorldPass(r.DrawWorld);
    }

    public static void Uninstall(WindowHost host)
    {
        SceneRenderer.SetWorldPass(null);
        host.Service<UiMaterials>().Dispose();
        host.Service<UiFonts>().Unload();
    }

    void Draw()
    {
        screenHeight = Screen.Height;
        clipDepth = 0;
        scissorRect = null;
        if (drawn.Recording) drawn.BeginFrame(Time.FrameCount);
        var layers = state.Layers;
        if (layers.Count == 0) return;
        quads.Groups = GroupsByTexture;
        quads.Draws = quads.Covered = 0;
        quads.Blank = GpuTextures.White.Id;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < layers.Count; i++)
        {
            var canvas = layers[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || DrawsInWorld(canvas.RootCanvas)) continue;
            Log.Guard(static s => s.renderer.DrawNode(s.canvas.RectTransform, 1f, true), (renderer: this, canvas), static s => $"[UI] drawing canvas '{s.canvas.Name}'");
            while (clipDepth > 0) PopClip();
        }
        SetScissor(null);
        quads.Flush();
        OverlayDraws = quads.Draws;
        OverlayCovered = quads.Covered;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        // Culling stays off: the 2D passes after this one draw flipped textures, and the 3D pass sets its own state.
    }

    // A camera canvas without a camera stays an overlay.
    static bool DrawsInWorld(Canvas root)
        => root.RenderMode == RenderMode.WorldSpace || (root.RenderMode == RenderMode.ScreenSpaceCamera && root.LiveCamera is Engine.Camera);

    // ---- world pass ----

    /// <summary>World and camera canvases and world texts seen by one camera, inside its 3D pass (depth test on, no depth writes).</summary>
    void DrawWorld(Engine.Camera cam)
    {
        if (drawn.Recording) drawn.BeginFrame(Time.FrameCount);
        int n = CollectWorldItems(cam);
        if (n == 0) return;
        world = true;
        worldCamera = cam;
        viewProjection = cam.ViewProjectionMatrix;
        quads.Groups = GroupsByTexture;
        int draws = quads.Draws;
        screenHeight = Screen.Height;
        Rlgl.DisableBackfaceCulling();
        // Canvases drawn over the scene and depth-tested ones share the queue, each batch with its own depth test: the
        // labels of a map are grouped by texture across canvases instead of a batch and a state change or two each.
        quads.DepthTestOff = false;
        try
        {
            for (int i = 0; i < n; i++)
            {
                ref var item = ref items[i];
                clipDepth = 0;
                scissorRect = null;
                quads.OverScene = item.Canvas?.RootCanvas.DrawOverScene == true;
                try
                {
                    if (item.Text != null) DrawWorldText(item.Text);
                    else
                    {
                        var canvas = item.Canvas!;
                        pixelSpace = canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceCamera;
                        toWorld = pixelSpace ? cam.ScreenToPlaneMatrix(canvas.RootCanvas.PlaneDistance) : Matrix4x4.Identity;
                        DrawNode(canvas.RectTransform, 1f, true);
                    }
                }
                catch (Exception e) { Log.Exception(e, $"[UI] drawing '{(item.Text != null ? item.Text.Name : item.Canvas!.Name)}' in camera '{cam.Name}'"); }
                while (clipDepth > 0) PopClip();
                item = default;
            }
        }
        finally
        {
            quads.Flush(threeD: true);
            if (quads.DepthTestOff)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthTest();
            }
            quads.OverScene = quads.DepthTestOff = false;
            WorldDraws = quads.Draws - draws;
            world = false;
            pixelSpace = true;
            worldCamera = null;
            toWorld = Matrix4x4.Identity;
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
    }

    int CollectWorldItems(Engine.Camera cam)
    {
        int n = 0;
        var layers = state.Layers;
        var view = cam.WorldToCameraMatrix;
        for (int i = 0; i < layers.Count; i++)
        {
            var canvas = layers[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            var root = canvas.RootCanvas;
            float depth;
            if (root.RenderMode == RenderMode.WorldSpace)
            {
                if (!Layers.InMask(canvas.SceneObject.Layer, cam.CullingMask)) continue;
                depth = Vector3.Transform(canvas.Transform.Position, view).Z;
            }
            else if (root.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(root.LiveCamera, cam)) depth = root.PlaneDistance;
            else continue;
            Add(ref n, new WorldItem { Canvas = canvas, Order = canvas.RenderOrder, Depth = depth });
        }
        var texts = state.WorldTexts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.IsDestroyed || !t.IsActiveAndEnabled || !Layers.InMask(t.SceneObject.Layer, cam.CullingMask)) continue;
            Add(ref n, new WorldItem { Text = t, Depth = Vector3.Transform(t.Transform.Position, view).Z });
        }
        return n;
    }

    // Insertion by sort order, then farther first; equal keys keep their order (canvas creation order).
    void Add(ref int n, in WorldItem item)
    {
        if (n == items.Length) Array.Resize(ref items, n * 2);
        int i = n;
        while (i > 0 && (items[i - 1].Order > item.Order || (items[i - 1].Order == item.Order && items[i - 1].Depth < item.Depth)))
        {
            items[i] = items[i - 1];
            i--;
        }
        items[i] = item;
        n++;
    }

    /// <summary>Screen pixels per world unit at a world point for the camera being drawn (1 in pixel space).</summary>
    float PixelsPerWorldUnit(Vector3 worldPoint)
    {
        if (pixelSpace || worldCamera == null) return 1f;
        var cam = worldCamera;
        float h = cam.PixelRect.height;
        if (cam.Orthographic) return h / (2 * MathF.Max(1e-6f, cam.OrthographicSize));
        float z = MathF.Max(cam.NearClipPlane, Vector3.Transform(worldPoint, cam.WorldToCameraMatrix).Z);
        return h / (2 * MathF.Tan(cam.FieldOfView * 0.5f * Rotation.Deg2Rad) * z);
    }

    void DrawWorldText(WorldText t)
    {
        var layout = t.Layout;
        if (layout.Glyphs.Length == 0) return;
        pixelSpace = false;
        toWorld = Matrix4x4.Identity;
        var m = t.BoxToLocalMatrix * t.Transform.LocalToWorld;
        float ppu = WorldText.UnitsPerPoint * MathF.Abs(t.Transform.LossyScale.Y) * PixelsPerWorldUnit(t.Transform.Position);
        glyphOwner = RecordsFor(t);
        DrawLooks(layout, m, Vector2.Zero, ppu, layout.Settings.Color.a, Color.White);
        glyphOwner = null;
    }

    // The bounds of a rect on screen as the camera being drawn sees it.
    Rect ProjectedBounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = worldCamera!.WorldToScreenPoint(Vector3.Transform(c[i], toWorld));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    void DrawNode(RectTransform rt, float alpha, bool layerRoot)
    {
        var so = rt.SceneObject;
        if (!NodeLook.Read(so, layerRoot, alpha, out var look)) return;
        alpha = look.Alpha;
        bool clips = look.Clips, hideGraphic = look.HideGraphic;
        var field = look.Field;
        var comps = so.Components;
        if (alpha <= 0.001f) return;
        if (!hideGraphic)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsActiveAndEnabled) DrawGraphic(g, alpha);
        bool pushed = clips && PushClip(ClipBounds(rt));
        if (clips && !pushed) return;   // clipped away entirely
        var outerField = scrolledField;
        if (field != null) scrolledField = field;
        var kids = rt.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) DrawNode(child, alpha, false);
        scrolledField = outerField;
        if (field != null) DrawCaret(field, alpha);
        if (pushed) PopClip();
    }

    // ---- clipping ----

    // A rect's bounds on screen for the pass being drawn.
    Rect ClipBounds(RectTransform rt) => !pixelSpace ? ProjectedBounds(rt) : rt.TryOverlayBounds(out var bounds) ? bounds : rt.ScreenRect();

    bool PushClip(Rect screenRect)
    {
        var r = screenRect;
        if (clipDepth > 0)
        {
            var top = clips[clipDepth - 1];
            r = Rect.MinMax(MathF.Max(r.xMin, top.xMin), MathF.Max(r.yMin, top.yMin), MathF.Min(r.xMax, top.xMax), MathF.Min(r.yMax, top.yMax));
        }
        if (r.width <= 0 || r.height <= 0) return false;
        if (clipDepth == clips.Length) return false;
        clips[clipDepth++] = r;
        if (!LazyScissor) SetScissor(r);
        return true;
    }

    void PopClip()
    {
        clipDepth--;
        if (!LazyScissor) SetScissor(clipDepth > 0 ? clips[clipDepth - 1] : null);
    }

    // The overlay sets its scissor when a quad needs it: a quad inside both the clip it is drawn under and the
    // scissor already set looks the same without a change, and each change ends a batch.
    bool LazyScissor => !world && quads.Groups;

    Rect? WantedClip => clipDepth > 0 ? clips[clipDepth - 1] : null;

    // Whether a quad's bounds (screen pixels, y down) lie inside a clip (null: no clip).
    bool Inside(float x0, float y0, float x1, float y1, Rect? clip)
        => clip is not { } r || (x0 >= r.xMin && x1 <= r.xMax && y0 >= screenHeight - r.yMax && y1 <= screenHeight - r.yMin);

    void SetScissor(Rect? clip)
    {
        if (scissorRect == clip) return;
        scissorRect = clip;
        quads.Flush(world);
        if (clip is not { } r)
        {
            if (world) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
            else ScreenPixels.EndScissor();
            return;
        }
        if (world)
        {
            // The camera's target is bound with its own viewport: scissor in its pixels, bottom-left origin.
            var k = SceneRenderer.TargetPixelScale;
            int gx0 = (int)MathF.Floor(r.xMin * k.X), gy0 = (int)MathF.Floor(r.yMin * k.Y);
            int gx1 = (int)MathF.Ceiling(r.xMax * k.X), gy1 = (int)MathF.Ceiling(r.yMax * k.Y);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(gx0, gy0, Math.Max(0, gx1 - gx0), Math.Max(0, gy1 - gy0));
            return;
        }
        int x0 = (int)MathF.Floor(r.xMin), x1 = (int)MathF.Ceiling(r.xMax);
        int yTop = (int)MathF.Floor(screenHeight - r.yMax), yBottom = (int)MathF.Ceiling(screenHeight - r.yMin);
        ScreenPixels.BeginScissor(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
    }

    // ---- graphics ----

    void DrawGraphic(Graphic g, float alpha)
    {
        // Graphics wholly outside the current clip (rows scrolled out of a list) are skipped.
        if (clipDepth > 0 && pixelSpace && g.RectTransform.TryOverlayBounds(out var b))
        {
            var clip = clips[clipDepth - 1];
            float pad = g is UI.Text ? b.height : 8;   // glyphs and shadows may reach a little past the rect
            if (b.xMax + pad < clip.xMin || b.xMin - pad > clip.xMax || b.yMax + pad < clip.yMin || b.yMin - pad > clip.yMax) return;
        }
        var color = g.Color * g.TintColor;
        color.a *= alpha;
        if (g is UI.Text text) { DrawText(text, color, alpha); return; }
        if (!TextureOf(g, out var texture, out opaqueTexture)) return;
        try { DrawImage(g, texture, color); }
        finally { opaqueTexture = false; opaqueCore = null; }
    }

    void DrawImage(Graphic g, Raylib_cs.Texture2D texture, Color color)
    {
        var comps = g.SceneObject.Components;
        var m = g.Transform.LocalToWorld;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.IsActiveAndEnabled) continue;
            var ec = s.EffectColor;
            if (s.UseGraphicAlpha) ec.a *= color.a;
            mesh.Clear();
            g.PopulateMesh(mesh, ec);
            for (int k = 0; k < s.CopyCount; k++) Emit(texture, m, s.CopyOffset(k));
        }
        mesh.Clear();
        g.PopulateMesh(mesh, color);
        if (g.Material is { } material)
        {
            if (LazyScissor) SetScissor(WantedClip);
            quads.Flush(world);
            if (world) MatchDepthTest();
            if (materials.Begin(material, g.RectTransform.Rect.size))
            {
                direct = true;
                Emit(texture, m, Vector2.Zero);
                direct = false;
                UiMaterials.End();
                return;
            }
        }
        Emit(texture, m, Vector2.Zero);
    }

    // A graphic drawn at once in the 3D pass takes its canvas's depth test, whatever the last batch drawn left.
    void MatchDepthTest()
    {
        if (quads.DepthTestOff == quads.OverScene) return;
        Rlgl.DrawRenderBatchActive();
        if (quads.OverScene) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
        quads.DepthTestOff = quads.OverScene;
    }

    // A render texture is sampled straight from its colour target: its rows go up bottom first like uploaded
    // textures, so the same UVs keep it upright. Nothing is drawn before its camera has made the target, nor
    // into the very target being sampled (a world canvas seen by the camera that renders the picture).
    bool TextureOf(Graphic g, out Raylib_cs.Texture2D texture, out bool opaque)
    {
        opaque = false;
        if (g is RawImage { RenderTexture: { IsDestroyed: false } rt })
        {
            texture = default;
            if (world && ReferenceEquals(worldCamera?.TargetTexture, rt)) return false;
            if (!GpuRenderTextures.TryGet(rt, out var target)) return false;
            texture = target.Texture;
            return true;
        }
        texture = GpuTextures.Get(g.MainTexture, out opaque, out opaqueCore);
        return true;
    }

    // rlgl keeps one draw mode and texture per batch entry and resets the texture when the mode changes, so the UI
    // draws in quads as raylib itself does: each triangle goes out as a quad with its last corner repeated.
    void Emit(Raylib_cs.Texture2D texture, in Matrix4x4 m, Vector2 offset)
    {
        var verts = mesh.Vertices;
        if (verts.Length == 0) return;
        if (!direct)
        {
            Queue(texture.Id, verts, m, offset);
            return;
        }
        // World pass: vertices go out in 3D world coordinates for the camera's matrices.
        var mm = world ? m * toWorld : m;
        for (int start = 0; start < verts.Length; start += 300)
        {
            int end = Math.Min(verts.Length, start + 300);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.End();
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i += 3)
            {
                Vertex(verts[i], mm, offset);
                Vertex(verts[i + 1], mm, offset);
                Vertex(verts[i + 2], mm, offset);
                // Two triangles of one quad (a, b, c) (c, d, a) go out as the quad a, b, c, d: half the vertices.
                if (i + 5 < end && Same(verts[i + 3], verts[i + 2]) && Same(verts[i + 5], verts[i]))
                {
                    Vertex(verts[i + 4], mm, offset);
                    i += 3;
                }
                else Vertex(verts[i + 2], mm, offset);
            }
            Rlgl.End();
        }
    }

    float whiteU, whiteV;

    void Queue(uint texture, ReadOnlySpan<UiVertex> verts, in Matrix4x4 m, Vector2 offset)
    {
        // World pass: vertices go out in 3D world coordinates for the camera's matrices.
        var mm = world ? m * toWorld : m;
        bool lazy = LazyScissor, grouped = quads.Groups;
        // Plain quads draw from the white spot of the glyph page, so they join the texts' batches.
        uint page = 0;
        bool white = grouped && texture == GpuTextures.White.Id && fonts.TryWhite(out page, out whiteU, out whiteV);
        if (white) texture = page;
        Span<UiBatches.Vertex> corners = stackalloc UiBatches.Vertex[4];
        for (int i = 0; i < verts.Length; i += 3)
        {
            Put(ref corners[0], verts[i], mm, offset);
            Put(ref corners[1], verts[i + 1], mm, offset);
            Put(ref corners[2], verts[i + 2], mm, offset);
            if (i + 5 < verts.Length && Same(verts[i + 3], verts[i + 2]) && Same(verts[i + 5], verts[i]))
            {
                Put(ref corners[3], verts[i + 4], mm, offset);
                i += 3;
            }
            else corners[3] = corners[2];
            if (white)
                for (int k = 0; k < 4; k++) { corners[k].U = whiteU; corners[k].V = whiteV; }
            // A quad with no alpha at any corner blends to what is under it (hit areas, faded-out pieces).
            if (grouped && (corners[0].A | corners[1].A | corners[2].A | corners[3].A) == 0) continue;
            if (lazy && scissorRect != WantedClip)
            {
                float x0 = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
                float x1 = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
                float y0 = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
                float y1 = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
                if (!Inside(x0, y0, x1, y1, WantedClip) || !Inside(x0, y0, x1, y1, scissorRect)) SetScissor(WantedClip);
            }
            var quad = quads.AddQuad(texture);
            corners.CopyTo(quad);
            if (world) BoundOnImage(quad);
            else
            {
                quads.Bound(quad);
                if (grouped && (opaqueTexture || (opaqueCore != null && SamplesCore(quad)))) CoverUnder(quad);
            }
        }
    }

    bool SamplesCore(ReadOnlySpan<UiBatches.Vertex> q)
    {
        if (MathF.Abs((q[2].X - q[0].X) * (q[2].Y - q[0].Y)) < MinCoverArea) return false;
        float u0 = MathF.Min(MathF.Min(q[0].U, q[1].U), MathF.Min(q[2].U, q[3].U)), u1 = MathF.Max(MathF.Max(q[0].U, q[1].U), MathF.Max(q[2].U, q[3].U));
        float v0 = MathF.Min(MathF.Min(q[0].V, q[1].V), MathF.Min(q[2].V, q[3].V)), v1 = MathF.Max(MathF.Max(q[0].V, q[1].V), MathF.Max(q[2].V, q[3].V));
        return opaqueCore!.Covers(u0, v0, u1, v1);
    }

    // An opaque screen-aligned rectangle (every corner at full alpha, a fully opaque texture, the default blending)
    // replaces every pixel it covers: what is queued wholly under it would be overwritten.
    void CoverUnder(ReadOnlySpan<UiBatches.Vertex> q)
    {
        if ((q[0].A & q[1].A & q[2].A & q[3].A) != 255) return;
        if (!UiBatches.ScreenAligned(q)) return;
        float x0 = MathF.Min(q[0].X, q[2].X), x1 = MathF.Max(q[0].X, q[2].X);
        float y0 = MathF.Min(q[0].Y, q[2].Y), y1 = MathF.Max(q[0].Y, q[2].Y);
        // Under a scissor it covers only what the clip lets through.
        if (scissorRect is { } r)
        {
            x0 = MathF.Max(x0, r.xMin); x1 = MathF.Min(x1, r.xMax);
            y0 = MathF.Max(y0, screenHeight - r.yMax); y1 = MathF.Min(y1, screenHeight - r.yMin);
        }
        if ((x1 - x0) * (y1 - y0) < MinCoverArea || x1 <= x0 || y1 <= y0) return;
        // Nothing shows past the screen's edges: a cover that reaches an edge hides what runs on past it too (a dock
        // hanging below the screen under a full-screen panel).
        if (x0 <= 0) x0 = float.NegativeInfinity;
        if (y0 <= 0) y0 = float.NegativeInfinity;
        if (x1 >= Screen.Width) x1 = float.PositiveInfinity;
        if (y1 >= screenHeight) y1 = float.PositiveInfinity;
        quads.Cover(x0, y0, x1, y1);
    }

    // A world quad's bounds on the camera's image (clip space over w); one reaching behind the eye bounds everything.
    void BoundOnImage(ReadOnlySpan<UiBatches.Vertex> quad)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < quad.Length; i++)
        {
            var c = Vector4.Transform(new Vector4(quad[i].X, quad[i].Y, quad[i].Z, 1), viewProjection);
            if (!(c.W > 1e-6f))
            {
                quads.Bound(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
                return;
            }
            float x = c.X / c.W, y = c.Y / c.W;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        quads.Bound(x0, y0, x1, y1);
    }

    void Put(ref UiBatches.Vertex q, in UiVertex v, in Matrix4x4 m, Vector2 offset)
    {
        var p = Vector3.Transform(new Vector3(v.Position + offset, 0), m);
        var c = v.Color;
        q.X = p.X;
        q.Y = world ? p.Y : screenHeight - p.Y;
        q.Z = p.Z;
        q.U = v.Uv.X;
        q.V = v.Uv.Y;
        q.R = Byte(c.r);
        q.G = Byte(c.g);
        q.B = Byte(c.b);
        q.A = Byte(c.a);
    }

    static bool Same(in UiVertex a, in UiVertex b) =>
        a.Position == b.Position && a.Uv == b.Uv && a.Color.r == b.Color.r && a.Color.g == b.Color.g && a.Color.b == b.Color.b && a.Color.a == b.Color.a;

    void Vertex(in UiVertex v, in Matrix4x4 m, Vector2 offset)
    {
        var p = Vector3.Transform(new Vector3(v.Position + offset, 0), m);
        var c = v.Color;
        Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        if (world) Rlgl.Vertex3f(p.X, p.Y, p.Z);
        else Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    // ---- text ----

    void DrawText(UI.Text text, Color tinted, float alpha)
    {
        var layout = text.Layout;
        if (layout.Glyphs.Length == 0) return;
        var rt = text.RectTransform;
        var m = rt.LocalToWorld;
        var origin = rt.Rect.min;
        // An input field's text wider than the field is drawn scrolled to its caret and cut at the text's rect.
        bool fieldClip = false;
        if (scrolledField != null && ReferenceEquals(scrolledField.TextComponent, text) && scrolledField.ClipsText)
        {
            origin.X -= scrolledField.ScrollOffset;
            if (!PushClip(ClipBounds(rt))) return;
            fieldClip = true;
        }
        float pixelsPerUnit = MathF.Abs(rt.LossyScale.Y) * PixelsPerWorldUnit(rt.Position);
        // The tint and group alpha apply on top of each glyph's own colour (rich-text colours included).
        var tint = text.TintColor;
        tint.a *= alpha;

        var comps = text.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.IsActiveAndEnabled) continue;
            var ec = s.EffectColor;
            if (s.UseGraphicAlpha) ec.a *= tinted.a;
            for (int k = 0; k < s.CopyCount; k++) DrawGlyphs(layout, m, origin + s.CopyOffset(k), pixelsPerUnit, ec, true, tint);
        }
        glyphOwner = RecordsFor(text);
        DrawLooks(layout, m, origin, pixelsPerUnit, tinted.a, tint);
        glyphOwner = null;
        if (fieldClip) PopClip();
    }

    /// <summary>A laid-out text with its underlay and outline looks behind it (UI text and world text alike).</summary>
    void DrawLooks(TextLayout layout, in Matrix4x4 m, Vector2 origin, float pixelsPerUnit, float alpha, Color tint)
    {
        var settings = layout.Settings;
        if (settings.Underlay)
        {
            var uc = settings.UnderlayColor;
            uc.a *= alpha;
            float em = settings.FontSize;
            var off = settings.UnderlayOffset * em * 0.06f;
            DrawGlyphs(layout, m, origin + off, pixelsPerUnit, uc, true, tint, spread: settings.UnderlayDilate * em * 0.05f);
        }
        if (settings.OutlineWidth > 0)
        {
            var oc = settings.OutlineColor;
            oc.a *= alpha;
            float d = settings.OutlineWidth * layout.FontSize * TextSettings.OutlineReach;
            DrawOutline(layout, m, origin, pixelsPerUnit, oc, d);
        }
        DrawGlyphs(layout, m, origin, pixelsPerUnit, default, false, tint);
    }

    /// <summary>
    /// The outline: each glyph once grown by the outline's width (the shape of eight copies offset all round, in one
    /// quad); a glyph whose width no grown glyph serves gets the eight copies.
    /// </summary>
    void DrawOutline(TextLayout layout, in Matrix4x4 m, Vector2 origin, float pixelsPerUnit, Color c, float d)
    {
        var glyphs = layout.Glyphs;
        bool upper = (layout.Settings.Styles & FontStyles.UpperCase) != 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Has(GlyphFlags.Placeholder))
            {
                for (int k = 0; k < 8; k++) DrawBox(m, origin + Around(k, d), g, c);
                continue;
            }
            int cp = upper ? UpperOf(g.Codepoint) : g.Codepoint;
            if (cp == ' ' || cp == '\u00A0') continue;
            bool bold = g.Has(GlyphFlags.SyntheticBold);
            if (DrawGlyph(m, origin, g, cp, pixelsPerUnit, c, d))
            {
                if (bold) DrawGlyph(m, origin + new Vector2(g.Size * 0.035f, 0), g, cp, pixelsPerUnit, c, d);
                continue;
            }
            for (int k = 0; k < 8; k++)
            {
                DrawGlyph(m, origin + Around(k, d), g, cp, pixelsPerUnit, c);
                if (bold) DrawGlyph(m, origin + Around(k, d) + new Vector2(g.Size * 0.035f, 0), g, cp, pixelsPerUnit, c);
            }
        }
        var lines = layout.Underlines;
        for (int k = 0; k < 8 && lines.Length > 0; k++)
            for (int i = 0; i < lines.Length; i++)
            {
                var u = lines[i];
                var o = origin + Around(k, d);
                mesh.Clear();
                mesh.AddQuad(o.X + u.X0, o.Y + u.Y - u.Thickness / 2, o.X + u.X1, o.Y + u.Y + u.Thickness / 2, 0, 0, 1, 1, c);
                Emit(GpuTextures.White, m, Vector2.Zero);
            }
    }

    static Vector2 Around(int k, float d)
    {
        float a = k * MathF.PI / 4;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
    }

    void DrawGlyphs(TextLayout layout, in Matrix4x4 m, Vector2 origin, float pixelsPerUnit, Color flat, bool useFlat, Color tint, float spread = 0)
    {
        var glyphs = layout.Glyphs;
        bool upper = (layout.Settings.Styles & FontStyles.UpperCase) != 0;
        recordGlyph = !useFlat && glyphOwner != null;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var c = useFlat ? flat : g.Color * tint;
            if (!useFlat) c.a = g.Color.a * tint.a;
            if (g.Has(GlyphFlags.Placeholder)) { DrawBox(m, origin, g, c); continue; }
            int cp = upper ? UpperOf(g.Codepoint) : g.Codepoint;
            if (cp == ' ' || cp == '\u00A0') continue;
            DrawGlyph(m, origin, g, cp, pixelsPerUnit, c);
            if (g.Has(GlyphFlags.SyntheticBold) || spread > 0)
                DrawGlyph(m, origin + new Vector2(MathF.Max(spread, g.Size * 0.035f), 0), g, cp, pixelsPerUnit, c);
        }
        recordGlyph = false;
        var lines = layout.Underlines;
        for (int i = 0; i < lines.Length; i++)
        {
            var u = lines[i];
            var c = useFlat ? flat : u.Color * tint;
            mesh.Clear();
            mesh.AddQuad(origin.X + u.X0, origin.Y + u.Y - u.Thickness / 2, origin.X + u.X1, origin.Y + u.Y + u.Thickness / 2, 0, 0, 1, 1, c);
            Emit(GpuTextures.White, m, Vector2.Zero);
        }
    }

    static int SteppedHeight(int height)
    {
        int step = 16;
        while (step < height && step < 256) step = step * 5 / 4;
        return step;
    }

    static int UpperOf(int cp) => cp < 0x10000 ? char.ToUpperInvariant((char)cp) : cp;

    /// <summary>
    /// One glyph's quad. With <paramref name="grow"/> (an outline's width) it comes from the glyph grown by that width,
    /// the quad widened by the growth; false when no grown glyph serves this width (the caller draws the eight copies).
    /// </summary>
    bool DrawGlyph(in Matrix4x4 m, Vector2 origin, in LayoutGlyph g, int codepoint, float pixelsPerUnit, Color c, float grow = 0)
    {
        var font = g.Font ?? EngineFont.Default;
        float emPixels = g.Size * pixelsPerUnit;
        if (emPixels < 1) return true;
        int height = Math.Max(1, (int)MathF.Round(font.RasterHeight(emPixels)));
        // In the 3D view sizes change with every camera move: stepped sizes keep the glyphs rasterised few.
        if (world && !pixelSpace) height = SteppedHeight(height);
        if (!fonts.TryGet(font, height, codepoint, out var glyph))
        {
            if (grow > 0) return false;
            DrawBox(m, origin, g, c);
            return true;
        }
        // Atlas pixels back to canvas units for the em the glyph was rasterised at.
        float atlasEm = height * font.UnitsPerEm / (float)(font.Ascender - font.Descender);
        float u = g.Size / atlasEm;
        int radius = 0;
        var rec = glyph.Rec;
        var texture = glyph.Texture;
        if (grow > 0)
        {
            radius = (int)MathF.Round(grow / u);
            // Under half a pixel the eight copies fall on the glyph itself.
            if (radius < 1 || !fonts.TryGetGrown(font, height, codepoint, radius, out var grown)) return false;
            rec = grown.Rec;
            texture = grown.Texture;
        }
        float ascent = font.Ascender * atlasEm / font.UnitsPerEm;
        float r = radius * u;
        float left = origin.X + g.X + glyph.OffsetX * u - r;
        float top = origin.Y + g.Baseline + (ascent - glyph.OffsetY) * u + r;
        float right = left + rec.Width * u, bottom = top - rec.Height * u;
        float tw = texture.Width, th = texture.Height;
        float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw;
        float vTop = rec.Y / th, vBottom = (rec.Y + rec.Height) / th;
        float skew = g.Has(GlyphFlags.Italic) ? (top - bottom) * 0.2f : 0;
        if (recordGlyph) RecordGlyph(m, left, bottom, right + skew, top, emPixels);
        mesh.Clear();
        var bl = new UiVertex(new Vector2(left, bottom), new Vector2(u0, vBottom), c);
        var br = new UiVertex(new Vector2(right, bottom), new Vector2(u1, vBottom), c);
        var tl = new UiVertex(new Vector2(left + skew, top), new Vector2(u0, vTop), c);
        var tr = new UiVertex(new Vector2(right + skew, top), new Vector2(u1, vTop), c);
        mesh.AddTriangle(bl, tl, tr);
        mesh.AddTriangle(tr, br, bl);
        Emit(texture, m, Vector2.Zero);
        return true;
    }

    // Texts are recorded as the screen shows them: not into render textures (pictures drawn for panels).
    Component? RecordsFor(Component text) => drawn.Recording && (!world || worldCamera?.TargetTexture == null) ? text : null;

    void RecordGlyph(in Matrix4x4 m, float x0, float y0, float x1, float y1, float emPixels)
    {
        var a = OnScreen(new Vector3(x0, y0, 0), m);
        var b = OnScreen(new Vector3(x1, y1, 0), m);
        var c = OnScreen(new Vector3(x0, y1, 0), m);
        var d = OnScreen(new Vector3(x1, y0, 0), m);
        if (a.Z < 0 || b.Z < 0 || c.Z < 0 || d.Z < 0) return;   // behind the camera
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        drawn.Add(glyphOwner!, Rect.MinMax(minX, minY, maxX, maxY), emPixels);
    }

    // A point of the node being drawn in screen pixels (z: the distance in front of the camera in the 3D view).
    Vector3 OnScreen(Vector3 local, in Matrix4x4 m)
    {
        if (!world) { var p = Vector3.Transform(local, m); return new Vector3(p.X, p.Y, 0); }
        return worldCamera!.WorldToScreenPoint(Vector3.Transform(local, m * toWorld));
    }

    // A glyph no font has: an outlined box the width of its advance.
    void DrawBox(in Matrix4x4 m, Vector2 origin, in LayoutGlyph g, Color c)
    {
        float x0 = origin.X + g.X + g.Advance * 0.1f, x1 = origin.X + g.X + g.Advance * 0.9f;
        float y0 = origin.Y + g.Baseline, y1 = y0 + g.Size * 0.7f, t = MathF.Max(1, g.Size * 0.06f);
        mesh.Clear();
        mesh.AddQuad(x0, y0, x1, y0 + t, 0, 0, 1, 1, c);
        mesh.AddQuad(x0, y1 - t, x1, y1, 0, 0, 1, 1, c);
        mesh.AddQuad(x0, y0, x0 + t, y1, 0, 0, 1, 1, c);
        mesh.AddQuad(x1 - t, y0, x1, y1, 0, 0, 1, 1, c);
        Emit(GpuTextures.White, m, Vector2.Zero);
    }

    // ---- input field caret and selection ----

    void DrawCaret(InputField field, float alpha)
    {
        var text = field.TextComponent;
        if (text == null || !field.IsFocused || !text.IsActiveAndEnabled) return;
        var rt = text.RectTransform;
        var layout = text.Layout;
        var lines = layout.Lines;
        float size = layout.FontSize;
        float baseline, ascent, descent;
        if (lines.Length > 0) { baseline = lines[0].Baseline; ascent = lines[0].Ascent; descent = lines[0].Descent; }
        else { ascent = size * 0.8f; descent = size * 0.2f; baseline = rt.Rect.height / 2 - (ascent - descent) / 2; }
        float y0 = rt.Rect.yMin + baseline - descent, y1 = rt.Rect.yMin + baseline + ascent;
        mesh.Clear();
        if (field.HasSelection)
        {
            var sc = field.SelectionColor;
            sc.a *= alpha;
            // The selection may run past the scrolled view: the highlight stops at the text's rect.
            var r = rt.Rect;
            float x0 = Math.Clamp(field.CaretLocalX(field.SelectionStart), r.xMin, r.xMax);
            float x1 = Math.Clamp(field.CaretLocalX(field.SelectionEnd), r.xMin, r.xMax);
            mesh.AddQuad(x0, y0, x1, y1, 0, 0, 1, 1, sc);
        }
        else if (field.CaretVisible)
        {
            var cc = field.CaretColor;
            cc.a *= alpha;
            float x = field.CaretLocalX(field.CaretPosition);
            mesh.AddQuad(x, y0, x + field.CaretWidth, y1, 0, 0, 1, 1, cc);
        }
        Emit(GpuTextures.White, rt.LocalToWorld, Vector2.Zero);
    }
}
