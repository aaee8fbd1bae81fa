using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;

namespace Window.Tests;

/// <summary>Opens a hidden-capable window host for one test and names the screenshot file.</summary>
public static class WindowRun
{
    public static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>Game seconds each frame of a screenshot run counts: the display's usual sixtieth of a second.</summary>
    public const float FrameStep = 1f / 60f;

    /// <summary>
    /// Builds a host, lets the test set the scene up, runs until the screenshot frame and returns the PNG path.
    /// Every frame counts <see cref="FrameStep"/> of game time, so the shot shows the same moment of the scene's
    /// animations (pulses, blinks, fades) however slowly the frames really ran.
    /// </summary>
    public static string Screenshot(string name, Action<WindowHost> setup, int frames = 3, int width = 540, int height = 960)
    {
        var path = ShotPath(name);
        if (File.Exists(path)) File.Delete(path);
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data }, new WindowOptions { Width = width, Height = height, ScreenshotPath = path, ScreenshotFrame = frames, FrameStep = FrameStep,
            Resizable = false, Audio = false });
        setup(host);
        host.Run();
        Assert.True(File.Exists(path), "no screenshot at " + path);
        return path;
    }

    /// <summary>Number of distinct colours in a PNG, read back with Raylib.</summary>
    public static int DistinctColours(string png, int step = 4)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            for (int y = 0; y < img.Height; y += step)
                for (int x = 0; x < img.Width; x += step)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    seen.Add(c.R | (c.G << 8) | (c.B << 16));
                }
            return seen.Count;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>Distinct colours inside a rectangle (window pixels, bottom-left origin) of a screenshot, read every <paramref name="step"/> pixels.</summary>
    public static int ColoursIn(string png, Engine.Rect r, int step = 2)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            for (int y = (int)r.y; y < (int)(r.y + r.height); y += step)
                for (int x = (int)r.x; x < (int)(r.x + r.width); x += step)
                {
                    if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, img.Height - 1 - y);
                    seen.Add(c.R | (c.G << 8) | (c.B << 16));
                }
            return seen.Count;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// The rects of UI elements in screenshot pixels (bottom-left origin) as laid out on the last frame drawn,
    /// the screenshot's; filled while the host runs. An element not found is left out.
    /// </summary>
    public static Dictionary<string, Engine.Rect> TrackRects(WindowHost host, params string[] names)
    {
        var rects = new Dictionary<string, Engine.Rect>();
        host.AddPhaseHandler(FramePhase.Render, () =>
        {
            foreach (var name in names)
                if (FindRect(name) is { } rt) rects[name] = InWindow(rt.ScreenRect());
                else rects.Remove(name);
        });
        return rects;
    }

    /// <summary>
    /// A screen rect in the window's pixels: a resolution request (the game's graphics profile makes one)
    /// changes the screen the UI lays out in, and the window shows it scaled.
    /// </summary>
    public static Engine.Rect InWindow(Engine.Rect screen)
    {
        float sx = (float)Raylib.GetScreenWidth() / Screen.Width, sy = (float)Raylib.GetScreenHeight() / Screen.Height;
        return new Engine.Rect(screen.x * sx, screen.y * sy, screen.width * sx, screen.height * sy);
    }

    /// <summary>An active UI element by name or path ("Canvas/Child").</summary>
    public static RectTransform? FindRect(string name) => SceneObject.Find(name)?.Transform as RectTransform;
}

/// <summary>A screenshot read back once, for pixel probes.</summary>
public sealed class Shot(string png) : IDisposable
{
    readonly Raylib_cs.Image image = Raylib.LoadImage(png);

    public int Width => image.Width;
    public int Height => image.Height;

