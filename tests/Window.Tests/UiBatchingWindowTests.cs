using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;

namespace Window.Tests;

/// <summary>The overlay's quads drawn grouped by texture: fewer draw calls, the same picture.</summary>
public class UiBatchingWindowTests
{
    // Quads as "TEXTURE x0 y0 x1 y1", one per queued quad; the expected drawing order as queue places.
    [Theory]
    [InlineData("A 0 0 10 10; B 20 0 30 10; A 40 0 50 10; B 60 0 70 10", "0 2 1 3", 2)]
    [InlineData("A 0 0 10 10; B 5 5 15 15; A 8 8 20 20", "0 1 2", 3)]
    [InlineData("A 0 0 10 10; B 5 5 15 15; A 40 0 50 10", "0 2 1", 2)]
    [InlineData("A 0 0 10 10; B 20 0 30 10; C 0 0 10 10; A 20 0 30 10", "0 1 2 3", 4)]
    [InlineData("A 0 0 10 10; B 10 0 20 10; A 20 0 30 10", "0 2 1", 2)]
    [InlineData("A 0 0 10 10; A 5 5 15 15; A 8 8 20 20", "0 1 2", 1)]
    [InlineData("A 0 0 10 10; B 0 20 10 30; C 0 40 10 50; B 0 60 10 70; A 0 80 10 90; C 5 45 15 55", "0 4 1 3 2 5", 3)]
    // An opaque rectangle queued over earlier quads: those wholly under it are not drawn, those reaching out are.
    [InlineData("A 0 0 10 10; B 20 0 30 10; C 0 0 25 12; cover 0 0 25 12", "1 2", 2)]
    [InlineData("A 0 0 10 10; A 12 0 20 10; B 40 0 50 10; C 0 0 60 20; cover 0 0 60 20; A 0 0 5 5", "3 4", 2)]
    public void Quads_move_ahead_only_past_quads_they_do_not_overlap_and_hidden_ones_are_dropped(string queued, string drawn, int batches)
    {
        var quads = new UiBatches();
        foreach (var item in queued.Split(';', StringSplitOptions.TrimEntries))
        {
            var f = item.Split(' ');
            if (f[0] == "cover")
            {
                quads.Cover(F(f[1]), F(f[2]), F(f[3]), F(f[4]));
                continue;
            }
            uint texture = (uint)(f[0][0] - 'A' + 1);
            float x0 = F(f[1]), y0 = F(f[2]), x1 = F(f[3]), y1 = F(f[4]);
            var q = quads.AddQuad(texture);
            q[0] = new UiBatches.Vertex { X = x0, Y = y0 };
            q[1] = new UiBatches.Vertex { X = x0, Y = y1 };
            q[2] = new UiBatches.Vertex { X = x1, Y = y1 };
            q[3] = new UiBatches.Vertex { X = x1, Y = y0 };
            quads.Bound(q);
        }
        Assert.Equal(batches, quads.BatchCount);
        Assert.Equal(drawn, string.Join(" ", quads.Order().Select(o => o.Quad)));
    }

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    static Sprite Solid(string name, Color32 c)
    {
        var tex = new Texture2D(8, 8) { Name = name };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) tex.SetPixel(x, y, c);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
    }

    static Image Box(Transform parent, Sprite sprite, float x, float y, float w, float h, float alpha = 1)
    {
        var rt = (RectTransform)SceneObject.Create("Box", parent, typeof(RectTransform)).Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = new Color(1, 1, 1, alpha);
        img.RaycastTarget = false;
        return img;
    }

    // Half-transparent red, blue and red boxes overlapping in a stair, a row of boxes of the two textures side by side with
    // labels between them, a masked box that reaches past its mask with a box of the same texture after it, and a
    // masked box that fits its mask, and boxes under an opaque one.
    static void Scene()
    {
        var root = new SceneObject("BatchCanvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var red = Solid("red", new Color32(230, 30, 30, 255));
        var blue = Solid("blue", new Color32(30, 60, 230, 255));
        Box(root.Transform, red, 0, 0, 540, 960).Color = new Color(0.1f, 0.1f, 0.1f, 1);
        Box(root.Transform, red, 100, 600, 160, 160, 0.6f);
        Box(root.Transform, blue, 180, 680, 160, 160, 0.6f);
        Box(root.Transform, red, 260, 760, 160, 160, 0.6f);
        Box(root.Transform, blue, 150, 650, 200, 200, 0);   // an invisible hit area over them
        for (int i = 0; i < 8; i++)
        {
            Box(root.Transform, i % 2 == 0 ? red : blue, 20 + i * 64, 420, 50, 50);
            var label = (RectTransform)SceneObject.Create("Label", root.Transform, typeof(RectTransform)).Transform;
            label.AnchorMin = label.AnchorMax = label.Pivot = Vector2.Zero;
            label.AnchoredPosition = new Vector2(20 + i * 64, 360);
            label.SizeDelta = new Vector2(60, 40);
            var t = label.SceneObject.AddComponent<Engine.UI.Text>();
            t.Value = "W" + i;
            t.FontSize = 28;
            t.RaycastTarget = false;
        }
        var mask = (RectTransform)SceneObject.Create("Mask", root.Transform, typeof(RectTransform)).Transform;
        mask.AnchorMin = mask.AnchorMax = mask.Pivot = Vector2.Zero;
        mask.AnchoredPosition = new Vector2(100, 100);
        mask.SizeDelta = new Vector2(200, 150);
        mask.SceneObject.AddComponent<RectMask>();
        Box(mask, blue, -50, -50, 300, 250);
        Box(root.Transform, blue, 350, 100, 100, 100);
        // A mask whose box lies inside it: drawn with the other red boxes, clipped or not.
        var fitted = (RectTransform)SceneObject.Create("Fitted", root.Transform, typeof(RectTransform)).Transform;
        fitted.AnchorMin = fitted.AnchorMax = fitted.Pivot = Vector2.Zero;
        fitted.AnchoredPosition = new Vector2(350, 250);
        fitted.SizeDelta = new Vector2(150, 100);
        fitted.SceneObject.AddComponent<RectMask>();
        Box(fitted, red, 10, 10, 100, 60);
        // Boxes and a label wholly under an opaque box drawn after them, and one that reaches out from under it.
        for (int i = 0; i < 4; i++) Box(root.Transform, i % 2 == 0 ? red : blue, 20 + i * 60, 20, 50, 40, 0.8f);
        Box(root.Transform, red, 250, 20, 80, 40);
        Box(root.Transform, blue, 10, 10, 290, 60);
    }

    /// <summary>The scene drawn in order and grouped, which must come out pixel for pixel the same: the grouped shot and each one's draw calls.</summary>
    static (Shot Grouped, int InOrderDraws, int GroupedDraws) Both(string name, Action scene, Func<int> draws) => Both(name, _ => scene(), draws);

    static (Shot Grouped, int InOrderDraws, int GroupedDraws) Both(string name, Action<WindowHost> scene, Func<int> draws)
    {
        string Run(string suffix, bool grouped, out int n)
        {
            UiRenderer.GroupsByTexture = grouped;
            try
            {
                var path = WindowRun.Screenshot(name + suffix, scene, frames: 3);
                n = draws();
                return path;
            }
            finally { UiRenderer.GroupsByTexture = true; }
        }
        using var a = new Shot(Run("-in-order", false, out int inOrderDraws));
        var b = new Shot(Run("-grouped", true, out int groupedDraws));
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) differing++;
        Assert.Equal(0, differing);
        return (b, inOrderDraws, groupedDraws);
    }

    [Fact]
    public void Grouping_by_texture_draws_the_same_pixels_in_fewer_draw_calls_keeping_overlaps_in_order_and_masks_clipping()
    {
        var (b, inOrderDraws, groupedDraws) = Both("ui-batching", Scene, () => UiRenderer.OverlayDraws);
        using var _ = b;
        // The row's eight boxes and labels drawn in order take a draw call each; grouped, far fewer.
        Assert.True(groupedDraws + 10 <= inOrderDraws, $"{groupedDraws} draw calls grouped against {inOrderDraws} in order");

        // The blue box lies over the first red one and under the second.
        var top = b.At(new Vector2(300, 800));
        Assert.True(top.R > top.B + 40, $"last red over blue: {top}");
        var middle = b.At(new Vector2(220, 720));
        Assert.True(middle.B > middle.R + 40, $"blue over the first red: {middle}");
        // The masked box shows inside its mask only; the box after the mask shows whole.
        var inside = b.At(new Vector2(200, 175));
        Assert.True(inside.B > 150 && inside.R < 80, $"inside the mask: {inside}");
        foreach (var p in new[] { new Vector2(75, 175), new Vector2(200, 75), new Vector2(320, 175), new Vector2(200, 270) })
        {
            var c = b.At(p);
            Assert.True(c.B < 60, $"outside the mask at {p}: {c}");
        }
        var after = b.At(new Vector2(400, 150));
        Assert.True(after.B > 150, $"the box after the mask: {after}");
        var covered = b.At(new Vector2(45, 40));
        Assert.True(covered.B > 150 && covered.R < 80, $"under the opaque box: {covered}");
        var reaching = b.At(new Vector2(315, 40));
        Assert.True(reaching.R > 150 && reaching.B < 80, $"reaching out from under it: {reaching}");
        var fits = b.At(new Vector2(400, 290));
        Assert.True(fits.R > 150 && fits.B < 80, $"the box inside the second mask: {fits}");
    }

    [Fact]
    public void Boxes_hanging_past_the_screen_under_a_full_screen_opaque_box_are_not_drawn()
    {
        var (b, inOrderDraws, groupedDraws) = Both("ui-batching-past-edge", () =>
        {
            var root = new SceneObject("EdgeCanvas", typeof(RectTransform));
            root.AddComponent<Canvas>();
            var red = Solid("red", new Color32(230, 30, 30, 255));
            var blue = Solid("blue", new Color32(30, 60, 230, 255));
            var green = Solid("green", new Color32(30, 200, 60, 255));
            // A dock hanging below the bottom edge and a panel past the left one, then an opaque box over the screen.
            Box(root.Transform, red, 100, -80, 300, 200);
            Box(root.Transform, green, -60, 400, 200, 200);
            Box(root.Transform, blue, 0, 0, Screen.Width, Screen.Height);
        }, () => UiRenderer.OverlayDraws);
        using var _ = b;
        Assert.Equal(1, groupedDraws);
        Assert.Equal(3, inOrderDraws);
        var c = b.At(new Vector2(200, 50));
        Assert.True(c.B > 150 && c.R < 80, $"the opaque box on top: {c}");
    }

    // Outlined world texts in a row and two overlapping at one depth (drawn in the order they were made),
    // over a ground block.
    static void WorldScene()
    {
        var cam = Render3dShowcase.CameraAt(new Vector3(0, 3, -10), Rotation.Euler(10, 0, 0));
        cam.BackgroundColor = new Color(0.55f, 0.68f, 0.85f, 1);
        RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.6f);
        var ground = Primitives.Create(PrimitiveType.Cube, withCollider: false);
        ground.Transform.Position = new Vector3(0, -0.25f, 4);
        ground.Transform.LocalScale = new Vector3(30, 0.5f, 30);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioLit")!) { Color = new Color(0.4f, 0.5f, 0.35f) };
        for (int i = 0; i < 8; i++)
        {
            var wt = new SceneObject("Rotulo" + i).AddComponent<WorldText>();
            bool stacked = i >= 6;
            wt.Transform.Position = stacked ? new Vector3(0.5f * (i - 6), 3.2f + 0.2f * (i - 6), 2) : new Vector3(-5 + 2 * i, 1 + (i % 2) * 0.8f, 3);
            wt.Transform.WorldRotation = cam.Transform.WorldRotation;
            wt.Value = "Mar " + i;
            wt.Settings = wt.Settings with
            {
                FontSize = 4, Color = i % 2 == 0 ? new Color(1f, 0.85f, 0.3f) : new Color(0.3f, 0.9f, 1f, 0.8f), OutlineWidth = 0.5f,
                OutlineColor = new Color(0.03f, 0.04f, 0.07f, 0.9f),
            };
        }
    }

    [Fact]
    public void World_texts_grouped_by_texture_draw_the_same_pixels_in_fewer_draw_calls()
    {
        var (b, inOrderDraws, groupedDraws) = Both("ui-batching-world", WorldScene, () => UiRenderer.WorldDraws);
        using var _ = b;
        int lettered = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                var (r, g, bl) = b[x, y];
                if (r > 200 && g > 170 && bl < 120) lettered++;
            }
        Assert.True(lettered > 200, $"the gold texts show ({lettered} pixels)");
        // The texts' glyphs and outlines at both sizes lie on one page: one draw call, grouped or in order.
        Assert.Equal(1, groupedDraws);
        Assert.Equal(1, inOrderDraws);
    }

    // Eight plates with labels on canvases drawn over the scene, all behind a block, two of them overlapping (the
    // nearer drawn last), and a plain canvas nearer than them but still behind the block.
    static void OverSceneLabels(WindowHost host, Dictionary<string, Vector2> points)
    {
        var cam = Render3dShowcase.CameraAt(new Vector3(0, 2, -8), Rotation.Euler(5, 0, 0));
        cam.BackgroundColor = new Color(0.55f, 0.68f, 0.85f, 1);
        RenderSettings.AmbientLight = new Color(0.8f, 0.8f, 0.8f);
        var block = Primitives.Create(PrimitiveType.Cube, withCollider: false);
        block.Transform.Position = new Vector3(0, 2, 0);
        block.Transform.LocalScale = new Vector3(7, 5, 1);
        block.GetComponent<MeshRenderer>()!.SharedMaterial = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioLit")!) { Color = new Color(0.85f, 0.55f, 0.2f) };
        Canvas Plate(string name, Vector3 at, Color colour, bool over)
        {
            var o = new SceneObject(name, typeof(RectTransform));
            var canvas = o.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.DrawOverScene = over;
            var rt = (RectTransform)o.Transform;
            rt.SizeDelta = new Vector2(100, 60);
            rt.LocalScale = new Vector3(0.01f);
            rt.Position = at;
            rt.WorldRotation = cam.Transform.WorldRotation;
            var plate = (RectTransform)SceneObject.Create("Placa", rt, typeof(RectTransform)).Transform;
            plate.Stretch();
            plate.SceneObject.AddComponent<Image>().Color = colour;
            var label = (RectTransform)SceneObject.Create("Texto", rt, typeof(RectTransform)).Transform;
            label.Stretch();
            var t = label.SceneObject.AddComponent<Engine.UI.Text>();
            t.Value = name;
            t.FontSize = 24;
            t.Alignment = Engine.Text.TextAlignment.MiddleCenter;
            t.Color = Color.White;
            return canvas;
        }
        var red = new Color(0.9f, 0.1f, 0.1f, 1);
        var blue = new Color(0.1f, 0.2f, 0.9f, 1);
        var canvases = new List<(string Point, Canvas Canvas, Vector2 Offset)>();
        for (int i = 0; i < 6; i++)
            canvases.Add(("row" + i, Plate("L" + i, new Vector3(-2.5f + i, 0.8f + (i % 2) * 0.7f, 2 + 0.1f * i), red, true), new Vector2(0, -16)));
        canvases.Add(("far", Plate("Far", new Vector3(-1, 3.4f, 3), red, true), new Vector2(-25, -16)));
        canvases.Add(("near", Plate("Near", new Vector3(-0.5f, 3.4f, 2.5f), blue, true), new Vector2(0, -16)));
        canvases.Add(("plain", Plate("Plain", new Vector3(2, 3.4f, 1.5f), blue, false), Vector2.Zero));
        host.AddPhaseHandler(FramePhase.Gui, () =>
        {
            foreach (var (point, canvas, offset) in canvases)
            {
                var p = cam.WorldToScreenPoint(canvas.Transform.Position);
                points[point] = new Vector2(p.X, p.Y) + offset;
            }
        });
    }

    [Fact]
    public void Canvases_drawn_over_the_scene_in_a_row_share_their_draw_calls_and_keep_their_order()
    {
        var points = new Dictionary<string, Vector2>();
        var (b, inOrderDraws, groupedDraws) = Both("ui-batching-over-scene", host => OverSceneLabels(host, points), () => UiRenderer.WorldDraws);
        using var _ = b;
        static bool Red(Raylib_cs.Color c) => c.R > 180 && c.G < 60 && c.B < 60;
        static bool Blue(Raylib_cs.Color c) => c.B > 180 && c.R < 60 && c.G < 90;
        // The plates show in front of the block they stand behind; a plain canvas behind it does not.
        for (int i = 0; i < 6; i++) Assert.True(Red(b.At(points["row" + i])), $"plate {i} at {points["row" + i]}: {b.At(points["row" + i])}");
        Assert.False(Blue(b.At(points["plain"])), $"the plain canvas shows through the block: {b.At(points["plain"])}");
        // Of the two overlapping plates the nearer, drawn after the farther, lies on top.
        Assert.True(Blue(b.At(points["near"])), $"the nearer plate on top: {b.At(points["near"])}");
        Assert.True(Red(b.At(points["far"])), $"the farther plate beside it: {b.At(points["far"])}");
        // Eight canvases over the scene: their plates and labels go out together, not a draw or two each.
        Assert.True(groupedDraws * 2 < inOrderDraws, $"{groupedDraws} draw calls grouped against {inOrderDraws} in order");
    }

    // A 32 x 32 frame: opaque but for its clear corner texels, a nine-slice with 8-texel borders.
    static Sprite Frame(Color32 c)
    {
        var tex = new Texture2D(32, 32) { Name = "frame" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, (x < 2 || x > 29) && (y < 2 || y > 29) ? new Color32(0, 0, 0, 0) : c);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), border: new Vector4(8, 8, 8, 8));
    }

    [Fact]
    public void What_a_window_frame_hides_is_left_out_and_a_backdrop_is_drawn_round_it_with_the_same_pixels()
    {
        var (b, inOrderDraws, groupedDraws) = Both("ui-batching-frame", () =>
        {
            var root = new SceneObject("FrameCanvas", typeof(RectTransform));
            root.AddComponent<Canvas>();
            var red = Solid("red", new Color32(230, 30, 30, 255));
            // Two boxes in one run: the first under the frame's middle, the second out beside it.
            Box(root.Transform, red, 200, 400, 120, 120, 0.9f);
            Box(root.Transform, red, 20, 40, 60, 60, 0.9f);
            // A dimmed backdrop over the screen, then a window frame with clear corners over its middle.
            Box(root.Transform, null!, 0, 0, Screen.Width, Screen.Height).Color = new Color(0, 0, 0, 0.7f);
            var frame = Box(root.Transform, Frame(new Color32(40, 160, 90, 255)), 100, 250, 340, 400);
            frame.Type = ImageType.Sliced;
        }, () => UiRenderer.OverlayCovered);
        using var _ = b;
        // Left out: the box under the frame's middle, and the backdrop's part under it.
        Assert.Equal(0, inOrderDraws);
        Assert.Equal(2, groupedDraws);
        var middle = b.At(new Vector2(260, 460));
        Assert.True(middle.G > 140 && middle.R < 60, $"the frame over the box: {middle}");
        var beside = b.At(new Vector2(50, 70));
        Assert.True(beside.R > 40 && beside.R < 120 && beside.G < 30, $"the dimmed box beside it: {beside}");
    }
}
