using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using Text = Engine.UI.Text;

/// <summary>
/// The two yardsticks the screen benches measure against: a headless rebuild of as many plain images and texts with
/// the bare toolkit, and a bare Raylib loop drawing the quads and strings a screen showed, from arrays made once.
/// </summary>
static class BareUi
{
    public const int Warmup = 120, Measured = 600;

    /// <summary>One rebuild of <paramref name="images"/> images and <paramref name="texts"/> texts under the parent, with its frame; in ms.</summary>
    public static double Rebuild(HeadlessHost host, RectTransform parent, int images, int texts)
    {
        var sw = Stopwatch.StartNew();
        host.RunOnMain(() =>
        {
            for (int i = parent.ChildCount - 1; i >= 0; i--)
            {
                var c = parent.GetChild(i).SceneObject;
                c.Transform.SetParent(null, false);
                SceneObject.Destroy(c);
            }
            for (int i = 0; i < images; i++)
                SceneObject.Create("I" + i, parent, typeof(RectTransform), typeof(Image)).GetComponent<Image>()!.Color = Engine.Color.White;
            for (int i = 0; i < texts; i++)
            {
                var t = SceneObject.Create("T" + i, parent, typeof(RectTransform), typeof(Text)).GetComponent<Text>()!;
                t.Value = "Label " + i;
                t.FontSize = 22;
            }
        });
        host.Step(1);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The quads and strings the visible graphics of the current host draw, in window pixels (top-left origin).</summary>
    public static ((Rectangle Rect, Raylib_cs.Color Colour)[] Quads, (string Text, Vector2 At, float Size, Raylib_cs.Color Colour)[] Strings) Collect()
    {
        var quads = new List<(Rectangle, Raylib_cs.Color)>();
        var strings = new List<(string, Vector2, float, Raylib_cs.Color)>();
        int height = Screen.Height;
        foreach (var g in SceneObject.FindAll<Graphic>(includeInactive: false))
        {
            if (!g.IsActiveAndEnabled || g.Color.a <= 0 || g.Transform is not RectTransform rt) continue;
            var s = rt.ScreenRect();
            var rect = new Rectangle(s.x, height - s.y - s.height, s.width, s.height);
            if (g is Text t)
            {
                if (!string.IsNullOrEmpty(t.Value)) strings.Add((t.Value, new Vector2(rect.X, rect.Y), Math.Max(8, t.FontSize), WindowHost.ToRaylib(g.Color)));
            }
            else quads.Add((rect, WindowHost.ToRaylib(g.Color)));
        }
        return (quads.ToArray(), strings.ToArray());
    }

    /// <summary>The mean frame of a bare Raylib window drawing the quads and strings, in ms.</summary>
    public static double Loop((Rectangle Rect, Raylib_cs.Color Colour)[] quads, (string Text, Vector2 At, float Size, Raylib_cs.Color Colour)[] strings)
    {
        Raylib.InitWindow(540, 960, "UiBench bare");
        Raylib.SetTargetFPS(100_000);
        var font = Raylib.GetFontDefault();
        var sw = new Stopwatch();
        for (int frame = 0; frame < Warmup + Measured; frame++)
        {
            if (frame == Warmup) sw.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            foreach (var (rect, colour) in quads) Raylib.DrawRectangleRec(rect, colour);
            foreach (var (text, at, size, colour) in strings) Raylib.DrawTextEx(font, text, at, size, 0, colour);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return sw.Elapsed.TotalMilliseconds / Measured;
    }
}
