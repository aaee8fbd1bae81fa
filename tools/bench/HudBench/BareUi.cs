using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;
using Text = Engine.UI.Text;

/// <summary>
/// What the UI benches measure a window's UI frame against: the same quads and strings at the same places, drawn by
/// a bare Raylib loop from arrays made once.
/// </summary>
sealed class BareUi
{
    public readonly List<(Rectangle rect, Raylib_cs.Color colour)> Quads = new();
    public readonly List<(string text, Vector2 at, float size, Raylib_cs.Color colour)> Runs = new();

    /// <summary>Every active graphic that shows, as a quad or a string, where the last layout put it.</summary>
    public static BareUi Collect()
    {
        var bare = new BareUi();
        int height = Screen.Height;
        foreach (var g in SceneObject.FindAll<Graphic>(includeInactive: false))
        {
            if (!g.IsActiveAndEnabled || g.Color.a <= 0 || g.Transform is not RectTransform rt) continue;
            var r = WindowHost.ToRaylib(g.Color);
            var s = rt.ScreenRect();
            var rect = new Rectangle(s.x, height - s.y - s.height, s.width, s.height);
            if (g is Text t)
            {
                if (!string.IsNullOrEmpty(t.Value)) bare.Runs.Add((t.Value, new Vector2(rect.X, rect.Y), Math.Max(8, t.FontSize), r));
            }
            else bare.Quads.Add((rect, r));
        }
        return bare;
    }

    /// <summary>Opens its own window (no other may be open), draws the frame over and over and returns the mean frame time.</summary>
    public double Measure(string title, int warmup, int measured)
    {
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, title);
        Raylib.SetTargetFPS(100_000);
        var fontPath = Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf");
        var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 32, null, 250) : Raylib.GetFontDefault();
        var q = Quads.ToArray();
        var t = Runs.ToArray();
        void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(117, 168, 219, 255));
            for (int i = 0; i < q.Length; i++) Raylib.DrawRectangleRec(q[i].rect, q[i].colour);
            for (int i = 0; i < t.Length; i++) Raylib.DrawTextEx(font, t[i].text, t[i].at, t[i].size, 0, t[i].colour);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < warmup; i++) Draw();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++) Draw();
        double ms = sw.Elapsed.TotalMilliseconds / measured;
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return ms;
    }
}
