/*
 * Checks input fields, scroll views, text, images and canvas groups by driving them in a headless
 * host and comparing exact results. Input tests build a field with MakeField, focus it by a tap
 * with Focus, send keys through Press or Input.Type, and step Host so that the queued input is
 * processed before state is read. Scroll tests build on MakeList, and mesh tests call PopulateMesh
 * directly with no step. Expected numbers rest on the 1080 x 1920 screen, where one canvas unit is
 * one pixel.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.Ui;

using Text = Engine.UI.Text;

public class UiWidgetTests : UiTest
{
    static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// Builds a background image, a masked text area inset by 10 and 6, and text and placeholder
    /// inside it. The 600 x 80 field leaves an area 580 wide, on which the caret and scroll numbers
    /// below depend. A limit of 0 cuts nothing: the 80 letters of Long go in whole.
    /// </summary>
    InputField MakeField(ContentType type = ContentType.Standard, int limit = 0)
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var bg = Add<Image>("Field", canvas.Transform);
        bg.RectTransform.SizeDelta = new Vector2(600, 80);
        var field = bg.AddComponent<InputField>();
        var area = Rect("TextArea", bg.Transform);
        area.Stretch(10, 6, 10, 6);
        area.SceneObject.AddComponent<RectMask>();
        // The star is added to the font's characters because a password field shows one per typed
        // character. Size 20 makes each letter 10 units wide.
        var text = Add<Text>("Text", area, t => { t.Font = TextTestFont.Create(characters: TextTestFont.Letters + "*"); t.FontSize = 20; t.WordWrap = false; t.RaycastTarget = false; });
        text.RectTransform.Stretch();
        var placeholder = Add<Text>("Placeholder", area, t => { t.Value = "Escribe aquí"; t.Styles = FontStyles.Italic; t.RaycastTarget = false; });
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// Taps at x 790, inside the field's span of 240 to 840 when it sits at the screen centre. A
    /// field moved elsewhere or covered would miss the tap and fail the assertion here.
    /// </summary>
    void Focus(InputField field)
    {
        Input.Tap(Centre + new Vector2(250, 0));
        Host.Step(2);
        Assert.True(field.IsFocused);
    }

    /// <summary>
    /// Shift goes down before the key and comes up after it, so the field sees the key as shifted;
    /// that longer sequence gets one more step.
    /// </summary>
    void Press(Key key, bool shift = false)
    {
        if (shift) Input.KeyDown(Key.LeftShift);
        Input.KeyDown(key).KeyUp(key);
        if (shift) Input.KeyUp(Key.LeftShift);
        Host.Step(shift ? 3 : 2);
    }

    /// <summary>
    /// Each edit starts where the last one left the caret: Backspace removes the final o, Home then
    /// Delete removes the A, and one step right puts x between ñ and e.
    /// </summary>
    [Fact]
    public void Typing_editing_and_caret_moves()
    {
        var field = MakeField();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Focus(field);
        Input.Type("Añejo");
        Host.Step();
        Assert.Equal("Añejo", field.Value);
        Assert.Equal(5, field.CaretPosition);
        Press(Key.Backspace);
        Assert.Equal("Añej", field.Value);
        Press(Key.Home);
        Press(Key.Delete);
        Assert.Equal("ñej", field.Value);
        Press(Key.RightArrow);
        Input.Type("x");
        Host.Step();
        Assert.Equal("ñxej", field.Value);
        Press(Key.End);
        Press(Key.LeftArrow, shift: true);
        Press(Key.LeftArrow, shift: true);
        // End put the caret at 4 and two shifted lefts took it to 2, so "ej" is selected and the
        // next typed letter replaces both.
        Assert.Equal((2, 4), (field.SelectionStart, field.SelectionEnd));
        Input.Type("Z");
        Host.Step();
        Assert.Equal("ñxZ", field.Value);
        Assert.Equal("ñxZ", changes[^1]);
        Assert.Equal("ñxZ", field.TextComponent!.Value);
    }

    [Fact]
    public void Typed_text_reaches_only_the_field_focused_by_the_current_event_system()
    {
        var first = MakeField();
        Focus(first);
        // Its event system goes with its scene and another takes over; the player taps a second field.
        var gone = EventSystem.Current!;
        ((RectTransform)first.Transform).AnchoredPosition = new Vector2(0, 400);
        // The old event system is switched off before MakeField runs, because EnsureExists would
        // otherwise find it and no new one would take over. The first field was moved up 400
        // units, so the tap in Focus can only land on the second.
        gone.SceneObject.SetActive(false);
        var second = MakeField();
        Assert.NotSame(gone, EventSystem.Current);
        Focus(second);
        Input.Type("Zorro");
        Host.Step();
        Assert.Equal("Zorro", second.Value);
        Assert.Equal("", first.Value);
        Assert.False(first.IsFocused);
    }

    [Fact]
    public void Character_limit_cuts_typing_paste_and_code()
    {
        var field = MakeField(limit: 5);
        Focus(field);
        Input.Type("abcdefg");
        Host.Step();
        Assert.Equal("abcde", field.Value);
        Press(Key.Backspace);
        // Backspace left "abcd", so one place is free: x goes in and the rest of the paste is
        // dropped. Setting Value from code is cut to five characters in the same way.
        field.Paste("xyz\n12");
        Assert.Equal("abcdx", field.Value);
        field.Value = "0123456789";
        Assert.Equal("01234", field.Value);
        Assert.Equal(5, field.CaretPosition);
    }

    /// <summary>
    /// The clipboard delegates are replaced, so copy and paste can be observed without the system
    /// clipboard. The typed text holds a tag, which must count as plain characters: 7 in all, shown
    /// as 7 stars.
    /// </summary>
    [Fact]
    public void Password_is_masked_and_never_copied_or_parsed()
    {
        var field = MakeField(ContentType.Password, limit: 32);
        string? clipboard = null;
        Ui.SetClipboard = s => clipboard = s;
        Ui.GetClipboard = () => "<b>pegado</b>";
        Focus(field);
        Input.Type("s3cr<b>");
        Host.Step();
        Assert.Equal("s3cr<b>", field.Value);
        Assert.Equal("*******", field.TextComponent!.Value);
        Assert.False(field.TextComponent.RichText);
        field.SelectAll();
        // With everything selected, Ctrl+C must leave clipboard null, while Ctrl+V replaces the 7
        // characters with the 13 pasted ones, which fit the limit of 32.
        Input.KeyDown(Key.LeftControl).KeyDown(Key.C).KeyUp(Key.C).KeyDown(Key.V).KeyUp(Key.V).KeyUp(Key.LeftControl);
        Host.Step(6);
        Assert.Null(clipboard);
        Assert.Equal("<b>pegado</b>", field.Value);
        // One per pasted character, tags included; with the tags parsed away only the 6 letters of
        // the word would count.
        Assert.Equal(13, field.TextComponent.ParsedText.Length);
    }

    /// <summary>
    /// Callbacks receive the value of that moment, so select logs an empty string while submit and
    /// deselect log the typed word. The placeholder goes off once there is text and comes back when
    /// code empties the value.
    /// </summary>
    [Fact]
    public void Placeholder_submit_and_focus_callbacks()
    {
        var field = MakeField();
        var log = new List<string>();
        field.OnSelected.AddListener(v => log.Add("select:" + v));
        field.OnDeselected.AddListener(v => log.Add("deselect:" + v));
        field.OnSubmit.AddListener(v => log.Add("submit:" + v));
        Assert.True(field.Placeholder!.Enabled);
        Focus(field);
        Input.Type("hola");
        Host.Step();
        Assert.False(field.Placeholder.Enabled);
        Press(Key.Return);
        Assert.True(field.IsFocused);
        Input.Tap(new Vector2(20, 20));    // a press elsewhere takes the focus away
        Host.Step(2);
        Assert.False(field.IsFocused);
        Input.Type("ignored");
        Host.Step();
        Assert.Equal(new[] { "select:", "submit:hola", "deselect:hola" }, log);
        field.Value = "";
        Assert.True(field.Placeholder.Enabled);
    }

    [Fact]
    public void Tap_places_the_caret_at_the_nearest_character()
    {
        var field = MakeField();
        field.Value = "abcdef";
        Host.Step();
        // The text starts at the field's left inset: 300 − 10 from the centre; each letter is 10 wide at size 20.
        float left = Centre.X - 290;
        // 31 units into the text is 3.1 letters, so the nearest gap is the one after the third.
        // CaretLocalX counts from the middle of the text rect: −290 + 3 · 10 = −260.
        Input.Tap(new Vector2(left + 31, Centre.Y));
        Host.Step(2);
        Assert.Equal(3, field.CaretPosition);
        Assert.Equal(-290 + 30, field.CaretLocalX(3) + 0, 2);
    }

    // 80 letters 10 wide each in a text rect 580 wide (x −290 .. 290): 58 fit; the caret needs 2 more at the end.
    static readonly string Long = string.Concat(Enumerable.Repeat("abcdefghij", 8));

    /// <summary>
    /// The view moves only as far as it must to show the caret. ScrollOffset is how far the text is
    /// shifted left; VisibleRange runs from the first letter wholly in view to one past the last.
    /// Both content types must give the same numbers, so a star has to be as wide as a letter.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard)]
    [InlineData(ContentType.Password)]
    public void Long_text_scrolls_to_keep_the_caret_in_view(ContentType type)
    {
        var field = MakeField(type);
        Focus(field);
        Input.Type(Long);
        Host.Step();
        Assert.Equal(type == ContentType.Password ? new string('*', 80) : Long, field.TextComponent!.Value);
        // End: the newest characters show, the caret at the right edge.
        Assert.Equal((222f, (23, 80)), (field.ScrollOffset, field.VisibleRange));
        // The text is 800 wide, so the offset is 800 + 2 − 580 = 222. That cuts the letter at
        // index 22, and the range starts at 23. The caret is drawn at −290 + 800 − 222 = 288.
        Assert.Equal(288f, field.CaretLocalX(80), 3);
        Press(Key.Home);
        Assert.Equal((0f, (0, 58)), (field.ScrollOffset, field.VisibleRange));
        Assert.Equal(-290f, field.CaretLocalX(0), 3);
        Press(Key.End);
        Assert.Equal((222f, (23, 80)), (field.ScrollOffset, field.VisibleRange));
        // Inside the shown part the view stays; past its start it follows the caret back, past its end forward.
        field.CaretPosition = 40;
        Assert.Equal((222f, (23, 80)), (field.ScrollOffset, field.VisibleRange));
        // Caret 10 lies at 100, left of the offset 222, so the offset drops to 100 and the view
        // ends at 680, after letter 68.
        field.CaretPosition = 10;
        Assert.Equal((100f, (10, 68)), (field.ScrollOffset, field.VisibleRange));
        Assert.Equal(-290f, field.CaretLocalX(10), 3);
        // Caret 70 lies at 700, past the shown end of 680, so the offset becomes 700 + 2 − 580 =
        // 122.
        field.CaretPosition = 70;
        Assert.Equal((122f, (13, 70)), (field.ScrollOffset, field.VisibleRange));
        Assert.Equal(288f, field.CaretLocalX(70), 3);
        // A tap hits the character drawn under it: x 31 from the left edge is 31 + 122 into the text.
        Input.Tap(new Vector2(Centre.X - 290 + 31, Centre.Y));
        Host.Step(2);
        Assert.Equal(15, field.CaretPosition);
        Assert.Equal((122f, (13, 70)), (field.ScrollOffset, field.VisibleRange));
    }

    [Fact]
    public void Deleting_at_the_end_slides_the_text_back_and_short_text_does_not_scroll()
    {
        var field = MakeField();
        field.TextComponent!.Overflow = TextOverflow.Ellipsis;    // the field lays its text out whole regardless
        field.TextComponent.WordWrap = true;
        Focus(field);
        Input.Type(Long);
        Host.Step();
        Assert.False(field.TextComponent.Layout.Truncated);
        Press(Key.Backspace);
        // With 79 letters the offset is 790 + 2 − 580 = 212. Staying at 222 would still show the
        // caret but leave 10 empty units after it.
        Assert.Equal((212f, (22, 79)), (field.ScrollOffset, field.VisibleRange));
        // Six letters are 60 wide and fit in 580, so the offset falls to 0; empty text gives the
        // empty range 0 to 0.
        field.Value = "abcdef";
        Assert.Equal((0f, (0, 6)), (field.ScrollOffset, field.VisibleRange));
        field.Value = "";
        Assert.Equal((0f, (0, 0)), (field.ScrollOffset, field.VisibleRange));
    }

    /// <summary>
    /// Each key acts five times in all. Backspace from 10 leaves the first five letters, Delete at
    /// 0 removes them while the caret stays, and the arrows move five places without touching the
    /// text.
    /// </summary>
    [Theory]
    [InlineData(Key.Backspace, 10, "abcde", 5)]
    [InlineData(Key.Delete, 0, "fghij", 0)]
    [InlineData(Key.LeftArrow, 10, "abcdefghij", 5)]
    [InlineData(Key.RightArrow, 0, "abcdefghij", 5)]
    public void Held_editing_keys_repeat_in_the_field(Key key, int start, string value, int caret)
    {
        var field = MakeField();
        Focus(field);
        Input.Type("abcdefghij");
        Host.Step();
        field.CaretPosition = start;
        // Down (1), then repeats at 0.45, 0.50, 0.55 and 0.60 s (4 more); then released.
        Input.KeyDown(key);
        // 61 steps of 0.01 s pass the repeat at 0.60 s but stop short of the next at 0.65 s. The
        // 60 steps after the release outlast the 0.45 s delay, so a key still taken as held would
        // show up.
        Host.Step(61, 0.01f);
        Input.KeyUp(key);
        Host.Step(60, 0.01f);
        Assert.Equal((value, caret), (field.Value, field.CaretPosition));
    }

    /// <summary>
    /// A changed default would alter the feel of each scroll view, and the size of auto-sized text,
    /// that does not set its own value.
    /// </summary>
    [Fact]
    public void Scroll_view_defaults_are_pinned()
    {
        var canvas = MakeCanvas();
        var s = Add<ScrollRect>("Scroll", canvas.Transform);
        Assert.Equal(MovementType.Elastic, s.MovementType);
        Assert.Equal(0.1f, s.Elasticity);
        Assert.True(s.Inertia);
        Assert.Equal(0.135f, s.DecelerationRate);
        Assert.Equal(1f, s.ScrollSensitivity);
        Assert.Equal(10f, EventSystem.DefaultDragThreshold);
        Assert.Equal(0.5f, TextLayout.AutoSizeStep);
    }

    /// <summary>
    /// Builds a 600 x 600 view that scrolls only vertically. The content is anchored to the view's
    /// top edge with its pivot at the top, so its Y is the distance scrolled: 0 at the top and
    /// contentHeight − 600 at the bottom, 1400 by default.
    /// </summary>
    ScrollRect MakeList(MovementType movement, float contentHeight = 2000)
    {
        var canvas = MakeCanvas();
        var view = Rect("View", canvas.Transform);
        view.SizeDelta = new Vector2(600, 600);
        var s = view.SceneObject.AddComponent<ScrollRect>();
        s.Horizontal = false;
        s.MovementType = movement;
        var content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, contentHeight));
        s.Content = content;
        return s;
    }

    /// <summary>
    /// The normalised position runs from 1 at the top to 0 at the bottom, opposite to the content's
    /// Y. With 1400 units of travel, 0.5 gives Y 700.
    /// </summary>
    [Fact]
    public void Normalised_position_reads_and_sets_the_content()
    {
        var s = MakeList(MovementType.Clamped);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 4);
        s.VerticalNormalizedPosition = 0;
        Assert.Equal(1400, s.Content!.AnchoredPosition.Y, 2);
        s.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(700, s.Content.AnchoredPosition.Y, 2);
        s.ScrollToTop();
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 2);
        var moved = new List<Vector2>();
        s.OnValueChanged.AddListener(moved.Add);
        Host.Step();
        s.Content.AnchoredPosition = new Vector2(0, 350);
        Host.Step();
        // 350 of 1400 is a quarter of the way down, so 1 − 0.25 = 0.75. Moving the content
        // directly is reported too, once a step has run.
        Assert.Equal(0.75f, moved[^1].Y, 3);
    }

    [Fact]
    public void Elastic_content_springs_back_and_inertia_decelerates()
    {
        var s = MakeList(MovementType.Elastic);
        Host.Step();
        s.Content!.AnchoredPosition = new Vector2(0, -430);   // pulled below its top, as a screen that animates in
        Host.Step(6);
        float early = s.Content.AnchoredPosition.Y;
        // After six steps, a tenth of a second, the content must still be on its way, which tells
        // a spring from a jump to the edge.
        Assert.InRange(early, -430, -1);
        Host.Advance(2f);
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 1);

        s.Content.AnchoredPosition = new Vector2(0, 200);
        Host.Step();
        s.Velocity = new Vector2(0, 1000);
        Host.Step();
        float v1 = s.Velocity.Y;
        // The rate is the share of speed left after one second, so one step of 1/60 s keeps
        // 0.135^(1/60) ≈ 0.967 of it, about 967. Y 200 is inside the 0 to 1400 range, so no spring
        // force disturbs this.
        Assert.Equal(1000 * MathF.Pow(0.135f, 1 / 60f), v1, 1);
        Host.Advance(1f);
        Assert.InRange(s.Content.AnchoredPosition.Y, 500, 700);   // 200 + ∫ 1000·0.135^t dt over a second ≈ 632
    }

    [Fact]
    public void Text_component_auto_sizes_wraps_and_cuts_with_ellipsis()
    {
        var canvas = MakeCanvas();
        var font = TextTestFont.Create();
        var t = Add<Text>("T", canvas.Transform, x => { x.Font = font; x.Value = "abcdefghij"; x.WordWrap = false; });
        t.RectTransform.SizeDelta = new Vector2(100, 40);
        t.AutoSize = true;
        t.MinSize = 10;
        t.MaxSize = 44;
        Assert.Equal(20, t.DisplayedFontSize);          // ten letters of half an em in 100 units
        t.AutoSize = false;
        t.FontSize = 20;
        t.Value = "abcd efgh ijkl";
        t.WordWrap = true;
        t.RectTransform.SizeDelta = new Vector2(100, 200);
        // "abcd efgh" is 40 + 5 + 40 = 85 wide and fits in 100; the third word would make it 130,
        // so it goes to a second line.
        Assert.Equal(2, t.Layout.Lines.Length);
        t.WordWrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        Assert.True(t.Layout.Truncated);
        // The last glyph is the ellipsis, which comes from no character of the source, hence −1.
        // PreferredWidth below still measures the uncut text.
        Assert.Equal(-1, t.Layout.Glyphs[^1].SourceIndex);
        Assert.Equal(130, t.PreferredWidth);   // twelve letters of 10 and two spaces of 5
    }

    /// <summary>
    /// With RichText on, the tags vanish from ParsedText and the first glyph takes the tag's
    /// colour. Switching it off must discard that earlier parse, so the tags turn up as plain text.
    /// </summary>
    [Fact]
    public void Text_component_parses_markup_only_when_rich_text_is_on()
    {
        var canvas = MakeCanvas();
        var t = Add<Text>("T", canvas.Transform, x => { x.Font = TextTestFont.Create(); x.Value = "<color=#FFD700>oro</color> <b>x</b>"; });
        t.RectTransform.SizeDelta = new Vector2(1000, 100);
        Assert.Equal("oro x", t.ParsedText);
        Assert.Equal(Color.FromBytes(0xFF, 0xD7, 0x00), t.Layout.Glyphs[0].Color);
        t.RichText = false;
        Assert.Equal("<color=#FFD700>oro</color> <b>x</b>", t.ParsedText);
    }

    /// <summary>
    /// Identity is checked, not equality: the text stays "abc", and only getting the same string
    /// instance shows that nothing was parsed again. Setting an equal value keeps the stored
    /// result; resizing the rect drops it.
    /// </summary>
    [Fact]
    public void Text_layout_is_redone_only_after_a_change()
    {
        var canvas = MakeCanvas();
        var t = Add<Text>("T", canvas.Transform, x => { x.Font = TextTestFont.Create(); x.Value = "abc"; });
        var first = t.ParsedText;
        Assert.Same(first, t.ParsedText);
        t.Value = "abc";
        Assert.Same(first, t.ParsedText);
        t.RectTransform.SizeDelta = new Vector2(50, 50);
        Assert.NotSame(first, t.ParsedText);
    }

    /// <summary>
    /// Counts are vertices, 6 for each quad drawn as two triangles. The mesh is cleared before it
    /// is filled again, so each count belongs to one setup.
    /// </summary>
    [Fact]
    public void Image_meshes_slice_fill_and_keep_aspect()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(200, 100);
        var image = Add<Image>("I", canvas.Transform);
        image.RectTransform.SizeDelta = new Vector2(300, 300);
        var mesh = new UiMesh();

        image.PopulateMesh(mesh, Color.White);
        Assert.Equal(6, mesh.Count);                     // no sprite: one plain quad

        image.Sprite = Sprite.Create(tex);
        image.Type = ImageType.Sliced;
        mesh.Clear(); image.PopulateMesh(mesh, Color.White);
        Assert.Equal(6, mesh.Count);                     // sliced without a border draws simple

        image.Sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100, new Vector4(96, 150, 96, 96));
        image.PixelsPerUnitMultiplier = 2.4f;
        mesh.Clear(); image.PopulateMesh(mesh, Color.White);
        // Nine slices of 6 vertices. The sprite's borders of 96 and 150 are divided by the
        // multiplier 2.4, giving 40 and 62.5.
        Assert.Equal(54, mesh.Count);
        Assert.True(Vector4.Distance(new Vector4(40, 62.5f, 40, 40), image.AdjustedBorders()) < 1e-3f);
        image.RectTransform.SizeDelta = new Vector2(60, 300);
        // Left and right borders of 40 need 80 units but have 60, so each becomes 40 · 60 / 80 =
        // 30.
        Assert.Equal(30, image.AdjustedBorders().X, 3);  // borders wider than the rect shrink in proportion

        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        image.RectTransform.SizeDelta = new Vector2(300, 300);
        mesh.Clear(); image.PopulateMesh(mesh, Color.White);
        var ys = mesh.Vertices.ToArray().Select(v => v.Position.Y).ToArray();
        // A 200 x 100 sprite fitted into 300 x 300 becomes 300 x 150, so Y runs from −75 to 75.
        Assert.Equal(-75, ys.Min(), 3);
        Assert.Equal(75, ys.Max(), 3);

        image.PreserveAspect = false;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.RadialTop;
        image.FillClockwise = true;
        image.FillAmount = 0.25f;
        mesh.Clear(); image.PopulateMesh(mesh, Color.White);
        var pts = mesh.Vertices.ToArray();
        Assert.Equal(6, pts.Length);                     // top centre → top-right corner → right middle
        // A quarter turn clockwise from the top fills just the upper right quadrant, so no
        // coordinate is negative beyond rounding.
        Assert.All(pts, v => Assert.True(v.Position.X >= -1e-3f && v.Position.Y >= -1e-3f));

        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = FillOrigin.Left;
        image.FillAmount = 0.5f;
        mesh.Clear(); image.PopulateMesh(mesh, Color.White);
        // The quad stops at the middle of the rect and its texture coordinate at 0.5, so the
        // picture is cut and not squeezed.
        Assert.Equal(0, mesh.Vertices.ToArray().Max(v => v.Position.X), 3);
        Assert.Equal(0.5f, mesh.Vertices.ToArray().Max(v => v.Uv.X), 3);
    }

    [Fact]
    public void Raw_image_uses_its_uv_rect_for_a_crop()
    {
        var canvas = MakeCanvas();
        var raw = Add<RawImage>("Terrace", canvas.Transform);
        raw.Texture = new Texture2D(2048, 1024);
        // The share of the texture's width that has the screen's proportions: 0.5625 / 2 =
        // 0.28125. Centring it puts the left edge at (1 − 0.28125) / 2 = 0.359375 and the right at
        // 0.640625.
        float r = (1080f / 1920f) / (2048f / 1024f);
        raw.UvRect = new Rect((1 - r) / 2, 0, r, 1);
        Assert.Equal(new Rect(0.359375f, 0, 0.28125f, 1), raw.UvRect);
        var mesh = new UiMesh();
        raw.PopulateMesh(mesh, Color.White);
        var us = mesh.Vertices.ToArray().Select(v => v.Uv.X).ToArray();
        Assert.Equal(0.359375f, us.Min(), 5);
        Assert.Equal(0.640625f, us.Max(), 5);
    }

    /// <summary>
    /// The kind of source must not affect layout: children with a texture, a render texture and
    /// nothing at all get equal widths, and the first two touch edge to edge.
    /// </summary>
    [Fact]
    public void Raw_image_showing_a_render_texture_lays_out_and_takes_hits_like_one_showing_a_texture()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var row = Rect("Row", canvas.Transform);
        row.SizeDelta = new Vector2(900, 300);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        var plain = Add<RawImage>("Plain", row, r => r.Texture = new Texture2D(64, 64));
        var live = Add<RawImage>("Live", row, r => r.RenderTexture = new RenderTexture(64, 64));
        var empty = Add<RawImage>("Empty", row);
        Host.Step();

        var a = plain.RectTransform.ScreenRect();
        var b = live.RectTransform.ScreenRect();
        Assert.Equal(a.width, b.width, 3);
        Assert.Equal(a.height, b.height, 3);
        Assert.Equal(a.xMax, b.xMin, 3);
        Assert.Equal(b.width, empty.RectTransform.ScreenRect().width, 3);
        Assert.Same(plain, EventSystem.RaycastAt(a.center));
        Assert.Same(live, EventSystem.RaycastAt(b.center));

        // Neither the row nor the canvas holds a graphic, so once this image ignores raycasts
        // nothing is left to hit at its centre.
        live.RaycastTarget = false;
        Assert.Null(EventSystem.RaycastAt(b.center));
    }

    /// <summary>
    /// Setting either source to a real object clears the other, while setting one to null clears
    /// only itself.
    /// </summary>
    [Fact]
    public void Raw_image_shows_the_texture_or_the_render_texture_set_last()
    {
        var raw = Add<RawImage>("Raw", MakeCanvas().Transform);
        var tex = new Texture2D(4, 4);
        var rt = new RenderTexture(4, 4);
        raw.Texture = tex;
        raw.RenderTexture = rt;
        Assert.Null(raw.Texture);
        Assert.Null(raw.MainTexture);           // a render texture is not a plain texture to sample
        raw.Texture = tex;
        Assert.Null(raw.RenderTexture);
        Assert.Same(tex, raw.MainTexture);
        raw.RenderTexture = null;               // clearing the other one leaves this one alone
        Assert.Same(tex, raw.Texture);
    }

    /// <summary>
    /// 64 x 32 pixels divided by the multiplier 2 give 32 x 16 units. Without a sprite the
    /// preferred width is 0.
    /// </summary>
    [Fact]
    public void Image_native_size_feeds_layout_through_pixels_per_unit()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>("Icon", canvas.Transform);
        Assert.Equal(0, UiLayout.GetPreferredSize(image.RectTransform, 0));
        image.Sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100);
        image.PixelsPerUnitMultiplier = 2;
        Assert.Equal(32, UiLayout.GetPreferredSize(image.RectTransform, 0));
        image.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), image.RectTransform.SizeDelta);
    }

    /// <summary>
    /// Both groups together give 0.5 · 0.4 = 0.2; once the inner one ignores its parents, only its
    /// own 0.4 counts.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var canvas = MakeCanvas();
        var outer = Add<CanvasGroup>("Toast", canvas.Transform, g => g.Alpha = 0.5f);
        var inner = Add<CanvasGroup>("Block", outer.Transform, g => g.Alpha = 0.4f);
        var img = Add<Image>("Img", inner.Transform);
        Assert.Equal(0.2f, CanvasGroup.AlphaOf(img.Transform), 5);
        inner.IgnoreParentGroups = true;
        Assert.Equal(0.4f, CanvasGroup.AlphaOf(img.Transform), 5);
    }
}
