/*
 * Checks how AvoidCameraCutout moves a HUD element sideways out from under a camera cutout. Bar
 * starts an offline harness, writes an invented screen into the host's ScreenState and places one
 * coin on a canvas. The tests then step the harness and read the coin's anchored position, or ask
 * CutoutsInCurrentResolution for the rectangles it works from.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.UI;

namespace Game.Tests.City;

/// <summary>A top-bar element kept clear of the display's camera cutout.</summary>
public class AvoidCameraCutoutTests
{
    static async Task<(GameHarness H, RectTransform Coin)> Bar(int width, int height, Rect? safe, params Rect[] cutouts)
    {
        var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var screen = h.Host.ScreenState;
        screen.Width = width;
        screen.Height = height;
        screen.NativeHeight = height;
        screen.SafeArea = safe;
        screen.Cutouts.AddRange(cutouts);
        var canvas = UiPiezas.Lienzo("Hud", 0);
        // Keeps canvas units equal to screen pixels, so cutouts and expected positions can be
        // compared directly.
        canvas.GetComponent<CanvasScaler>()!.Mode = UiScaleMode.ConstantPixelSize;
        // x 400 … 560, y 2330 … 2390 in screen pixels.
        var coin = UiPiezas.Rect("Coin", canvas.Transform, new Vector2(0, 0), new Vector2(400, height - 70), new Vector2(160, 60));
        coin.SceneObject.AddComponent<AvoidCameraCutout>();
        return (h, coin);
    }

    [Fact]
    public async Task Without_reported_cutouts_the_safe_areas_top_inset_stands_for_one_centred_at_the_top()
    {
        var (h, coin) = await Bar(1080, 2400, new Rect(0, 0, 1080, 2310));
        await using var _ = h;
        // With no cutout listed, the 2400 − 2310 = 90 pixel top inset becomes a 144 wide rectangle
        // centred at (1080 − 144) / 2 = 468, with its right edge at 612.
        Assert.Equal([new Rect(468, 2310, 144, 90)], AvoidCameraCutout.CutoutsInCurrentResolution());
        h.Step();
        Assert.Equal(new Vector2(400 + 612 - 400 + 12, 2330), coin.AnchoredPosition);
    }

    [Theory]
    [InlineData(560f, 2330f, 400f)]   // touches the cutout's left edge: stays
    [InlineData(700f, 2330f, 400f)]   // beside it: stays
    [InlineData(300f, 2330f, 624f)]   // overlaps: moves right past it (612) and the margin
    [InlineData(300f, 2390f, 400f)]   // above it: stays
    public async Task Only_an_element_that_overlaps_a_cutout_moves(float cutoutLeft, float cutoutBottom, float expectedX)
    {
        // Sharing an edge is not an overlap: a left edge of 560 meets the coin's right edge and a
        // bottom of 2390 meets its top, and neither moves it.
        var (h, coin) = await Bar(1080, 2400, null, new Rect(cutoutLeft, cutoutBottom, 312, 70));
        await using var _ = h;
        h.Step();
        Assert.Equal(expectedX, coin.AnchoredPosition.X);
    }

    [Fact]
    public async Task Cutouts_reported_from_the_top_are_flipped_and_a_size_change_puts_the_element_back_first()
    {
        var (h, coin) = await Bar(1080, 2400, null, new Rect(450, 0.5f, 200, 80));
        await using var _ = h;
        // Measured from the bottom the same cutout starts at 2400 − 0.5 − 80 = 2319.5.
        Assert.Equal(new Rect(450, 2319.5f, 200, 80), AvoidCameraCutout.CutoutsInCurrentResolution()[0]);
        h.Step();
        Assert.Equal(400 + (650 - 400) + 12, coin.AnchoredPosition.X);
        h.Host.ScreenState.Cutouts.Clear();
        // One pixel of height is enough to count as a size change; with the cutouts gone, the coin
        // must return to 400 instead of staying at 662.
        Screen.SetResolution(1080, 2401, true);
        h.Step();
        Assert.Equal(400f, coin.AnchoredPosition.X);
    }
}