    /// <summary>The pixel at an image point (top-left origin).</summary>
    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            var c = Raylib.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }
    }

    /// <summary>The pixel at an engine screen point (bottom-left origin).</summary>
    public Raylib_cs.Color At(Vector2 screen) => Raylib.GetImageColor(image, (int)screen.X, image.Height - 1 - (int)screen.Y);

    /// <summary>The share of the pixels inside a screen rect (bottom-left origin) that pass the test.</summary>
    public double Share(Engine.Rect screen, Func<(int r, int g, int b), bool> test)
    {
        int n = 0, hit = 0;
        for (int y = (int)MathF.Ceiling(screen.yMin); y < (int)screen.yMax; y++)
            for (int x = (int)MathF.Ceiling(screen.xMin); x < (int)screen.xMax; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                n++;
                if (test(this[x, Height - 1 - y])) hit++;
            }
        return n == 0 ? 0 : (double)hit / n;
    }

    /// <summary>The share of the pixels inside a screen rect that differ (by more than the tolerance per channel) from another shot's.</summary>
    public double ShareDiffering(Shot other, Engine.Rect screen, int tolerance = 24)
    {
        int n = 0, hit = 0;
        for (int y = (int)MathF.Ceiling(screen.yMin); y < (int)screen.yMax; y++)
            for (int x = (int)MathF.Ceiling(screen.xMin); x < (int)screen.xMax; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                n++;
                var (a, b) = (this[x, Height - 1 - y], other[x, Height - 1 - y]);
                if (Math.Abs(a.r - b.r) > tolerance || Math.Abs(a.g - b.g) > tolerance || Math.Abs(a.b - b.b) > tolerance) hit++;
            }
        return n == 0 ? 0 : (double)hit / n;
    }

    public void Dispose() => Raylib.UnloadImage(image);
}

/// <summary>Probes of what one element draws, read from its own components after the shot.</summary>
public static class Probe
{
    /// <summary>
    /// The pixels of a label's laid-out box (in the window) in the label's own displayed colour, within
    /// <paramref name="tolerance"/> per channel: the pixels of its strokes, as a count and as a share of the box.
    /// </summary>
    public static (int count, double share) Strokes(Shot shot, Text label, int tolerance = 48)
    {
        var c = label.Color * label.TintColor;
        var box = WindowRun.InWindow(label.RectTransform.ScreenRect());
        var share = shot.Share(box, p => Math.Abs(p.r - c.r * 255) <= tolerance && Math.Abs(p.g - c.g * 255) <= tolerance && Math.Abs(p.b - c.b * 255) <= tolerance);
        var inside = Engine.Rect.MinMax(Math.Max(0, box.xMin), Math.Max(0, box.yMin), Math.Min(shot.Width, box.xMax), Math.Min(shot.Height, box.yMax));
        return ((int)Math.Round(share * Math.Max(0, inside.width) * Math.Max(0, inside.height)), share);
    }

    public static void Label(string png, SceneObject root, string what)
    {
        using var shot = new Shot(png);
        Label(shot, root, what);
    }

    /// <summary>
    /// Checks that a label under <paramref name="root"/> (the element itself or one of its active texts) is drawn:
    /// at least <paramref name="least"/> pixels of its box are its own colour, but not most of the box, so strokes
    /// stand on a plate of another colour. A text of its plate's colour, a blank box or a box flooded by
    /// something else fails.
    /// </summary>
    public static void Label(Shot shot, SceneObject root, string what, int least = 12, double most = 0.7)
    {
        var seen = new List<string>();
        foreach (var t in root.GetComponentsInChildren<Text>(false))
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrWhiteSpace(t.Value)) continue;
            var (count, share) = Strokes(shot, t);
            if (count >= least && share <= most) return;
            seen.Add($"\"{t.Value}\" {count} px, {share:0.0000}");
        }
        Assert.Fail($"{what}: no label drawn in its colour ({(seen.Count == 0 ? "no text" : string.Join("; ", seen))})");
    }
}

/// <summary>Colour classes of the game's skin, for pixel probes.</summary>
public static class Hue
{
    public static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g > 150 && p.b < 110;
    public static bool Cyan((int r, int g, int b) p) => p.r < 120 && p.g > 170 && p.b > 200;
    public static bool Dark((int r, int g, int b) p) => p.r < 40 && p.g < 40 && p.b < 50;
    public static bool Green((int r, int g, int b) p) => p.g > p.r + 40 && p.g > p.b + 20;
    public static bool Red((int r, int g, int b) p) => p.r > p.g + 60 && p.r > p.b + 60;
    public static bool Blue((int r, int g, int b) p) => p.b > p.r + 60 && p.b > p.g;
    public static bool Grey((int r, int g, int b) p) => p.r > 40 && Math.Abs(p.r - p.g) < 20 && Math.Abs(p.g - p.b) < 25;
}
