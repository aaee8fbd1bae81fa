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
    readonly Raylib_cs.Image image;
    readonly float sx, sy;

    public ShotPixels(string png)
    {
        image = Raylib.LoadImage(png);
        sx = image.Width / (float)Math.Max(1, Screen.Width);
        sy = image.Height / (float)Math.Max(1, Screen.Height);
    }

    public bool TryGet(int x, int y, out Color32 pixel)
    {
        int ix = (int)((x + 0.5f) * sx), iy = image.Height - 1 - (int)((y + 0.5f) * sy);
        if (ix < 0 || iy < 0 || ix >= image.Width || iy >= image.Height) { pixel = default; return false; }
        var c = Raylib.GetImageColor(image, ix, iy);
        pixel = new Color32(c.R, c.G, c.B, 255);
        return true;
    }

    public void Dispose() => Raylib.UnloadImage(image);
}
