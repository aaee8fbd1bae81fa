using Engine;
using Engine.Hosts.Window;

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

    /// <summary>Builds a host, lets the test set the scene up, runs until the screenshot frame and returns the PNG path.</summary>
    public static string Screenshot(string name, Action<WindowHost> setup, int frames = 3, int width = 540, int height = 960)
    {
        var path = ShotPath(name);
        if (File.Exists(path)) File.Delete(path);
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data }, new WindowOptions { Width = width, Height = height, ScreenshotPath = path, ScreenshotFrame = frames, Resizable = false });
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
}
