/*
 * Follows a texture from its first drawing through release, read-back, change and the closing of
 * the window. Pattern makes the pixels, Open starts a small window host, and Show puts the texture
 * on a canvas so that the next host.Frame() draws it. PixelsReleased then tells whether the CPU
 * copy is gone. Reading pixels brings that copy back, so the tests check the flag before they read
 * anything.
 */
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;

namespace Window.Tests;

/// <summary>
/// A texture the window has uploaded lets go of its CPU pixels; reads, changes and the window's close bring them back
/// as they were.
/// </summary>
public class TextureReleaseWindowTests
{
    // Every pixel different (its coordinates in red and green), with alpha, so a read-back in the wrong order shows.
    static Texture2D Pattern(int size)
    {
        // Sizes up to 64 keep each channel within a byte: at 63 the red is 252, and the lowest
        // alpha is 255 - 63 - 63 = 129. A larger size would wrap red and green, and pixels would
        // no longer be told apart by them.
        var t = new Texture2D(size, size) { Name = "pattern" };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = new Color32((byte)(x * 4), (byte)(y * 4), (byte)(x ^ y), (byte)(255 - x - y));
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static WindowHost Open()
    {
        Log.ToConsole = false;
        // A new folder name for each host keeps one test's data away from another's.
        var data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        return new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
            new WindowOptions { Width = 540, Height = 960, FrameStep = WindowRun.FrameStep, Resizable = false, Audio = false });
    }

    // The texture on a full-screen image of a canvas.
    static void Show(Texture2D t)
    {
        var root = new SceneObject("ReleaseCanvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var rt = (RectTransform)SceneObject.Create("Picture", root.Transform, typeof(RectTransform)).Transform;
        // Filling the canvas is what lets the screenshot check below measure nearly the whole
        // window.
        rt.Stretch();
        rt.SceneObject.AddComponent<Image>().Sprite = Sprite.Create(t);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(63, false)]
    public void A_drawn_texture_reads_back_the_pixels_it_was_made_with(int size, bool released)
    {
        using var host = Open();
        var t = Pattern(size);
        // The pixels and the PNG are taken before the first frame, while the CPU copy is certain
        // to be the one just made.
        var made = t.GetPixels();
        var png = t.EncodeToPng();
        Show(t);
        host.Frame();
        host.Frame();
        Assert.Equal(released, t.PixelsReleased);
        // Four bytes a pixel, released or not: 16384 for size 64 and 15876 for size 63.
        Assert.Equal(size * size * 4L, t.RuntimeMemoryBytes);
        // Pixels are stored row by row, so (7, 5) is at 5 * size + 7, and Pattern put (28, 20, 2,
        // 243) there. This single read is also what restores a released texture, as the next line
        // checks.
        Assert.Equal(made[5 * size + 7], t.GetPixel(7, 5));
        Assert.False(t.PixelsReleased);
        Assert.Equal(made, t.GetPixels());
        Assert.Equal(png, t.EncodeToPng());
    }

    [Fact]
    public void A_change_to_a_released_texture_keeps_its_other_pixels_and_reaches_the_screen()
    {
        using var host = Open();
        var t = Pattern(64);
        var made = t.GetPixels();
        Show(t);
        host.Frame();
        Assert.True(t.PixelsReleased);
        // The write comes while the CPU copy is gone, so the other pixels must be restored before
        // this one changes. Its index in the expected array is 2 * 64 + 3 = 131.
        t.SetPixel(3, 2, new Color32(1, 2, 3, 4));
        var expected = (Color32[])made.Clone();
        expected[2 * 64 + 3] = new Color32(1, 2, 3, 4);
        Assert.Equal(expected, t.GetPixels());

        // A whole new picture needs nothing read back; once changed, the texture keeps its pixels.
        host.Frame();
        var green = Enumerable.Repeat(new Color32(20, 200, 40, 255), 64 * 64).ToArray();
        t.SetPixels(green);
        t.Apply();
        var path = WindowRun.ShotPath("texture-release-change");
        // The screenshot is requested first and taken by the frame that follows.
        host.ScreenshotNextFrame(path);
        host.Frame();
        Assert.False(t.PixelsReleased);
        Assert.Equal(green, t.GetPixels());
        using var shot = new Shot(path);
        // The rectangle leaves a margin of 40 pixels on each side of the 540 by 960 window.
        Assert.True(shot.Share(new Rect(40, 40, 460, 880), p => p.g > 180 && p.r < 40 && p.b < 60) > 0.99, "the new picture is on the screen");
    }

    [Fact]
    public void A_released_texture_outlives_its_window_with_its_pixels()
    {
        var t = Pattern(64);
        var made = t.GetPixels();
        using (var host = Open())
        {
            Show(t);
            host.Frame();
            Assert.True(t.PixelsReleased);
        }
        // Checked after the host is disposed and before any read, which shows that closing the
        // window restored the pixels and not the GetPixels call below.
        Assert.False(t.PixelsReleased);
        Assert.Equal(made, t.GetPixels());
    }
}
