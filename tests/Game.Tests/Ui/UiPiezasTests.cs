/*
 * Checks the UI building helpers in UiPiezas by making one piece at a time and reading back its
 * component settings and measured sizes. Pieces hang under Root, a fixed 400 by 200 rectangle from
 * which the expected sizes are worked out. The text tests cover styles, fonts, size fitting and
 * the growth done by Creciente; the list tests cover scrolling, row layout and content height.
 * Each test creates a UiHost before it builds anything, and layout is rebuilt explicitly where
 * rows must be measured.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.UI;

namespace Game.Tests.Ui;

public class UiPiezasTests
{
    /// <summary>
    /// The size matters: the widths and heights expected below are derived from 400 by 200, so
    /// changing it changes those results.
    /// </summary>
    static RectTransform Root()
    {
        var o = new SceneObject("Root", typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(400, 200);
        return rt;
    }

    /// <summary>
    /// The first column only names the row in the test output; the test itself ignores it.
    /// </summary>
    public static TheoryData<string, TextStyle> Styles => new()
    {
        { "plain", new TextStyle(24, Color.White) },
        { "left bold", new TextStyle(30, Color.Red, TextAlignment.MiddleLeft, Weight: FontStyles.Bold) },
        { "one line, markup read", new TextStyle(18, new Color(0.2f, 0.8f, 0.2f, 1), TextAlignment.TopRight) { Wrap = false, Literal = false } },
        { "kit face, upper case", new TextStyle(40, Color.Black, TextAlignment.BottomCenter, TextFace.Kit, FontStyles.UpperCase) },
        { "start-up face", new TextStyle(36, Color.Gray, Face: TextFace.Rajdhani) },
        { "cut with an ellipsis", new TextStyle(22, Color.White) { Overflow = TextOverflow.Ellipsis } },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_text_takes_every_setting_of_its_style(string _, TextStyle style)
    {
        using var h = new UiHost();
        var t = UiPiezas.Texto(Root(), "Label", "<b>x</b>", style);

        // RichText is the opposite of Literal: a literal text must not have its tags interpreted,
        // hence the negated value.
        Assert.Equal((style.Size, style.Color, style.Alignment, style.Weight, style.Wrap, !style.Literal),
            (t.FontSize, t.Color, t.Alignment, t.Styles, t.WordWrap, t.RichText));
        // With markup read, the tags vanish and "x" remains; a literal text keeps all of
        // "<b>x</b>".
        Assert.Equal(style.Literal ? "<b>x</b>" : "x", t.ParsedText);
        // A style without an overflow mode leaves the toolkit's default, taken here from fresh
        // TextSettings so that the value is not repeated in the test.
        Assert.Equal(style.Overflow ?? new TextSettings().Overflow, t.Overflow);
        Assert.False(t.RaycastTarget);
        var font = style.Face switch
        {
            TextFace.Kit => ZeqKitV3.Fuente(),
            TextFace.Rajdhani => Resources.Load<Font>("UI/V3/Rajdhani-Bold"),
            _ => null,
        };
        Assert.Equal(font?.Name, t.Font?.Name);
        // The name comparison above also passes when both fonts are null, so this makes sure that
        // a face asking for a font really got one.
        if (style.Face != TextFace.Renderer) Assert.NotNull(t.Font);
    }

    [Fact]
    public void A_font_the_screen_holds_wins_over_the_face()
    {
        using var h = new UiHost();
        var own = ZeqKitV3.FuenteCifras()!;
        // The style names the Kit face as well, so the test shows which of the two wins when both
        // are given.
        var t = UiPiezas.Texto(Root(), "Label", "x", new TextStyle(20, Color.White, Face: TextFace.Kit) { Font = own });
        Assert.Same(own, t.Font);
    }

    /// <summary>
    /// A null floor leaves the range at 18 to 72, with or without fitting. With a floor, the size
    /// is the top and the floor is capped by it: floor 10 with size 32 gives 10 to 32, floor 10
    /// with size 8 gives 8 to 8.
    /// </summary>
    [Theory]
    [InlineData(false, null, 20f, 18f, 72f)]    // no fitting: the text's own range stays
    [InlineData(true, null, 20f, 18f, 72f)]     // fitting in the text's own range
    [InlineData(true, 10f, 32f, 10f, 32f)]      // from the size down to the floor
    [InlineData(true, 10f, 8f, 8f, 8f)]         // a floor above the size stops at the size
    public void Auto_size_fits_between_the_floor_and_the_size(bool autoSize, float? floor, float size, float min, float max)
    {
        using var h = new UiHost();
        var t = UiPiezas.Texto(Root(), "Label", "x", new TextStyle(size, Color.White) { AutoSize = autoSize, MinSize = floor });
        Assert.Equal((autoSize, min, max), (t.AutoSize, t.MinSize, t.MaxSize));
    }

    /// <summary>
    /// The readable size is 24. A fixed 17 becomes a fitting range of 17 to 24, a range of 10 to 20
    /// becomes 10 to 24, and 30 is already above it, so fitting stays off and the range untouched.
    /// </summary>
    [Theory]
    [InlineData(false, 17f, 17f, true, 17f, 24f)]    // a small fixed size grows to the readable size, never under its own
    [InlineData(true, 10f, 20f, true, 10f, 24f)]     // a small fitting range keeps its floor and reaches the readable size
    [InlineData(false, 30f, 30f, false, 18f, 72f)]   // a size already readable is left as it was
    public void A_small_label_grows_to_the_readable_size(bool autoSize, float size, float top, bool grows, float min, float max)
    {
        using var h = new UiHost();
        var t = UiPiezas.Texto(Root(), "Label", "x", new TextStyle(size, Color.White) { AutoSize = autoSize, MinSize = autoSize ? size : null });
        // The style used size as both floor and top, giving 10 to 10, so the top is raised to 20
        // here to get the range the row describes before Creciente runs.
        if (autoSize) t.MaxSize = top;
        t.Creciente();
        Assert.Equal((grows, min, max), (t.AutoSize, t.MinSize, t.MaxSize));
        // A grown label must stay on one line, so a long text is met by a smaller size and not by
        // a line break.
        if (grows) Assert.False(t.WordWrap);
    }

    [Theory]
    [InlineData("x", 24f)]
    [InlineData("a label far too long for the box it was given", 10f)]
    public void A_grown_label_fills_its_box_as_far_as_it_allows(string text, float drawn)
    {
        using var h = new UiHost();
        // The box is 60 by 40. A single "x" has room for the full 24, while the long text is
        // reduced to its floor, the original 10, and no further even if it is still too wide.
        var rt = UiPiezas.Rect("Box", Root(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 40));
        var t = UiPiezas.Texto(rt, text, new TextStyle(10, Color.White)).Creciente();
        Assert.Equal(drawn, t.DisplayedFontSize);
    }

    [Fact]
    public void A_named_text_covers_its_parent_or_the_anchors_given()
    {
        using var h = new UiHost();
        var root = Root();
        var full = UiPiezas.Texto(root, "Full", "x", new TextStyle(20, Color.White));
        // Anchors from (0.5, 0) to (1, 1) cover the right half of the parent: half of 400 wide and
        // the full 200 high.
        var half = UiPiezas.TextoEn(root, "Half", "x", new TextStyle(20, Color.White), new Vector2(0.5f, 0), Vector2.One);
        Assert.Same(root, full.Transform.Parent);
        Assert.Equal((400f, 200f), (full.RectTransform.Width, full.RectTransform.Height));
        Assert.Equal((200f, 200f), (half.RectTransform.Width, half.RectTransform.Height));
        Assert.Equal("Half", half.SceneObject.Name);
    }

    /// <summary>
    /// After the name and style come the expected movement, wheel step, inertia, horizontal and
    /// vertical. The last row sets its own values, so the theory covers more than the ready-made
    /// styles.
    /// </summary>
    public static TheoryData<string, ScrollStyle, MovementType, float, bool, bool, bool> Scrolls => new()
    {
        { "clamped", ScrollStyle.Clamped, MovementType.Clamped, 1f, true, false, true },
        { "clamped with the wheel step", ScrollStyle.ClampedWheel, MovementType.Clamped, 40f, true, false, true },
        { "elastic", ScrollStyle.Elastic, MovementType.Elastic, 40f, true, false, true },
        { "the toolkit's own", ScrollStyle.Plain, MovementType.Elastic, 1f, true, false, true },
        { "still", ScrollStyle.Still, MovementType.Elastic, 1f, true, false, false },
        { "both ways, no coasting", new ScrollStyle(MovementType.Clamped, Inertia: false) { Horizontal = true }, MovementType.Clamped, 1f, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void A_list_scrolls_as_its_style_says_with_the_shared_elastic_settings(string _, ScrollStyle style, MovementType movement,
        float wheel, bool inertia, bool horizontal, bool vertical)
    {
        using var h = new UiHost();
        var view = Root();
        // Lista puts the ScrollRect on the view it is given and returns the two rectangles it
        // creates below it, which the scroll must then refer to.
        var (viewport, content) = UiPiezas.Lista(view.SceneObject, "Mask", "Content", new ListStyle(new Padding(12, 12, 8, 8), 30, style));
        var s = view.SceneObject.GetComponent<ScrollRect>()!;

        Assert.Equal((movement, wheel, inertia, horizontal, vertical), (s.MovementType, s.ScrollSensitivity, s.Inertia, s.Horizontal, s.Vertical));
        // These two values are the same for each row, so they are fixed here and are not part of
        // the table.
        Assert.Equal((0.1f, 0.135f), (s.Elasticity, s.DecelerationRate));
        Assert.Same(viewport, s.Viewport);
        Assert.Same(content, s.Content);
        Assert.NotNull(viewport.SceneObject.GetComponent<RectMask>());
    }

    [Fact]
    public void A_list_column_stacks_its_rows_from_the_top_and_grows_with_them()
    {
        using var h = new UiHost();
        var view = Root();
        var content = UiPiezas.Lista(view.SceneObject, "Mask", "Content", new ListStyle(new Padding(12, 12, 8, 8), 30, ScrollStyle.Clamped)).Content;
        // The rows state only a preferred height; the column controls their heights, so each
        // becomes 100 high.
        for (int i = 0; i < 3; i++)
            SceneObject.Create("Row" + i, content, typeof(RectTransform), typeof(LayoutElement)).GetComponent<LayoutElement>()!.PreferredHeight = 100;
        // Sizes are not final until layout has run, so it is forced here before any height or
        // width is read.
        UiLayout.RebuildNow(view);

        var column = content.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal((Alignment.UpperCenter, true, true, true, false),
            (column.ChildAlignment, column.ChildControlWidth, column.ChildControlHeight, column.ChildForceExpandWidth, column.ChildForceExpandHeight));
        // Top padding 8, three rows of 100, two gaps of 30 and bottom padding 8 make 376. There is
        // one gap fewer than rows. The last argument is the number of decimals compared.
        Assert.Equal(8 + 3 * 100 + 2 * 30 + 8, content.Height, 3);
        // The row fills the view's width less the side paddings: 400 - 12 - 12 = 376.
        Assert.Equal(400 - 24, ((RectTransform)content.GetChild(0)).Width, 3);
        // With the pivot at the top centre, added height extends downwards and the first row keeps
        // its place.
        Assert.Equal(new Vector2(0.5f, 1), content.Pivot);
    }

    /// <summary>
    /// Without Fit there is no ContentSizeFitter, so the column does not resize itself to its rows.
    /// ControlHeight is false in both rows and must reach the layout group whatever Fit says.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_column_without_fitting_keeps_its_own_height(bool fit, bool hasFitter)
    {
        using var h = new UiHost();
        var content = UiPiezas.Columna(Root(), "Content", new ListStyle(default, 6, ScrollStyle.Plain) { Fit = fit, ControlHeight = false });
        Assert.Equal(hasFitter, content.SceneObject.GetComponent<ContentSizeFitter>() != null);
        Assert.False(content.SceneObject.GetComponent<VerticalLayoutGroup>()!.ChildControlHeight);
    }
}
