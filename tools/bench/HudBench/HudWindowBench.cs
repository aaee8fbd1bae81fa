using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;
using Text = Engine.UI.Text;

/// <summary>
/// The HUD drawn in a window: the city's UI frame (3D cameras off, so only the HUD's canvases draw) against a bare
/// Raylib loop that draws the same quads and the same strings at the same places from arrays made once.
/// </summary>
static class HudWindowBench
{
    const int Warmup = 120, Measured = 600;

    public static async Task Run()
    {
        var quads = new List<(Rectangle rect, Raylib_cs.Color colour)>();
        var runs = new List<(string text, Vector2 at, float size, Raylib_cs.Color colour)>();
        double engineMs;
        long resident;
        await using (var city = await BenchCity.StartAsync(window: true))
        {
            var host = (WindowHost)city.Host;
            resident = Environment.WorkingSet;
            foreach (var cam in SceneObject.FindAll<Engine.Camera>(includeInactive: false)) cam.Enabled = false;
            for (int i = 0; i < Warmup; i++) host.Frame();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Measured; i++) host.Frame();
            engineMs = sw.Elapsed.TotalMilliseconds / Measured;
            int height = Screen.Height;
            foreach (var g in SceneObject.FindAll<Graphic>(includeInactive: false))
            {
                if (!g.IsActiveAndEnabled || g.Color.a <= 0 || g.Transform is not RectTransform rt) continue;
                var r = WindowHost.ToRaylib(g.Color);
                var s = rt.ScreenRect();
                var rect = new Rectangle(s.x, height - s.y - s.height, s.width, s.height);
                if (g is Text t)
                {
                    if (!string.IsNullOrEmpty(t.Value)) runs.Add((t.Value, new Vector2(rect.X, rect.Y), Math.Max(8, t.FontSize), r));
                }
                else quads.Add((rect, r));
            }
        }
        Console.WriteLine($"window, city resident memory: {resident / (1024 * 1024)} MB (target 350 MB)");
        double bareMs = Bare(quads, runs);
        Console.WriteLine($"window, HUD frame: {engineMs:0.000} ms; bare Raylib ({quads.Count} quads, {runs.Count} strings): {bareMs:0.000} ms; ratio {engineMs / bareMs:0.00}x (target 1.3x)");
    }

    static double Bare(List<(Rectangle rect, Raylib_cs.Color colour)> quads, List<(string text, Vector2 at, float size, Raylib_cs.Color colour)> runs)
    {
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        BareWindow.Open(540, 960, "HudBench bare");
        Raylib.SetTargetFPS(100_000);
        var fontPath = Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf");
        var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 32, null, 250) : Raylib.GetFontDefault();
        var q = quads.ToArray();
        var t = runs.ToArray();
        void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(117, 168, 219, 255));
            for (int i = 0; i < q.Length; i++) Raylib.DrawRectangleRec(q[i].rect, q[i].colour);
            for (int i = 0; i < t.Length; i++) Raylib.DrawTextEx(font, t[i].text, t[i].at, t[i].size, 0, t[i].colour);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < Warmup; i++) Draw();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) Draw();
        double ms = sw.Elapsed.TotalMilliseconds / Measured;
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return ms;
    }
}
