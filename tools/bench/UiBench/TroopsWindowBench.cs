using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;
using XOL.Core;
using XOL.UI;
using Text = Engine.UI.Text;

/// <summary>
/// The camp screen in a window (fed the same reply as the headless part): its frame against a bare Raylib loop
/// drawing the same quads and strings from arrays made once, and the process's resident memory with it open.
/// </summary>
static class TroopsWindowBench
{
    internal const int Warmup = 120, Measured = 600;

    public static void Run()
    {
        var quads = new List<(Rectangle Rect, Raylib_cs.Color Colour)>();
        var strings = new List<(string Text, Vector2 At, float Size, Raylib_cs.Color Colour)>();
        double engineMs;
        long resident;
        var data = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        using (var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
                   new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false }))
        {
            host.RunOnMain(() =>
            {
                ZeqSkinAssets.Registrar();
                ZeqSkinPlaceholder.Registrar();
                Loc.Cambiar("en");
                EventSystem.EnsureExists();
                CampScreen.Open();
            });
            for (int i = 0; i < 10; i++) host.Frame();
            host.RunOnMain(() =>
            {
                var camp = CampScreen.instance!;
                camp.ParseResponse(TroopsBench.Reply);
                camp.RefreshUI();
            });
            for (int i = 0; i < Warmup; i++) host.Frame();
            resident = Environment.WorkingSet;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Measured; i++) host.Frame();
            engineMs = sw.Elapsed.TotalMilliseconds / Measured;
            Capture(quads, strings);
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        double bareMs = BareLoop(quads.ToArray(), strings.ToArray());
        Console.WriteLine($"Window, camp open: resident memory {resident / (1024 * 1024)} MB (target under 350 MB)");
        Console.WriteLine($"Window, camp frame: {engineMs:0.000} ms; bare Raylib ({quads.Count} quads, {strings.Count} strings): {bareMs:0.000} ms; " +
                          $"ratio {engineMs / bareMs:0.00}x (target 1.3x)");
    }

    /// <summary>Every visible graphic of the scene as the quad or string a bare loop would draw for it.</summary>
    internal static void Capture(List<(Rectangle Rect, Raylib_cs.Color Colour)> quads, List<(string Text, Vector2 At, float Size, Raylib_cs.Color Colour)> strings)
    {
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
    }

    internal static double BareLoop((Rectangle Rect, Raylib_cs.Color Colour)[] quads, (string Text, Vector2 At, float Size, Raylib_cs.Color Colour)[] strings)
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
