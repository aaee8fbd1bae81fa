/*
 * Checks the helpers of ZeqUiKit: texts for names, times and costs, then skins, icons, labels and
 * buttons, and finally layout, search and fonts in a tree of rect transforms. Tests that need the
 * scene or the string tables first call Start, which builds a UiHost, loads the tables and selects
 * English; the using statement disposes of that host when the test ends. Root supplies a parent of
 * 400 by 200, from which expected sizes are worked out. The names expected in the name and cost
 * tests come from the table En, so an edit there moves their results.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;

namespace Game.Tests.Ui;

public class ZeqUiKitTests
{
    /// <summary>
    /// The line name is all capitals, so the expected "Front line T3" also proves that FormatName
    /// changes the case. The text of resource_odd contains "resource_", which makes it count as
    /// missing.
    /// </summary>
    const string En = "{\"troop.line.front\": \"FRONT LINE\", \"ui.tier\": \"T{0}\", \"resource_food\": \"Food supplies\","
                      + " \"resource_metal\": \"Metal\", \"resource_odd\": \"see resource_odd\"}";

    /// <summary>
    /// The first table, the Spanish one, stays empty and the preference selects English, so the
    /// texts come from the table passed in. Passing "{}" leaves both without keys. The caller owns
    /// the returned host and must dispose of it.
    /// </summary>
    static UiHost Start(string? en = En)
    {
        var h = new UiHost(skin: false);
        UiHost.Tables("{}", en);
        Prefs.SetString(Loc.ClavePreferencia, "en");
        return h;
    }

    /// <summary>
    /// Without a border argument the border is zero, and Skin will not slice such a sprite.
    /// </summary>
    static Sprite NewSprite(string name, Vector4 border = default) =>
        Sprite.Create(new Texture2D(32, 32) { Name = name }, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, border);

    /// <summary>
    /// Tests that assert widths and heights rely on this size: a child stretched over the full
    /// anchors with zero offsets measures 400 by 200.
    /// </summary>
    static RectTransform Root(string name = "Root")
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(400, 200);
        return rt;
    }

    /// <summary>
    /// front_t3 splits into the line front and the tier 3: "FRONT LINE" becomes "Front line" and
    /// "T{0}" gives "T3". Another id is looked up as "resource_" plus the id in lower case; with no
    /// usable text, underscores become spaces and the words are capitalised. Empty and null come
    /// back as they are.
    /// </summary>
    [Theory]
    [InlineData("front_t3", "Front line T3")]
    [InlineData("food", "Food supplies")]
    [InlineData("FOOD", "Food supplies")]            // the key is looked up in lower case
    [InlineData("speed_up_item", "Speed Up Item")]
    [InlineData("gold_coin", "Gold Coin")]
    [InlineData("a__b", "A  B")]                     // an empty word keeps its space
    [InlineData("odd", "Odd")]                       // a text holding "resource_" counts as missing
    [InlineData("front_t", "Front T")]               // no tier digits: not a troop id
    [InlineData("rear_t2", "Rear T2")]               // not one of the four lines
    [InlineData("", "")]
    [InlineData(null, null)]
    public void FormatName_cases(string? id, string? expected)
    {
        using var h = Start();
        Assert.Equal(expected, ZeqUiKit.FormatName(id));
    }

    /// <summary>
    /// The empty table removes resource_food, so the result has to be built from the id itself.
    /// </summary>
    [Fact]
    public void FormatName_of_food_without_its_key_is_the_capitalised_id()
    {
        using var h = Start("{}");
        Assert.Equal("Food", ZeqUiKit.FormatName("food"));
    }

    /// <summary>
    /// Minutes do not roll over into hours: 3725 is 62 * 60 + 5, hence "62:05". Both parts are
    /// padded to two digits, and the minutes may grow to three, as 6000 shows. No host is needed
    /// here.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(3600, "60:00")]
    [InlineData(3725, "62:05")]
    [InlineData(6000, "100:00")]
    public void FormatSeconds_cases(int seconds, string expected) => Assert.Equal(expected, ZeqUiKit.FormatSeconds(seconds));

    /// <summary>
    /// Language and number format are separate: under de-DE the names stay English, as they follow
    /// the preference, while the group separator follows Device.Culture.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Food supplies 1,500, Metal 20")]
    [InlineData("de-DE", "Food supplies 1.500, Metal 20")]
    public void FormatCost_uses_the_device_group_separator_in_document_order(string culture, string expected)
    {
        using var h = Start();
        Device.Culture = CultureInfo.GetCultureInfo(culture);
        // Device.Culture is static state shared with other tests, so it goes back to the invariant
        // culture even when the assertion fails.
        try
        {
            // 20.7 prints as 20: the fraction is cut off, as rounding would give 21.
            Assert.Equal(expected, ZeqUiKit.FormatCost(JNode.Parse("{\"food\": 1500, \"metal\": 20.7}")));
        }
        finally { Device.Culture = CultureInfo.InvariantCulture; }
    }

    [Fact]
    public void FormatCost_of_nothing_is_empty()
    {
        using var h = Start();
        Assert.Equal("", ZeqUiKit.FormatCost(null));
        Assert.Equal("", ZeqUiKit.FormatCost(JNode.Parse("{}")));
        // An array has no named amounts, so it gives an empty text like null and the empty object.
        Assert.Equal("", ZeqUiKit.FormatCost(JNode.Parse("[1, 2]")));
    }

    [Theory]
    [InlineData(true, true, ImageType.Sliced)]
    [InlineData(true, false, ImageType.Simple)]   // sliced asked, sprite without borders
    [InlineData(false, true, ImageType.Simple)]
    public void Skin_slices_only_bordered_sprites_when_asked(bool sliced, bool bordered, ImageType expected)
    {
        using var h = Start();
        var img = Root().SceneObject.AddComponent<Image>();
        // Starting from red, a white image afterwards proves that Skin resets the tint, which
        // would otherwise colour the sprite.
        img.Color = Color.Red;
        var s = NewSprite("s", bordered ? new Vector4(8) : Vector4.Zero);
        ZeqUiKit.Skin(img, s, sliced, keepAspect: true);
        Assert.Same(s, img.Sprite);
        Assert.Equal(Color.White, img.Color);
        Assert.Equal(expected, img.Type);
        Assert.True(img.PreserveAspect);
    }

    [Fact]
    public void Skin_without_a_sprite_leaves_the_image()
    {
        using var h = Start();
        var img = Root().SceneObject.AddComponent<Image>();
        img.Color = Color.Red;
        // A null sprite must change nothing, so the red tint survives; a null image must simply
        // not throw.
        ZeqUiKit.Skin(img, null, true);
        ZeqUiKit.Skin(null, NewSprite("s"), true);
        Assert.Null(img.Sprite);
        Assert.Equal(Color.Red, img.Color);
    }

    [Fact]
    public void AddIcon_makes_a_child_between_the_anchors_or_nothing()
    {
        using var h = Start();
        var root = Root();
        // Without a sprite the result is null and no empty child stays behind, so callers have to
        // expect null.
        Assert.Null(ZeqUiKit.AddIcon(root, null, Vector2.Zero, Vector2.One, Color.White));
        Assert.Equal(0, root.ChildCount);

        var img = ZeqUiKit.AddIcon(root, NewSprite("i"), new Vector2(0.1f, 0.2f), new Vector2(0.5f, 0.8f), Color.Red)!;
        Assert.Equal("Icon", img.Name);
        Assert.Same(root, img.Transform.Parent);
        var rt = img.RectTransform;
        Assert.Equal(new Vector2(0.1f, 0.2f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.8f), rt.AnchorMax);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(Vector2.Zero, rt.OffsetMax);
        // With zero offsets the size is the anchor span times the parent's size: (0.5 - 0.1) * 400
        // = 160 and (0.8 - 0.2) * 200 = 120.
        Assert.Equal(160, rt.Width, 3);
        Assert.Equal(120, rt.Height, 3);
        Assert.Equal(Color.Red, img.Color);
        Assert.True(img.PreserveAspect);
        Assert.False(img.RaycastTarget);
    }

    [Fact]
    public void CreateText_fills_the_parent_and_shows_markup_literally()
    {
        using var h = Start();
        var root = Root();
        var o = ZeqUiKit.CreateText(root, "Name", "<b>Pedro</b>", 30, Color.Red, TextAlignment.MiddleLeft, enableAutoSizing: true, enableWordWrap: false);
        var t = o.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("Name", o.Name);
        Assert.Equal(400, ((RectTransform)o.Transform).Width, 3);
        Assert.Equal(200, ((RectTransform)o.Transform).Height, 3);
        Assert.Equal("<b>Pedro</b>", t.Value);
        // ParsedText equal to Value means that the tags were not consumed as markup, so a name
        // typed like this cannot style the label.
        Assert.Equal("<b>Pedro</b>", t.ParsedText);
        Assert.Equal(30, t.FontSize);
        Assert.Equal(Color.Red, t.Color);
        Assert.Equal(TextAlignment.MiddleLeft, t.Alignment);
        Assert.True(t.AutoSize);
        Assert.False(t.WordWrap);
        Assert.False(t.RaycastTarget);
        // CreateText assigns no font; ApplyFont is the separate step that does.
        Assert.Null(t.Font);

        // When left out, the optional arguments mean no auto sizing and word wrap on.
        var d = ZeqUiKit.CreateText(root, "D", "x", 20, Color.White, TextAlignment.TopLeft).GetComponent<Engine.UI.Text>()!;
        Assert.False(d.AutoSize);
        Assert.True(d.WordWrap);
    }

    [Fact]
    public void Enabled_button_runs_its_action_and_shows_its_sprite()
    {
        using var h = Start();
        var root = Root();
        int clicks = 0;
        var normal = NewSprite("n", new Vector4(6));
        var o = ZeqUiKit.CreateButton(root, "Ok", "OK", Color.Green, Color.Gray, true, normal, NewSprite("d"), () => clicks++);
        var b = o.GetComponent<Button>()!;
        var img = o.GetComponent<Image>()!;
        Assert.Same(normal, img.Sprite);
        Assert.Equal(ImageType.Sliced, img.Type);
        // With a sprite neither green nor gray is applied: white lets the sprite show its own
        // colours. The slicing above follows from its border of 6.
        Assert.Equal(Color.White, img.Color);
        var label = o.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("OK", label.Value);
        Assert.Equal(24, label.FontSize);
        Assert.Equal(TextAlignment.MiddleCenter, label.Alignment);
        Assert.True(b.Interactable);
        b.OnPointerClick(new PointerEventData());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Disabled_button_never_runs_its_action()
    {
        using var h = Start();
        int clicks = 0;
        var o = ZeqUiKit.CreateButton(Root(), "No", "NO", Color.Green, Color.Gray, false, null, null, () => clicks++);
        var b = o.GetComponent<Button>()!;
        Assert.False(b.Interactable);
        Assert.Equal(Color.Gray, o.GetComponent<Image>()!.Color); // no sprite: the colour shows
        b.OnPointerClick(new PointerEventData());
        b.Press();
        Assert.Equal(0, clicks);
        // The action is not even registered, so making the button interactable later would not be
        // enough to run it.
        Assert.Equal(0, b.OnClick.ListenerCount);
    }

    [Fact]
    public void Enabled_button_without_an_action_does_nothing_on_click()
    {
        using var h = Start();
        var b = ZeqUiKit.CreateButton(Root(), "B", "B", Color.Green, Color.Gray, true, null, null, null).GetComponent<Button>()!;
        // Passes as long as Press does not throw with a null action.
        b.Press();
    }

    [Fact]
    public void ZeroStretchOffsets_zeroes_only_stretched_axes_below_the_root()
    {
        using var h = Start();
        var root = Root();
        root.SetAnchors(Vector2.Zero, Vector2.One);
        root.SetOffsets(new Vector2(5, 5), new Vector2(-5, -5));

        // The children start with the same non-zero offsets, so a zero found later comes from the
        // call under test.
        RectTransform Child(Vector2 aMin, Vector2 aMax)
        {
            var rt = (RectTransform)SceneObject.Create("c", root, typeof(RectTransform)).Transform;
            rt.SetAnchors(aMin, aMax);
            rt.SetOffsets(new Vector2(3, 4), new Vector2(7, 9));
            return rt;
        }
        var point = Child(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var wide = Child(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        var inactive = Child(Vector2.Zero, Vector2.One);
        inactive.SceneObject.SetActive(false);

        ZeqUiKit.ZeroStretchOffsets(root);
        // The root is stretched on both axes too, yet keeps its offsets: only what lies below it
        // is handled, inactive children included.
        Assert.Equal(new Vector2(5, 5), root.OffsetMin);
        Assert.Equal(new Vector2(3, 4), point.OffsetMin);
        Assert.Equal(new Vector2(7, 9), point.OffsetMax);
        // An axis is stretched when its two anchors differ. This child spans 0 to 1 in x but sits
        // at 0.5 in y, so (3, 4) and (7, 9) become (0, 4) and (0, 9).
        Assert.Equal(new Vector2(0, 4), wide.OffsetMin);
        Assert.Equal(new Vector2(0, 9), wide.OffsetMax);
        Assert.Equal(Vector2.Zero, inactive.OffsetMin);
        Assert.Equal(Vector2.Zero, inactive.OffsetMax);
        ZeqUiKit.ZeroStretchOffsets(null);
    }

    [Fact]
    public void PlaceBottom_sets_a_band_by_child_path()
    {
        using var h = Start();
        var card = Root("Card");
        var inner = SceneObject.Create("Inner", card, typeof(RectTransform));
        var price = (RectTransform)SceneObject.Create("Price", inner.Transform, typeof(RectTransform)).Transform;
        // The last two arguments are the bottom edge and the height, so the top lands at 10 + 40 =
        // 50. Both vertical anchors are 0, which keeps the band's height independent of the
        // card's.
        ZeqUiKit.PlaceBottom(card.SceneObject, "Inner/Price", 0.1f, 0.9f, 10, 40);
        Assert.Equal(new Vector2(0.1f, 0), price.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0), price.AnchorMax);
        Assert.Equal(new Vector2(0, 10), price.OffsetMin);
        Assert.Equal(new Vector2(0, 50), price.OffsetMax);
        // An unknown path and a null card are both ignored without an exception.
        ZeqUiKit.PlaceBottom(card.SceneObject, "Missing", 0, 1, 0, 1);
        ZeqUiKit.PlaceBottom(null, "Inner", 0, 1, 0, 1);
    }

    [Fact]
    public void FindRecursive_is_depth_first_with_the_parent_first()
    {
        using var h = Start();
        var root = Root("Target");
        var a = SceneObject.Create("A", root, typeof(RectTransform));
        var deep = SceneObject.Create("X", a.Transform, typeof(RectTransform));
        var b = SceneObject.Create("X", root, typeof(RectTransform));
        b.SetActive(false);
        Assert.Same(root, ZeqUiKit.FindRecursive(root, "Target"));
        // The search goes down through A before it reaches the root's second child, so the deeper
        // X wins over the direct one.
        Assert.Same(deep.Transform, ZeqUiKit.FindRecursive(root, "X"));
        // Names are compared with their case.
        Assert.Null(ZeqUiKit.FindRecursive(root, "x"));
        Assert.Null(ZeqUiKit.FindRecursive(null, "X"));
    }

    [Fact]
    public void ApplyFont_reaches_hidden_texts_and_ignores_a_missing_font()
    {
        using var h = Start();
        var root = Root();
        var t1 = ZeqUiKit.CreateText(root, "a", "a", 20, Color.White, TextAlignment.TopLeft);
        var t2 = ZeqUiKit.CreateText(t1.Transform, "b", "b", 20, Color.White, TextAlignment.TopLeft);
        // This text is nested in the first one and inactive, so a search of direct children or of
        // active objects alone would miss it.
        t2.SetActive(false);
        ZeqUiKit.ApplyFont(root, null);
        Assert.Null(t1.GetComponent<Engine.UI.Text>()!.Font);
        var font = Font.Default;
        ZeqUiKit.ApplyFont(root, font);
        Assert.Same(font, t1.GetComponent<Engine.UI.Text>()!.Font);
        Assert.Same(font, t2.GetComponent<Engine.UI.Text>()!.Font);
    }
}
