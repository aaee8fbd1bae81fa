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
/// places from arrays made once, in the same run and the same window: the drawn elements are read off the scene,
/// then rounds of the engine's frame and of the bare loop alternate, each timed in wall and CPU time.
/// </summary>
static partial class WindowFrame
{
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
        using (var host = BareWindow.Host(new EngineConfig { InMemoryStores = true, DataFolder = data },
                   new WindowOptions { Width = 540, Height = 960, TargetFps = 100_000, Resizable = false, Audio = false }))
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

    /// <summary>Opens a screen, lets it settle, feeds it, then reads off what it drew and compares its frame with the bare loop's.</summary>
    public static (Comparison Cost, Drawn Drawn) Measure(WindowHost host, Action open, Action fill)
    {
        host.RunOnMain(open);
        for (int i = 0; i < 10; i++) host.Frame();
        host.RunOnMain(fill);
        for (int i = 0; i < Warmup; i++) host.Frame();
        var drawn = Collect();
        return (Compare(drawn, host.Frame), drawn);
    }


    /// <summary>
    /// The engine's frame against a bare Raylib loop drawing <paramref name="drawn"/>, in the window that is open, in
    /// alternating rounds: a busy machine slows both alike instead of whichever ran while it was busy.
    /// </summary>
    public sealed partial record Comparison
    {
        public string Line(Drawn drawn) => Line(drawn.Counts);
    }

    public static Comparison Compare(Drawn drawn, Action gameFrame, int rounds = Rounds, int measured = Measured)
    {
        var fontPath = Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf");
        var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 32, null, 250) : Raylib.GetFontDefault();
        try
        {
            return Alternate(gameFrame, () => BareFrame(drawn, font), rounds, measured);
        }
        finally
        {
            if (File.Exists(fontPath)) Raylib.UnloadFont(font);
        }
    }

    static void BareFrame(Drawn drawn, Raylib_cs.Font font)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        DrawUi(drawn, font);
        Raylib.EndDrawing();
    }

    /// <summary>The drawn quads and strings straight with Raylib, inside a frame that is open.</summary>
    public static void DrawUi(Drawn drawn, Raylib_cs.Font font)
    {
        var (q, t) = (drawn.Quads, drawn.Strings);
        for (int i = 0; i < q.Length; i++) Raylib.DrawRectangleRec(q[i].Rect, q[i].Colour);
        for (int i = 0; i < t.Length; i++) Raylib.DrawTextEx(font, t[i].Text, t[i].At, t[i].Size, 0, t[i].Colour);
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
