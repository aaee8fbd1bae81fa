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
/// A screen's frame in a window against a bare Raylib loop that draws the same quads and strings at the same
/// places from arrays made once, in the same run: the engine frame is timed first, then the drawn elements are
/// read off the scene, then the bare loop runs in a window of its own.
/// </summary>
static class WindowFrame
{
    public const int Warmup = 120, Measured = 600;

    /// <summary>What a frame drew: the filled quads and the text runs, in window pixels (y down).</summary>
    public sealed record Drawn((Rectangle Rect, Raylib_cs.Color Colour)[] Quads, (string Text, Vector2 At, float Size, Raylib_cs.Color Colour)[] Strings)
    {
        public string Counts => $"{Quads.Length} quads, {Strings.Length} strings";
    }

    /// <summary>
    /// Runs <paramref name="body"/> with a 540 × 960 window host set up as the game's screens expect (the skin,
    /// English texts, an event system, and whatever <paramref name="register"/> adds), then removes its data.
    /// </summary>
    public static void InWindow(Action<WindowHost> body, Action? register = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        using (var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
                   new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false }))
        {
            host.RunOnMain(() =>
            {
                ZeqSkinAssets.Registrar();
                ZeqSkinPlaceholder.Registrar();
                register?.Invoke();
                Loc.Cambiar("en");
                EventSystem.EnsureExists();
            });
            body(host);
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Opens a screen, lets it settle, feeds it, then times its frame and reads off what it drew.</summary>
    public static (double Ms, Drawn Drawn) Measure(WindowHost host, Action open, Action fill)
    {
        host.RunOnMain(open);
        for (int i = 0; i < 10; i++) host.Frame();
        host.RunOnMain(fill);
        return (Time(host), Collect());
    }

    /// <summary>Milliseconds per engine frame after the warm-up.</summary>
    public static double Time(WindowHost host)
    {
        for (int i = 0; i < Warmup; i++) host.Frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) host.Frame();
        return sw.Elapsed.TotalMilliseconds / Measured;
    }

    /// <summary>Every visible graphic of the scene as a quad or a text run.</summary>
    public static Drawn Collect()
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
        return new Drawn(quads.ToArray(), strings.ToArray());
    }

    /// <summary>Milliseconds per frame of the bare loop drawing <paramref name="drawn"/> in a window of the given size.</summary>
    public static double Bare(Drawn drawn, int width, int height, string title)
    {
        Raylib.InitWindow(width, height, title);
        Raylib.SetTargetFPS(100_000);
        var fontPath = Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf");
        var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 32, null, 250) : Raylib.GetFontDefault();
        var (q, t) = (drawn.Quads, drawn.Strings);
        var sw = new Stopwatch();
        for (int frame = 0; frame < Warmup + Measured; frame++)
        {
            if (frame == Warmup) sw.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            for (int i = 0; i < q.Length; i++) Raylib.DrawRectangleRec(q[i].Rect, q[i].Colour);
            for (int i = 0; i < t.Length; i++) Raylib.DrawTextEx(font, t[i].Text, t[i].At, t[i].Size, 0, t[i].Colour);
            Raylib.EndDrawing();
        }
        var ms = sw.Elapsed.TotalMilliseconds / Measured;
        if (File.Exists(fontPath)) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return ms;
    }

    /// <summary>
    /// The headless yardstick: one rebuild of <paramref name="images"/> plain images and <paramref name="texts"/> texts
    /// under the parent with the bare toolkit, with its frame; in ms.
    /// </summary>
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
                SceneObject.Create("I" + i, parent, typeof(RectTransform), typeof(Engine.UI.Image)).GetComponent<Engine.UI.Image>()!.Color = Engine.Color.White;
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

    /// <summary>The process's peak resident memory so far, in MB (VmHWM where the system reports it, else the working set).</summary>
    public static long PeakResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.WorkingSet / (1024 * 1024);
    }
}
