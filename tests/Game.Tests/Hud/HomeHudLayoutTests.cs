/*
 * Checks where the home HUD's nodes end up by comparing measured positions and sizes with a table
 * of expected numbers. Each row enters the city afresh through the fixture, finds one node by
 * path, turns a measure code into a number and compares it within a small tolerance. The x and y
 * codes read the anchored position, so they depend on the node's anchors, while cx and cy go
 * through FromBottomLeft, which divides out the HUD's scale. A second test checks the portrait
 * width the HUD works out for several canvas widths.
 */
using Engine;
using Engine.UI;
using static Game.Tests.Hud.HomeHudFixture;

namespace Game.Tests.Hud;

public class HomeHudLayoutTests
{
    // On the 1080 × 1920 portrait canvas. "^" marks a node of the city canvas rather than of the home screen.
    // x, y: anchored position; w, h: size; side: a square's side; cx, cy: centre from the HUD's left and bottom edges.
    [Theory]
    [InlineData("ResourceBar", "y", -176)]
    [InlineData("ResourceBar", "h", 56)]
    [InlineData("ResourceBar", "w", 1080)]
    [InlineData("ResourceBar/food", "x", 59.4)]
    [InlineData("ResourceBar/metal", "x", 258.12)]
    [InlineData("ResourceBar/fuel", "x", 456.84)]
    [InlineData("ResourceBar/alloy", "x", 655.56)]
    [InlineData("ResourceBar/diamonds", "x", 854.28)]
    [InlineData("ResourceBar/food", "w", 160.32)]
    [InlineData("ResourceBar/diamonds", "w", 160.32)]
    [InlineData("ResourceBar/food", "y", -6)]
    [InlineData("ResourceBar/food", "h", 44)]
    [InlineData("Chapter", "x", 212)]
    [InlineData("Quest", "x", 540)]
    [InlineData("Shop", "x", 868)]
    [InlineData("Quest", "y", -326)]          // below the bar: its lower edge -232, 8, half of 172
    [InlineData("Quest/Quest", "side", 172)]
    [InlineData("AvatarMarco", "x", 20)]
    [InlineData("AvatarMarco", "y", -20)]
    [InlineData("AvatarMarco", "w", 120)]
    [InlineData("AvatarMarco", "h", 156)]
    [InlineData("Panel/Chasis", "w", 1080)]
    [InlineData("Panel/Chasis", "h", 248.74)]
    [InlineData("Panel/Chasis", "cx", 540)]
    [InlineData("Panel/Chasis", "cy", 0)]     // its pivot is its bottom edge
    [InlineData("Panel/Bottom Button/World Effect/World", "side", 135.57)]
    [InlineData("Panel/Bottom Button/World Effect/World", "cx", 311.36)]
    [InlineData("Panel/Bottom Button/World Effect/World", "cy", 124.09)]
    [InlineData("Panel/Bottom Button/Bag", "side", 81.57)]
    [InlineData("Panel/Bottom Button/Bag", "cx", 495.77)]
    [InlineData("Panel/Bottom Button/Bag", "cy", 78.13)]
    [InlineData("Panel/Bottom Button/Mail", "cx", 635.94)]
    [InlineData("Panel/Bottom Button/Alliance", "cx", 780.70)]
    [InlineData("Panel/Bottom Button/Alliance", "cy", 78.13)]
    // Every dock label sits at the same height just above the dock's bottom edge: 0.72 of a 46-unit art label.
    [InlineData("Panel/Bottom Button/World Effect/World/World", "cy", 19.03)]
    [InlineData("Panel/Bottom Button/Bag/BAG", "cy", 19.03)]
    [InlineData("Panel/Bottom Button/Alliance/Alliance", "cy", 19.03)]
    [InlineData("Global Chat", "cx", 649.72)]
    [InlineData("Global Chat", "cy", 208.53)]
    [InlineData("Global Chat", "w", 443.49)]
    [InlineData("^BotonFederacion", "x", -176)]
    [InlineData("^BotonOficiales", "x", -10)]
    [InlineData("^BotonOficiales", "y", -8)]
    [InlineData("^BotonOficiales", "w", 162)]
    [InlineData("^BotonOficiales", "h", 160)]
    [InlineData("^WarBanner", "y", -452)]
    [InlineData("^WarBanner", "w", 780)]
    [InlineData("^WarBanner", "h", 64)]
    public async Task The_HUD_is_laid_out_for_a_1080_wide_portrait_canvas(string path, string measure, double expected)
    {
        await using var h = await CityAsync();
        // The mark is cut off before the search, so "^WarBanner" looks for "WarBanner" under the
        // city canvas. Other paths go through Rect, which throws with the path in its message when
        // the node is missing.
        var node = path.StartsWith('^') ? (RectTransform)CanvasObject.Transform.Find(path[1..])! : Rect(path);
        // A "side" row also demands a square: a 172 by 160 node yields NaN, and since a comparison
        // with NaN is false, the assertion below fails.
        double actual = measure switch
        {
            "x" => node.AnchoredPosition.X,
            "y" => node.AnchoredPosition.Y,
            "w" => node.Width,
            "h" => node.Height,
            "side" => node.Width == node.Height ? node.Width : double.NaN,
            "cx" => FromBottomLeft(node).X,
            "cy" => FromBottomLeft(node).Y,
            _ => throw new ArgumentException(measure),
        };
        // Expected values have at most two decimals, so the tolerance leaves room for rounding and
        // float error: 135.57 accepts roughly 135.56 to 135.58.
        Assert.True(Math.Abs(actual - expected) <= 0.011, $"{path} {measure}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The width passed in is capped at 1080: 900 comes back unchanged, while 2400 comes back as
    /// 1080.
    /// </summary>
    [Fact]
    public async Task The_portrait_width_is_the_canvas_shorter_side_when_narrower()
    {
        await using var h = await CityAsync();
        var hud = LiveHud;
        Assert.Equal(1080, hud.AnchoVertical(1080));
        Assert.Equal(900, hud.AnchoVertical(900));
        Assert.Equal(1080, hud.AnchoVertical(2400));
    }
}
