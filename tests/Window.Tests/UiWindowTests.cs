/*
 * Draws two UI screens in real window runs and judges them by the pixels of the saved picture. The
 * sample screen is put together by BuildSampleScreen from small node, label, button and frame
 * helpers; the field screen is built inside its own test. WindowRun.Screenshot takes a callback
 * that builds the scene and returns the path of the picture, so the checks come after the run. The
 * first test also tracks screen rects by node path, which ties its strings to the node names in
 * the builder.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Text = Engine.UI.Text;

namespace Window.Tests;

public class UiWindowTests
{
    /// <summary>A 64 px frame texture with a 16 px border: light rim, dark inside, for nine-slice panels.</summary>
    static Sprite FrameSprite()
    {
        var tex = new Texture2D(64, 64) { Name = "frame" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int edge = Math.Min(Math.Min(x, 63 - x), Math.Min(y, 63 - y));
                // The distance to the nearest edge picks the colour: pixel (5, 30) has min(5, 58,
                // 30, 33) = 5 and gets the middle blue. The inside starts at 16, exactly where the
                // border given to Sprite.Create ends.
                var c = edge < 3 ? new Color32(140, 190, 255, 255) : edge < 16 ? new Color32(40, 70, 120, 255) : new Color32(18, 30, 52, 240);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(16, 16, 16, 16));
    }

    static RectTransform Node(string name, Transform parent) => (RectTransform)SceneObject.Create(name, parent, typeof(RectTransform)).Transform;

    static Text Label(Transform parent, string value, float size, TextAlignment align = TextAlignment.MiddleCenter, FontStyles styles = FontStyles.Normal)
    {
        var rt = Node("Text", parent);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Styles = styles;
        // The label covers its whole parent, so it is kept out of raycasts to let the pointer
        // reach the button under it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// The label doubles as the node's name, so its text is part of the path a test looks up. Size
    /// and place are left to the caller.
    /// </summary>
    static Button MakeButton(Transform parent, string label, Color color)
    {
        var rt = Node(label, parent);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        var shadow = rt.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(6, -6);
        var b = rt.SceneObject.AddComponent<Button>();
        Label(rt, label, 44, styles: FontStyles.Bold | FontStyles.UpperCase);
        return b;
    }

    static void BuildSampleScreen()
    {
        EventSystem.EnsureExists();
        var root = new SceneObject("SampleCanvas", typeof(RectTransform));
        root.AddComponent<Canvas>().SortingOrder = 32000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        // Lengths below are units of a 1080 x 1920 screen; a window 540 px wide with the same
        // proportions shows 420 units as 210 px.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        root.AddComponent<GraphicRaycaster>();

        var bg = Node("Fondo", root.Transform);
        bg.Stretch();
        bg.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.08f, 0.14f, 1);

        var header = Node("Cabecera", root.Transform);
        header.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, 170);
        header.SceneObject.AddComponent<Image>().Color = new Color(0.09f, 0.16f, 0.3f, 1);
        var title = Label(header, "Centro de Mando", 64, styles: FontStyles.Bold);
        title.OutlineWidth = 0.25f;
        title.OutlineColor = new Color(0, 0, 0, 0.9f);

        var panel = Node("Panel", root.Transform);
        panel.SetAnchors(new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.88f));
        panel.SetOffsets(Vector2.Zero, Vector2.Zero);
        var panelImage = panel.SceneObject.AddComponent<Image>();
        panelImage.Sprite = FrameSprite();
        panelImage.Type = ImageType.Sliced;
        panelImage.PixelsPerUnitMultiplier = 0.4f;

        var subtitle = Node("Subtitulo", panel);
        subtitle.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        subtitle.Pivot = new Vector2(0.5f, 1);
        subtitle.AnchoredPosition = new Vector2(0, -40);
        // With stretched anchors a negative width is an inset: -80 leaves 40 units on either side.
        // The blocks stack down from the panel's top: this one covers 40 to 160, the field 190 to
        // 286, and the list starts at 320.
        subtitle.SizeDelta = new Vector2(-80, 120);
        var sub = subtitle.SceneObject.AddComponent<Text>();
        sub.Value = "Misiones diarias — <color=#FFD700>¡Ánimo, comandante!</color>\nSeñal recibida: <b>Año 2 · Código Ñandú</b>";
        sub.FontSize = 40;
        sub.Alignment = TextAlignment.TopLeft;

        // Input field
        var fieldRect = Node("Campo", panel);
        fieldRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        fieldRect.Pivot = new Vector2(0.5f, 1);
        fieldRect.AnchoredPosition = new Vector2(0, -190);
        fieldRect.SizeDelta = new Vector2(-80, 96);
        fieldRect.SceneObject.AddComponent<Image>().Color = new Color(0.93f, 0.95f, 1f, 1);
        var field = fieldRect.SceneObject.AddComponent<InputField>();
        var area = Node("TextArea", fieldRect);
        area.Stretch(24, 8, 24, 8);
        area.SceneObject.AddComponent<RectMask>();
        var fieldText = Label(area, "", 40, TextAlignment.MiddleLeft);
        fieldText.Color = new Color(0.1f, 0.1f, 0.15f, 1);
        fieldText.WordWrap = false;
        var placeholder = Label(area, "Escribe tu nombre…", 40, TextAlignment.MiddleLeft, FontStyles.Italic);
        placeholder.Color = new Color(0.4f, 0.45f, 0.55f, 1);
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CaretBlinkRate = 0;
        field.Value = "Álvaro Núñez";
        field.ActivateInputField();

        // Scroll list
        var view = Node("Vista", panel);
        view.SetAnchors(new Vector2(0, 0.3f), new Vector2(1, 1));
        // The list's bottom sits at 30 % of the panel, about 478 units up. The pie reaches 200 +
        // 220 = 420 and the upper button 410, so both stay clear of it.
        view.SetOffsets(new Vector2(40, 0), new Vector2(-40, -320));
        view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var content = Node("Content", view);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new Padding(12, 12, 8, 8);
        list.Spacing = 14;
        list.ChildControlWidth = true;
        list.ChildControlHeight = true;
        list.ChildForceExpandWidth = true;
        // Rows keep the 84 units their LayoutElement asks for, and the fitter sizes the content to
        // their sum.
        list.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view;
        string[] places = { "Río Ébano", "Cañón Azul", "Peñón del Águila", "Valle Añil", "Isla Óscar", "Puerto Íñigo", "Sierra Úrsula", "Llanura Güemes" };
        for (int i = 0; i < 12; i++)
        {
            var row = Node("Fila" + i, content);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 84;
            row.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.16f, 0.25f, 0.42f, 1) : new Color(0.12f, 0.2f, 0.34f, 1);
            row.SceneObject.AddComponent<Button>();
            var t = Label(row, $"{i + 1}. Expedición a {places[i % places.Length]} — ★ {120 + i * 15}", 34, TextAlignment.MiddleLeft);
            t.Margins = new TextMargins(20, 0, 20, 0);
            t.Overflow = TextOverflow.Ellipsis;
            t.WordWrap = false;
        }
        // The content starts with zero height and gets its real one from a layout pass, so the
        // pass is forced before scrolling. Twelve rows make 12 x 84 + 11 x 14 + 16 = 1178 units
        // against a view of about 796; without the pass there would be no overflow to scroll
        // through.
        Canvas.ForceUpdateCanvases();
        scroll.VerticalNormalizedPosition = 0.7f;

        // Pie and buttons
        var pie = Node("Tarta", panel);
        pie.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
        pie.Pivot = new Vector2(0, 0);
        pie.AnchoredPosition = new Vector2(60, 200);
        pie.SizeDelta = new Vector2(220, 220);
        var pieImage = pie.SceneObject.AddComponent<Image>();
        pieImage.Type = ImageType.Filled;
        pieImage.FillMethod = FillMethod.Radial360;
        pieImage.FillOrigin = FillOrigin.RadialTop;
        pieImage.FillAmount = 0.65f;
        pieImage.Color = new Color(0.35f, 0.9f, 1f, 1);
        var pieLabel = Node("Porcentaje", pie);
        pieLabel.Stretch();
        var pct = pieLabel.SceneObject.AddComponent<Text>();
        pct.Value = "65%";
        pct.FontSize = 48;
        pct.Alignment = TextAlignment.MiddleCenter;
        pct.Styles = FontStyles.Bold;
        pct.Underlay = true;
        pct.UnderlayOffset = new Vector2(0, -1);
        pct.UnderlayColor = new Color(0, 0, 0, 0.85f);

        var ok = MakeButton(panel, "Aceptar", new Color(0.3f, 0.8f, 0.4f, 1)).RectTransform();
        ok.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        ok.Pivot = new Vector2(1, 0);
        ok.AnchoredPosition = new Vector2(-60, 300);
        ok.SizeDelta = new Vector2(420, 110);
        var cancel = MakeButton(panel, "Cancelar", new Color(0.9f, 0.35f, 0.3f, 1)).RectTransform();
        cancel.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        cancel.Pivot = new Vector2(1, 0);
        cancel.AnchoredPosition = new Vector2(-60, 160);
        cancel.SizeDelta = new Vector2(420, 110);
        var note = Node("Nota", panel);
        note.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        note.Pivot = new Vector2(0.5f, 0);
        note.AnchoredPosition = new Vector2(0, 40);
        note.SizeDelta = new Vector2(-80, 90);
        var noteText = note.SceneObject.AddComponent<Text>();
        noteText.Value = "Los jugadores escriben <b>esto</b> tal cual: sin marcas.";
        noteText.RichText = false;
        noteText.FontSize = 30;
        noteText.Styles = FontStyles.Underline;
        noteText.Color = new Color(0.8f, 0.86f, 0.92f, 1);
        noteText.Alignment = TextAlignment.MiddleCenter;
    }

    [Fact]
    public void Sample_screen_draws_panel_buttons_list_field_and_accented_texts()
    {
        // Filled inside the callback and read after the run; the rects are tracked once the screen
        // is built, so the paths name existing nodes.
        Dictionary<string, Rect> rects = null!;
        var path = WindowRun.Screenshot("ui-sample-screen", host =>
        {
            BuildSampleScreen();
            rects = WindowRun.TrackRects(host, "SampleCanvas/Panel/Aceptar", "SampleCanvas/Panel/Cancelar", "SampleCanvas/Panel/Campo", "SampleCanvas/Panel/Tarta");
        }, frames: 4);
        Assert.True(WindowRun.DistinctColours(path) >= 20);
        using var shot = new Shot(path);
        // A strip 6 px high near the left edge, which misses the centred label of a button. It
        // runs from 3 px to 3 % of the width, so the rect must be wider than 100 px: for 210 px it
        // spans 3 to 6.3.
        static Rect LeftStrip(Rect r) => Rect.MinMax(r.xMin + 3, r.center.Y - 3, r.xMin + r.width * 0.03f, r.center.Y + 3);
        Assert.True(shot.Share(LeftStrip(rects["SampleCanvas/Panel/Aceptar"]), Hue.Green) > 0.9, "accept button");
        Assert.True(shot.Share(LeftStrip(rects["SampleCanvas/Panel/Cancelar"]), Hue.Red) > 0.9, "cancel button");
        // The field's colour is about 237, 242, 255 in bytes, a little over these limits.
        Assert.True(shot.Share(LeftStrip(rects["SampleCanvas/Panel/Campo"]), p => p.r > 220 && p.g > 220 && p.b > 235) > 0.9, "field");
        // The pie is filled clockwise from the top to 65 %: its upper right is cyan, its upper left is not.
        var pie = rects["SampleCanvas/Panel/Tarta"];
        // A 6 px square around a point given in fractions of the pie, y counted upwards. The fill
        // covers 0.65 x 360 = 234 degrees: (0.8, 0.8) lies at 45 degrees, inside it, and (0.2,
        // 0.8) at 315, outside.
        Rect Spot(float fx, float fy) => Rect.MinMax(pie.xMin + pie.width * fx - 3, pie.yMin + pie.height * fy - 3, pie.xMin + pie.width * fx + 3, pie.yMin + pie.height * fy + 3);
        Assert.Equal(1, shot.Share(Spot(0.8f, 0.8f), Hue.Cyan));
        Assert.Equal(0, shot.Share(Spot(0.2f, 0.8f), Hue.Cyan));
    }

    [Fact]
    public void Long_field_text_is_drawn_scrolled_to_the_caret_and_cut_at_the_text_area()
    {
        // A 540 px wide screen; the field spans x 70..470 and its text area (no mask of its own) 90..450.
        var path = WindowRun.Screenshot("ui-field-scrolled", _ =>
        {
            var root = new SceneObject("FieldCanvas", typeof(RectTransform));
            // There is no CanvasScaler here, so units are pixels and the fixed sample columns
            // below hold: (540 - 400) / 2 = 70.
            root.AddComponent<Canvas>();
            var back = Node("Back", root.Transform);
            back.Stretch();
            back.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.3f, 1);
            var fieldRect = Node("Campo", root.Transform);
            fieldRect.SizeDelta = new Vector2(400, 80);
            fieldRect.SceneObject.AddComponent<Image>().Color = Color.Black;
            var field = fieldRect.SceneObject.AddComponent<InputField>();
            var area = Node("TextArea", fieldRect);
            // No RectMask is added, unlike in the sample screen, so the cutting has to come from
            // the field itself.
            area.Stretch(20, 8, 20, 8);
            var text = Label(area, "", 40, TextAlignment.MiddleLeft);
            field.TextComponent = text;
            field.CaretColor = Color.White;
            field.CaretBlinkRate = 0;
            // Sixty wide letters at size 40 far exceed the 360 px area, so the end of the text
            // shows only if it is scrolled.
            field.Value = new string('W', 60);
            field.ActivateInputField();
        }, frames: 4);
        var img = Raylib_cs.Raylib.LoadImage(path);
        // The image lives in native memory, so it is released even when an assert throws.
        try
        {
            // Counts near-white pixels from x0 up to but not including x1, over 41 rows around the
            // field's middle. The backdrop, 0.3 x 255 = about 77, and the black field stay under
            // the limit, so text or caret is what counts.
            int Bright(int x0, int x1)
            {
                int n = 0;
                for (int y = 460; y <= 500; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                        if (c.R > 200 && c.G > 200 && c.B > 200) n++;
                    }
                return n;
            }
            Assert.True(Bright(350, 450) > 50, "the newest characters show at the right of the text area");
            // The two outer checks keep 2 px away from the area's edges at 450 and 90; one bright
            // pixel beyond that fails them.
            Assert.Equal(0, Bright(452, 540));
            Assert.Equal(0, Bright(0, 88));
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}

static class ButtonExtensions
{
    /// <summary>
    /// Goes straight from a new button to its rect. The cast needs a node made with a
    /// RectTransform, as MakeButton's is.
    /// </summary>
    public static RectTransform RectTransform(this Button b) => (RectTransform)b.Transform;
}
