/*
 * Checks the UI layout engine by building small trees under a fresh canvas and comparing the
 * resulting rectangles with sizes worked out by hand. The cases run from plain anchor arithmetic,
 * through horizontal, vertical and grid groups, size and aspect fitters, to which canvases a pass
 * visits. A test usually builds rectangles, attaches layout components, then calls Host.Step,
 * UiLayout.RebuildNow or Canvas.ForceUpdateCanvases before measuring, because sizes imposed by a
 * group are not there until a pass has run. Edges turns a child's place into distances from its
 * parent's left and top, and Near compares them with a tolerance.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Ui;

using Text = Engine.UI.Text;

public class UiLayoutTests : UiTest
{
    /// <summary>
    /// The tolerance is absolute, in canvas units unless the caller passes another value, so the
    /// expected numbers can be rounded to two or three decimals. A NaN result fails as well, since
    /// a comparison with NaN is false.
    /// </summary>
    static void Near(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Y grows upwards in anchor space, so 1 is the top. Used as anchor minimum, maximum and pivot
    /// together, it makes the anchored position the offset of the element's top-left corner from
    /// the parent's, with negative y going down.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>Left edge and top edge of a child measured from its parent's left and top edges.</summary>
    static (float left, float top) Edges(RectTransform child)
    {
        // The parent must exist and be a RectTransform; a plain transform makes the cast throw.
        var parent = (RectTransform)child.Parent!;
        // LocalPosition is the child's pivot measured from the parent's pivot, and each Rect is
        // measured from its own pivot. Adding the child's xMin and taking away the parent's
        // therefore cancels both pivots. Scale and rotation of the child are not taken into
        // account.
        float left = child.LocalPosition.X + child.Rect.xMin - parent.Rect.xMin;
        // The subtraction is reversed compared with the left edge so that a distance downwards
        // comes out positive although y grows upwards.
        float top = parent.Rect.yMax - (child.LocalPosition.Y + child.Rect.yMax);
        return (left, top);
    }

    // Home HUD resource bar on a 1080-wide canvas: slot j at x = v·0.055 + j·(v·0.154 + v·0.03), width v·0.154 − 6.
    [Theory]
    [InlineData(0, 59.4f, 160.32f)]
    [InlineData(1, 258.12f, 160.32f)]
    [InlineData(2, 456.84f, 160.32f)]
    [InlineData(3, 655.56f, 160.32f)]
    [InlineData(4, 854.28f, 160.32f)]
    public void Resource_bar_slots(int j, float x, float width)
    {
        var canvas = MakeCanvas();
        // Anchored across the full top edge, so the width is the canvas width plus a size delta of
        // 0, and the pivot at the top makes -176 the distance from the canvas top to the top of
        // the bar.
        var bar = Rect("ResourceBar", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -176), new Vector2(0, 56));
        Near(1080, bar.Width);
        Near(56, bar.Height);
        // With the pivot on the top edge, half the height below it is the bar's centre line: -176
        // - 28 = -204. The side button test starts from this same number.
        Near(-204, bar.AnchoredPosition.Y - bar.SizeDelta.Y * 0.5f);
        var (_, barTop) = Edges(bar);
        Near(176, barTop);

        float v = bar.Width;
        // One step is 166.32 + 32.4 = 198.72 at a width of 1080, so slot 1 starts at 59.4 + 198.72
        // = 258.12. The 6 is taken off the width alone, 166.32 - 6 = 160.32, and does not shorten
        // the step.
        var slot = Rect("slot", bar, TopLeft, TopLeft, TopLeft, new Vector2(v * 0.055f + j * (v * 0.154f + v * 0.03f), -6), new Vector2(v * 0.154f - 6, 44));
        var (left, top) = Edges(slot);
        Near(x, left);
        Near(6, top);
        Near(width, slot.Width);
        Near(44, slot.Height);
    }

    // Side buttons under the bar: centres at v·0.15 + 50, v·0.5 and v − v·0.15 − 50; y0 − 8 − h/2 with y0 = −204.
    [Theory]
    [InlineData("Chapter", 212f)]
    [InlineData("Quest", 540f)]
    [InlineData("Shop", 868f)]
    public void Side_buttons_under_the_bar(string name, float centreX)
    {
        var canvas = MakeCanvas();
        float v = canvas.RectTransform.Width;
        float x = name switch { "Chapter" => v * 0.15f + 50, "Quest" => v * 0.5f, _ => v - v * 0.15f - 50 };
        // The anchor is the canvas's top-left corner but the pivot is the button's centre, so x
        // and y place the centre. For Chapter x is 162 + 50 = 212, and y is 272 below the top.
        var b = Rect(name, canvas.Transform, TopLeft, TopLeft, new Vector2(0.5f, 0.5f), new Vector2(x, -204 - 8 - 60), new Vector2(120, 120));
        var c = b.GetWorldCorners();
        // Corner 0 is bottom left and corner 2 top right, so their mean is the centre. World and
        // canvas units agree here because the test expects a scale factor of 1.
        Near(centreX, (c[0].X + c[2].X) / 2);
        // The centre lies at 1920 - 272 = 1648, and half the height of 120 below it gives a bottom
        // edge of 1588.
        Near(1920 - 212 - 120, c[0].Y);
    }

    // Bottom dock on a 1080-wide root, s = 1080/1880: accesses placed by world position at the root's points.
    [Theory]
    [InlineData("World", 542, 216, 236, 311.36f, 124.09f, 135.57f)]
    [InlineData("Bag", 863, 136, 142, 495.77f, 78.13f, 81.57f)]
    [InlineData("Mail", 1107, 136, 142, 635.94f, 78.13f, 81.57f)]
    [InlineData("Alliance", 1359, 136, 142, 780.70f, 78.13f, 81.57f)]
    public void Dock_accesses_scale_from_the_art(string name, float artX, float artY, float artSide, float centreX, float centreY, float side)
    {
        var canvas = MakeCanvas();
        var root = canvas.RectTransform;
        // The panel sits 40 above the canvas bottom. That offset would shift anything placed by
        // anchors inside it, which is why the elements below are placed through the root's points
        // and should not show the 40.
        var panel = Rect("Panel", root, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(0, 260));
        var buttons = Rect("Bottom Button", panel);
        float v = root.Width, s = v / 1880f;
        Near(0.574468f, s, 1e-6f);
        var chassis = Rect("Chasis", panel);
        // Position places the pivot, so the pivot has to be at the bottom centre for the chassis
        // to stand on the root's lower edge.
        chassis.Pivot = new Vector2(0.5f, 0);
        chassis.SizeDelta = new Vector2(v, s * 433);
        // Rect.xMin and yMin are measured from the root's pivot, so adding them turns a distance
        // from the bottom-left corner into a local point that TransformPoint can take to world
        // space.
        chassis.Position = root.TransformPoint(new Vector3(root.Rect.xMin + v * 0.5f, root.Rect.yMin, 0));
        Near(1080, chassis.Width);
        Near(248.74f, chassis.Height);

        var access = Rect(name, buttons);
        access.SizeDelta = new Vector2(s * artSide, s * artSide);
        // Art coordinates count from the bottom-left corner and shrink by s. For World, 542 ×
        // 0.574468 = 311.36 across and 216 × 0.574468 = 124.09 up, with a side of 236 × 0.574468 =
        // 135.57.
        access.Position = root.TransformPoint(new Vector3(root.Rect.xMin + s * artX, root.Rect.yMin + s * artY, 0));
        var c = access.GetWorldCorners();
        // Going back through the root's own space removes the canvas scale and the offsets of the
        // parents in between, so the checks below compare plain canvas units.
        var bl = root.InverseTransformPoint(c[0]);
        var tr = root.InverseTransformPoint(c[2]);
        Near(side, tr.X - bl.X);
        Near(centreX, (bl.X + tr.X) / 2 - root.Rect.xMin);
        Near(centreY, (bl.Y + tr.Y) / 2 - root.Rect.yMin);
    }

    // Brand render frame: a square of 0.92 × the smaller side, 478.4 while the frame is not laid out (side under 40).
    [Theory]
    [InlineData(300, 500, 276)]
    [InlineData(0, 0, 478.4f)]
    [InlineData(-500, 300, 276)]
    public void Brand_frame_square_from_its_rect(float w, float h, float side)
    {
        var canvas = MakeCanvas();
        var frame = Rect("Frame", canvas.Transform);
        frame.SizeDelta = new Vector2(w, h);
        // Both sides are made positive before the smaller is taken. A frame of -500 × 300 gives
        // 300 and a side of 0.92 × 300 = 276; without the absolute value, -500 would win and fall
        // into the branch for frames not laid out.
        float smaller = MathF.Min(MathF.Abs(frame.Width), MathF.Abs(frame.Height));
        var logo = Rect("Logo3D", frame);
        logo.SizeDelta = smaller < 40 ? new Vector2(478.4f, 478.4f) : new Vector2(0.92f * smaller, 0.92f * smaller);
        Near(side, logo.Width);
        Near(side, logo.Height);
        // Anchors and pivot are centred by default, so resizing the logo leaves it on the frame's
        // centre.
        Assert.Equal(Vector3.Zero, logo.LocalPosition);
    }

    // March panel leader grid: four columns, spacing 8 × 8, upper centre, cells from the laid-out area.
    [Theory]
    [InlineData(4, 219, 110, new float[] { 0, 227, 454, 681 }, new float[] { 0, 0, 0, 0 })]
    [InlineData(9, 219, 94.6667f, new float[] { 0, 227, 454, 681, 0, 227, 454, 681, 0 }, new float[] { 0, 0, 0, 0, 102.6667f, 102.6667f, 102.6667f, 102.6667f, 205.3333f })]
    [InlineData(1, 219, 110, new float[] { 340.5f }, new float[] { 0 })]
    public void Leader_grid_cells(int leaders, float cellW, float cellH, float[] xs, float[] ys)
    {
        var canvas = MakeCanvas();
        var area = Rect("Rejilla", canvas.Transform);
        area.SizeDelta = new Vector2(900, 300);
        var grid = area.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        // The alignment centres the columns that are in use, not all four: a single card of 219 in
        // an area of 900 starts at (900 - 219) / 2 = 340.5.
        grid.ConstraintCount = 4;
        grid.Spacing = new Vector2(8, 8);
        grid.ChildAlignment = Alignment.UpperCenter;
        var cards = new List<RectTransform>();
        for (int i = 0; i < leaders; i++) cards.Add(Rect("Card" + i, area));
        // The area is laid out once before its width and height are read for the cell size. The
        // new cell size then needs the second rebuild below to reach the cards.
        UiLayout.RebuildNow(area);
        int rows = (int)MathF.Ceiling(leaders / 4f);
        // Three gaps of 8 leave (900 - 24) / 4 = 219 for a column. Nine leaders need 3 rows, so
        // the height is (300 - 16) / 3 = 94.667; with one row 300 would be available and the cap
        // of 110 applies. The Math.Max calls keep the gaps from going negative and the divisor
        // from being zero when there are no rows.
        grid.CellSize = new Vector2((area.Width - 3 * 8) / 4, MathF.Min(110, (area.Height - 8 * Math.Max(0, rows - 1)) / Math.Max(1, rows)));
        UiLayout.RebuildNow(area);
        Near(cellW, grid.CellSize.X);
        for (int i = 0; i < leaders; i++)
        {
            var (left, top) = Edges(cards[i]);
            Near(xs[i], left);
            Near(ys[i], top);
            Near(cellH, cards[i].Height);
            Near(cellW, cards[i].Width);
        }
        // Axis 1 is the vertical one. Nine leaders ask for 3 × 94.667 + 2 × 8 = 300, exactly the
        // height of the area.
        Near(rows * cellH + (rows - 1) * 8, UiLayout.GetPreferredSize(area, 1));
    }

    // March panel formation list: padding 12/12/8/8, spacing 30, upper centre, rows full width at their preferred height.
    [Fact]
    public void Formation_list_rows_stack_with_padding_and_spacing_and_the_content_grows()
    {
        var canvas = MakeCanvas();
        var mask = Rect("Mask", canvas.Transform);
        mask.SizeDelta = new Vector2(1056, 400);
        // Stretched across the mask with no size of its own in height, so the width of 1056 comes
        // from the mask and the height has to come from the fitter.
        var content = Rect("Content", mask, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new Padding(12, 12, 8, 8);
        list.Spacing = 30;
        list.ChildAlignment = Alignment.UpperCenter;
        list.ChildControlWidth = true;
        list.ChildControlHeight = true;
        // Forced expansion makes the rows fill 1056 - 12 - 12 = 1032, although their elements
        // prefer only 1000.
        list.ChildForceExpandWidth = true;
        list.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        float[] heights = { 58, 72, 58 };
        var rows = new List<RectTransform>();
        foreach (var h in heights)
        {
            var row = Rect("Row", content);
            var le = row.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 1000;
            le.PreferredHeight = h;
            rows.Add(row);
        }
        // Sizes that groups impose arrive in the layout pass, not before.
        Near(100, rows[0].Height);
        Host.Step();
        // The fitter takes the group's preferred height: 8 + 58 + 30 + 72 + 30 + 58 + 8 = 264.
        Near(264, content.Height);
        // Each top is the previous one plus that row's height and the spacing: 8, then 8 + 58 + 30
        // = 96, then 96 + 72 + 30 = 198.
        float[] tops = { 8, 96, 198 };
        for (int i = 0; i < rows.Count; i++)
        {
            var (left, top) = Edges(rows[i]);
            Near(12, left);
            Near(tops[i], top);
            Near(1032, rows[i].Width);
            Near(heights[i], rows[i].Height);
        }
    }

    // Resource popup list: three active rows share a 696-high list with spacing 20: each (696 − 40) / 3.
    [Fact]
    public void Shared_list_height_from_a_computed_share()
    {
        var canvas = MakeCanvas();
        var list = Rect("List", canvas.Transform);
        list.SizeDelta = new Vector2(800, 696);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20;
        group.ChildAlignment = Alignment.UpperCenter;
        group.ChildControlHeight = true;
        group.ChildControlWidth = true;
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        // Two gaps of 20 separate three rows, which leaves 656 to share, about 218.67 each. The
        // share is handed over as a preferred height, so the group does no dividing itself.
        float share = (696 - 40) / 3f;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            var row = Rect("Row" + i, list);
            var le = row.SceneObject.AddComponent<LayoutElement>();
            le.PreferredHeight = share;
            le.FlexibleHeight = 0;
            rows.Add(row);
        }
        // The fourth row has the same preferred height as the others, so if the group still
        // counted it, the rows would no longer fit and the preferred height would be 20 + 218.67
        // too large.
        rows[3].SceneObject.SetActive(false);
        Host.Step();
        for (int i = 0; i < 3; i++)
        {
            Near(share, rows[i].Height);
            Near(i * (share + 20), Edges(rows[i]).top);
        }
        Near(696, UiLayout.GetPreferredSize(list, 1));
    }

    // Siege cells by anchor fractions: one siege spans the row; four take 0.2425 each at 0, 0.2525, 0.505, 0.7575.
    [Theory]
    [InlineData(1, 0, 0, 1)]
    [InlineData(4, 0, 0, 0.2425f)]
    [InlineData(4, 1, 0.2525f, 0.2425f)]
    [InlineData(4, 2, 0.505f, 0.2425f)]
    [InlineData(4, 3, 0.7575f, 0.2425f)]
    public void Anchor_fraction_cells(int count, int index, float start, float width)
    {
        var canvas = MakeCanvas();
        var row = Rect("Row", canvas.Transform);
        row.SizeDelta = new Vector2(1000, 120);
        // Four cells and three gaps fill the row exactly: 4 × 0.2425 + 3 × 0.01 = 1. A single cell
        // has no neighbour, so it takes the whole width with no gap.
        float w = count == 1 ? 1 : 0.2425f, gap = count == 1 ? 0 : 0.01f;
        var cell = Rect("Cell", row);
        cell.SetAnchors(new Vector2(index * (w + gap), 0), new Vector2(index * (w + gap) + w, 1));
        // Zero offsets put the cell's edges right on its anchors, so cell 2 starts at 2 × 0.2525 ×
        // 1000 = 505. Without this call the cell would not be tied to the fractions alone.
        cell.SetOffsets(Vector2.Zero, Vector2.Zero);
        Near(start * 1000, Edges(cell).left, 0.05f);
        Near(width * 1000, cell.Width, 0.05f);
    }

    /// <summary>
    /// Inside the padding 380 is available, 16 of it for gaps. With control and expansion the
    /// preferred 50, 60 and 70 leave 184, so each child gains 61.333. With control only, the block
    /// of 196 is centred at 10 + 92 = 102. With neither, three children of 40 make 136 and start at
    /// 10 + 122 = 132. With expansion only, slots grow to 121.333 but the children keep 40 and sit
    /// centred in them, the first at 10 + 40.667 = 50.667.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, float[], float[]> HorizontalCases => new()
    {
        // control w, control h, expand w, expand h, lefts, widths   (row 400 wide, padding 10/10/4/4, spacing 8)
        { true, true, true, true, new float[] { 10, 129.333f, 258.667f }, new float[] { 111.333f, 121.333f, 131.333f } },
        { true, true, false, false, new float[] { 102, 160, 228 }, new float[] { 50, 60, 70 } },
        { false, false, false, false, new float[] { 132, 180, 228 }, new float[] { 40, 40, 40 } },
        { false, false, true, true, new float[] { 50.667f, 180, 309.333f }, new float[] { 40, 40, 40 } },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void Horizontal_group_with_padding_spacing_and_expansion(bool controlW, bool controlH, bool expandW, bool expandH, float[] lefts, float[] widths)
    {
        var canvas = MakeCanvas();
        var rowRect = Rect("Row", canvas.Transform);
        rowRect.SizeDelta = new Vector2(400, 60);
        var row = rowRect.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(10, 10, 4, 4);
        row.Spacing = 8;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ChildControlWidth = controlW;
        row.ChildControlHeight = controlH;
        row.ChildForceExpandWidth = expandW;
        row.ChildForceExpandHeight = expandH;
        var kids = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var k = Rect("K" + i, rowRect);
            // This size shows only where the group does not control the axis; otherwise the
            // LayoutElement's preferred values replace it. The two differ on purpose of the check,
            // 40 against 50 to 70 and 30 against 20.
            k.SizeDelta = new Vector2(40, 30);
            var le = k.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 50 + 10 * i;
            le.PreferredHeight = 20;
            kids.Add(k);
        }
        Host.Step();
        for (int i = 0; i < 3; i++)
        {
            Near(lefts[i], Edges(kids[i]).left, 0.01f);
            Near(widths[i], kids[i].Width, 0.01f);
        }
        // Controlled and expanded, a child fills 60 - 4 - 4 = 52; controlled alone, it gets its
        // preferred 20. Without control the height stays at 30, whether or not expansion is on.
        float expectedH = controlH ? (expandH ? 52 : 20) : 30;
        Near(expectedH, kids[0].Height);
    }

    [Fact]
    public void Squeezed_group_interpolates_between_minimum_and_preferred()
    {
        var canvas = MakeCanvas();
        var r = Rect("Row", canvas.Transform);
        r.SizeDelta = new Vector2(200, 50);
        var g = r.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = true;
        // Expansion is off, so the widths depend on the minimum and preferred values alone.
        g.ChildForceExpandWidth = false;
        var a = Rect("A", r);
        var b = Rect("B", r);
        Set(a, 50, 150);
        Set(b, 50, 150);
        Host.Step();
        // available 200, Σmin 100, Σpref 300: t = 0.5
        Near(100, a.Width);
        Near(100, b.Width);
        Near(100, Edges(b).left);

        static void Set(RectTransform t, float min, float pref)
        {
            var le = t.SceneObject.AddComponent<LayoutElement>();
            le.MinWidth = min;
            le.PreferredWidth = pref;
        }
    }

    [Fact]
    public void Flexible_shares_split_the_surplus()
    {
        var canvas = MakeCanvas();
        var r = Rect("Row", canvas.Transform);
        r.SizeDelta = new Vector2(340, 44);
        var g = r.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = true;
        g.ChildForceExpandWidth = false;
        var a = Rect("A", r);
        var b = Rect("B", r);
        var la = a.SceneObject.AddComponent<LayoutElement>();
        // A preferred width of 0 leaves the full 340 as surplus, divided by weight: 340 / (2.4 +
        // 1) = 100 for one unit, so A gets 240 and B gets 100.
        la.PreferredWidth = 0; la.FlexibleWidth = 2.4f;
        var lb = b.SceneObject.AddComponent<LayoutElement>();
        lb.PreferredWidth = 0; lb.FlexibleWidth = 1;
        Host.Step();
        Near(240, a.Width);
        Near(100, b.Width);
    }

    [Fact]
    public void Ignored_and_inactive_children_are_left_out_and_switched_off_groups_freeze()
    {
        var canvas = MakeCanvas();
        var col = Rect("Col", canvas.Transform);
        col.SizeDelta = new Vector2(300, 600);
        var g = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildControlHeight = false;
        g.ChildForceExpandHeight = false;
        g.Spacing = 10;
        var a = Rect("A", col);
        var background = Rect("Background", col);
        // Without this flag the background would take a slot between A and B and push B down by
        // another 110.
        background.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        background.AnchoredPosition = new Vector2(5, 5);
        var b = Rect("B", col);
        Host.Step();
        // A keeps its default height of 100 and the spacing adds 10.
        Near(110, Edges(b).top);
        Assert.Equal(new Vector2(5, 5), background.AnchoredPosition);

        g.Enabled = false;
        // While the group is disabled this taller A must not move B, so the next step is expected
        // to leave it at 110. Turning the group on again has to pick up the missed change, giving
        // 300 + 10 = 310.
        a.SizeDelta = new Vector2(100, 300);
        Host.Step();
        Near(110, Edges(b).top);

        g.Enabled = true;
        Host.Step();
        Near(310, Edges(b).top);
        // An inactive child loses its spacing along with its height, so B moves to the very top
        // and not to 10.
        a.SceneObject.SetActive(false);
        Host.Step();
        Near(0, Edges(b).top);
    }

    [Fact]
    public void Vertical_group_without_height_control_keeps_heights_and_the_fitter_sums_them()
    {
        // Update notice: upper centre, spacing 16, padding 24, width controlled, heights kept, fitted vertically.
        var canvas = MakeCanvas();
        var panel = Rect("Panel", canvas.Transform);
        panel.SizeDelta = new Vector2(800, 10);
        var g = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildAlignment = Alignment.UpperCenter;
        g.Spacing = 16;
        g.Padding = new Padding(24);
        g.ChildControlWidth = true;
        g.ChildControlHeight = false;
        g.ChildForceExpandWidth = true;
        g.ChildForceExpandHeight = false;
        // The fitter sets the panel's height from the group's sum, so the starting height of 10
        // does not survive the step.
        panel.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var title = Rect("Title", panel); title.SizeDelta = new Vector2(10, 60);
        var body = Rect("Body", panel); body.SizeDelta = new Vector2(10, 200);
        Host.Step();
        Near(24 + 60 + 16 + 200 + 24, panel.Height);
        // The controlled width is 800 - 24 - 24 = 752, replacing the 10 given to the body above.
        // The heights are not controlled, so 60 and 200 are kept.
        Near(752, body.Width);
        Near(60, title.Height);
        Near(24 + 60 + 16, Edges(body).top);
        // The pivot is centred, so the fitted panel grew both ways around it.
        Near(0, panel.LocalPosition.Y);
    }

    [Theory]
    [InlineData("a canvas added to a tree that had none")]
    [InlineData("a canvas tree copied")]
    [InlineData("an inner canvas removed")]
    public void A_change_is_laid_out_by_the_canvas_above_it_as_canvases_come_and_go(string how)
    {
        RectTransform column;
        switch (how)
        {
            case "a canvas added to a tree that had none":
                // The column is the root of its own tree here and carries the canvas itself, so
                // canvas and fitted group share one object.
                column = (RectTransform)SceneObject.Create("Loose", null, typeof(RectTransform)).Transform;
                column.SceneObject.AddComponent<Canvas>();
                break;
            case "a canvas tree copied":
                var original = MakeCanvas("Original");
                Rect("Column", original.Transform);
                var copy = SceneObject.Instantiate(original.SceneObject);
                // The column is taken from the copy, not from the original, so the later changes
                // can be laid out only if the copied canvas is known to the layout system.
                column = (RectTransform)copy.Transform.GetChild(0);
                break;
            default:
                var outer = MakeCanvas("Outer");
                column = Rect("Column", outer.Transform);
                var inner = column.SceneObject.AddComponent<Canvas>();
                // The inner canvas goes through a step while it still owns the column. Only after
                // that is it removed, and the column's later changes have to reach the outer
                // canvas.
                Host.Step();
                SceneObject.Destroy(inner);
                break;
        }
        column.SizeDelta = new Vector2(200, 10);
        // The layout components are added after the canvas change, so the first check covers a
        // group that is new to its canvas. The second, from 30 to 70, covers a change to one that
        // has already been laid out.
        FittedColumn(column);
        Leaf("Leaf", column, 30);
        Host.Step();
        Near(30, column.Height);
        ((RectTransform)column.GetChild(0)).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 70;
        Host.Step();
        Near(70, column.Height);
    }

    [Fact]
    public void Nested_groups_report_their_sizes_to_the_parent()
    {
        var canvas = MakeCanvas();
        var outer = Rect("Outer", canvas.Transform);
        outer.SizeDelta = new Vector2(500, 500);
        var og = outer.SceneObject.AddComponent<VerticalLayoutGroup>();
        og.ChildControlHeight = true; og.ChildControlWidth = true;
        og.ChildForceExpandHeight = false;
        var inner = Rect("Inner", outer);
        var ig = inner.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The inner group asks for its tallest leaf plus padding, 40 + 4 + 4 = 48, and the outer
        // group has to receive that number before it can size the inner rectangle.
        ig.Padding = new Padding(4);
        ig.ChildControlHeight = true;
        ig.ChildForceExpandHeight = false;
        for (int i = 0; i < 2; i++)
            Rect("Leaf" + i, inner).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30 + 10 * i;
        Host.Step();
        Near(48, inner.Height);
        // If the child is not a RectTransform the expression gives 0, which fails the check
        // instead of throwing.
        Near(40, inner.GetChild(1) is RectTransform leaf ? leaf.Height : 0);
    }

    /// <summary>
    /// Builds a column whose height follows its content: the group gives children their preferred
    /// heights, and the fitter applies the sum to the column itself. Nested columns depend on each
    /// other in this way, so an inner one must be measured before the outer one is sized.
    /// </summary>
    static VerticalLayoutGroup FittedColumn(RectTransform rt)
    {
        var g = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = false;
        rt.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return g;
    }

    /// <summary>
    /// Only the preferred height is set; a column made by FittedColumn turns it into the leaf's
    /// real height during a pass.
    /// </summary>
    static void Leaf(string name, RectTransform parent, float height) =>
        Rect(name, parent).SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;

    [Fact]
    public void A_pass_sizes_deep_groups_first_reaches_them_through_rectangles_only_and_takes_in_ones_turned_on()
    {
        var canvas = MakeCanvas();
        // A fitted column whose second row holds a fitted column one level further down.
        var outer = Rect("Outer", canvas.Transform);
        outer.SizeDelta = new Vector2(400, 10);
        FittedColumn(outer);
        Leaf("First", outer, 20);
        var holder = Rect("Holder", outer);
        FittedColumn(holder);
        var deep = Rect("Deep", holder);
        FittedColumn(deep);
        for (int i = 0; i < 3; i++) Leaf("Leaf" + i, deep, 30);
        var later = Rect("Later", outer);
        later.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        // Inactive from the start, so it must add nothing to the first sum and has to be taken in
        // once it is activated.
        later.SceneObject.SetActive(false);

        // Under a plain transform, no pass reaches a group.
        var plain = SceneObject.Create("Plain", canvas.Transform);
        var cut = Rect("Cut", plain.Transform);
        cut.SizeDelta = new Vector2(100, 10);
        FittedColumn(cut);
        Leaf("Tall", cut, 50);

        Host.Step();
        // Sizes travel upwards within a single step: three leaves of 30 give 90, the holder takes
        // over the same 90, and the outer column adds its first row for 110. Handling the outer
        // column first would have used a stale height.
        Near(90, deep.Height);
        Near(90, holder.Height);
        Near(110, outer.Height);
        // The column under the plain transform keeps its 10, although its leaf prefers 50.
        Near(10, cut.Height);

        later.SceneObject.SetActive(true);
        Host.Step();
        // Activating the row is enough to cause a new pass, which adds its 40 to the 110.
        Near(150, outer.Height);
        Near(10, cut.Height);
    }

    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 400, 200)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 1200, 600)]
    [InlineData(AspectMode.FitInParent, 0.5f, 300, 600)]
    [InlineData(AspectMode.EnvelopeParent, 0.5f, 400, 800)]
    public void Aspect_fitter_fits_or_envelopes_the_parent(AspectMode mode, float ratio, float w, float h)
    {
        var canvas = MakeCanvas();
        var parent = Rect("Parent", canvas.Transform);
        parent.SizeDelta = new Vector2(400, 600);
        var child = Rect("Cabina", parent);
        var f = child.SceneObject.AddComponent<AspectRatioFitter>();
        f.AspectRatio = ratio;
        f.Mode = mode;
        // No step is run before reading, so the fitter has to act as soon as its values are set.
        // In a parent of 400 × 600 a ratio of 2 fits by width, 400 / 2 = 200, and envelopes by
        // height, 600 × 2 = 1200. A ratio of 0.5 swaps the deciding sides.
        Near(w, child.Width);
        Near(h, child.Height);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
    }

    [Fact]
    public void Size_fitter_takes_the_text_preferred_width()
    {
        var canvas = MakeCanvas();
        // Wrapping is off, so the preferred width is that of the whole line. Four characters
        // measure 40 with this font and size, 10 each, and eight measure 80.
        var t = Add<Text>("Label", canvas.Transform, x => { x.Font = TextTestFont.Create(); x.FontSize = 20; x.WordWrap = false; x.Value = "abcd"; });
        t.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        Host.Step();
        Near(40, t.RectTransform.Width);
        t.Value = "abcdefgh";
        Host.Step();
        Near(80, t.RectTransform.Width);
        // Axis 0 is the horizontal one; the query must agree with the width the fitter applied.
        Near(80 + 14, UiLayout.GetPreferredSize(t.RectTransform, 0) + 14);
    }

    [Fact]
    public void Forced_rebuild_and_canvas_update_apply_layout_at_once()
    {
        var canvas = MakeCanvas();
        var col = Rect("Col", canvas.Transform);
        var g = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildControlHeight = true; g.ChildForceExpandHeight = false;
        var a = Rect("A", col);
        a.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 46;
        // The default height is still in place as no pass has run since the element was added.
        Near(100, a.Height);
        Canvas.ForceUpdateCanvases();
        Near(46, a.Height);
        a.GetComponent<LayoutElement>()!.PreferredHeight = 50;
        // Unlike the canvas-wide update above, this rebuilds from the given column. Neither way
        // needs a Host.Step.
        UiLayout.RebuildNow(col);
        Near(50, a.Height);
    }

    [Fact]
    public void Clean_canvases_are_not_laid_out_again()
    {
        var canvas = MakeCanvas();
        var other = MakeCanvas("Other");
        var col = Rect("Col", canvas.Transform);
        col.SceneObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = true;
        var label = Add<Text>("Label", col, t => t.Font = TextTestFont.Create());
        Host.Step();
        // Taken after the first step, so the pass caused by building the trees is not counted in
        // the comparisons below.
        int passes = Ui.LayoutCount;
        Host.Step(3);
        Assert.Equal(passes, Ui.LayoutCount);
        label.Value = "changed";
        Host.Step();
        // The count goes up by one although two canvases exist, as only the first has a changed
        // label. Assigning the same text again below must not cause another pass.
        Assert.Equal(passes + 1, Ui.LayoutCount);
        label.Value = "changed";
        Host.Step();
        Assert.Equal(passes + 1, Ui.LayoutCount);
    }

    [Fact]
    public void A_moved_element_is_not_laid_out_again_but_a_group_still_places_its_children()
    {
        var canvas = MakeCanvas();
        var content = Rect("Content", canvas.Transform);
        var col = Rect("Col", content);
        col.SceneObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = true;
        var label = Add<Text>("Label", col, t => t.Font = TextTestFont.Create());
        Host.Step();
        int passes = Ui.LayoutCount;
        var before = label.Transform.Position;
        // Content is not placed by a group, so moving it changes no size. The label follows
        // through the transform tree alone, and the pass count stays the same.
        content.AnchoredPosition += new Vector2(30, -12);
        Host.Step();
        Assert.Equal(passes, Ui.LayoutCount);
        Near(before.X + 30, label.Transform.Position.X);
        Near(before.Y - 12, label.Transform.Position.Y);
        // A child a group places goes back to its place on the next pass.
        var placed = label.RectTransform.AnchoredPosition;
        // The label is a child of the group, so this shift does call for a pass, and that pass
        // overwrites the shifted position.
        label.RectTransform.AnchoredPosition = placed + new Vector2(5, 5);
        Host.Step();
        Assert.Equal(passes + 1, Ui.LayoutCount);
        Near(placed.X, label.RectTransform.AnchoredPosition.X);
        Near(placed.Y, label.RectTransform.AnchoredPosition.Y);
    }
}
