using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;

namespace Window.Tests;

/// <summary>The readability check over a window's frame: glyph boxes recorded by the renderer, pixels from the frame's screenshot.</summary>
public static class ReadCheckRun
{
    /// <summary>Draws two frames (the first starts the glyph record), saves the second as the named shot and checks it.</summary>
    public static ReadReport Check(WindowHost host, string shot, ReadCheckOptions options)
    {
        ReadCheck.Record(host);
        host.Frame();
        var path = WindowRun.ShotPath(shot);
        if (File.Exists(path)) File.Delete(path);
        host.ScreenshotNextFrame(path);
        host.Frame();
        Assert.True(File.Exists(path), "no screenshot at " + path);
        using var pixels = new ShotPixels(path);
        return ReadCheck.Run(options with { Pixels = pixels });
    }
}

/// <summary>A screenshot's pixels at engine screen points (the window may show a smaller or larger screen scaled).</summary>
public sealed class ShotPixels : IScreenPixels, IDisposable
{
    readonly Color32[] pixels;
    readonly int width, height;
    readonly float sx, sy;

    public ShotPixels(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            width = image.Width;
            height = image.Height;
            pixels = new Color32[width * height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * width + x] = new Color32(c.R, c.G, c.B, 255);
                }
        }
        finally { Raylib.UnloadImage(image); }
        sx = width / (float)Math.Max(1, Screen.Width);
        sy = height / (float)Math.Max(1, Screen.Height);
    }

    public bool TryGet(int x, int y, out Color32 pixel)
    {
        int ix = (int)((x + 0.5f) * sx), iy = height - 1 - (int)((y + 0.5f) * sy);
        if (ix < 0 || iy < 0 || ix >= width || iy >= height) { pixel = default; return false; }
        pixel = pixels[iy * width + ix];
        return true;
    }

    public void Dispose() { }
}
