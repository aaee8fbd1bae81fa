/*
 * Builds a tiny canvas for each named case, draws it in a real window and compares what the
 * readability check reports with the one fault the case was made to show, or with none. Build
 * picks the case by its name and puts it together from Box, Panel and Label, while
 * ReadCheckRun.Check draws the frames and reads the pixels. The case names in the test data must
 * equal those in Build's switch. A second test looks at the recorded glyph boxes themselves, which
 * the pixel rules depend on.
 */
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.Text;
using Engine.UI;
using Text = Engine.UI.Text;

namespace Window.Tests;

/// <summary>The readability check's pixel rules in a real window, one small canvas per case, with the renderer's own glyph boxes.</summary>
public class ReadCheckWindowTests
{
    /// <summary>
    /// About (15, 18, 31) in bytes: the dark backdrop that contrast is measured against wherever a
    /// label has no panel behind it.
    /// </summary>
    static readonly Color Night = new(0.06f, 0.07f, 0.12f);

    /// <summary>
    /// Both anchors sit at the parent's centre, so the position is an offset from that centre and
    /// SizeDelta is the box's full size. The overlap and mask cases rely on this arithmetic.
    /// </summary>
    static RectTransform Box(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.Create(name, parent, typeof(RectTransform)).Transform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color colour)
    {
        var image = Box(name, parent, position, size).SceneObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    static Text Label(string name, Transform parent, string value, float size, Color colour, Vector2 position, Vector2 box)
    {
        var t = Box(name, parent, position, box).SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = TextAlignment.MiddleCenter;
        // Without wrapping, a label takes a second line only where its value holds a line break,
        // so the number of lines does not depend on the font's widths.
        t.WordWrap = false;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// A name that matches no case leaves just the night backdrop, with no text and no button.
    /// </summary>
    static void Build(string name)
    {
        var root = new SceneObject("Pantalla", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        // The tests open a 540 × 960 window, half this reference each way, so one canvas unit is
        // half a pixel: a 56-unit title is drawn at 28 pixels.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var screen = root.Transform;
        // Created before the case's own elements, so it is drawn first and they lie on top of it.
        var fondo = SceneObject.Create("Fondo", screen, typeof(RectTransform));
        ((RectTransform)fondo.Transform).Stretch();
        fondo.AddComponent<Image>().Color = Night;
        switch (name)
        {
            case "clean":
                Label("Titulo", screen, "Centro de mando", 56, Color.White, new Vector2(0, 300), new Vector2(900, 100));
                var ok = Panel("Aceptar", screen, Vector2.Zero, new Vector2(400, 120), new Color(0.1f, 0.35f, 0.8f));
                ok.AddComponent<Button>();
                Label("Texto", ok.Transform, "Aceptar", 44, Color.White, Vector2.Zero, new Vector2(400, 120));
                break;
            case "low contrast":
                // This grey-blue on the night backdrop is only about 1.6:1, far below the 4.5:1
                // that the expected finding names.
                Label("Seccion", screen, "Tropas", 40, new Color(0.2f, 0.22f, 0.3f), Vector2.Zero, new Vector2(600, 80));
                break;
            case "large text needs less contrast":
                // #6B6B6B on the night blue is about 3.5:1: enough at 60 units, not at 40.
                Label("Grande", screen, "Tropas", 60, new Color(0.42f, 0.42f, 0.42f), new Vector2(0, 200), new Vector2(600, 100));
                Label("Pequeno", screen, "Tropas", 40, new Color(0.42f, 0.42f, 0.42f), new Vector2(0, -200), new Vector2(600, 80));
                break;
            case "an outlined label on light art":
            case "a hairline outline on light art":
                // White on orange is under 3:1; a dark rim a pixel or more wide reads, a hairline does not.
                var play = Panel("Jugar", screen, Vector2.Zero, new Vector2(300, 90), new Color(0.9f, 0.5f, 0.1f));
                play.AddComponent<Button>();
                var rimmed = Label("Texto", play.Transform, "Jugar", 30, Color.White, Vector2.Zero, new Vector2(300, 90));
                rimmed.OutlineColor = new Color(0.05f, 0.06f, 0.09f, 0.92f);
                // The two cases share everything but this width, so the outline alone decides
                // whether the label passes.
                rimmed.OutlineWidth = name == "an outlined label on light art" ? 1f : 0.3f;
                break;
            case "a name over a coloured second line":
                // The second line is 70% of 44, about 31 units, in a light cyan that stands out
                // well from the backdrop, so a change of colour and size inside one label must not
                // be reported.
                Label("Rotulo", screen, "Campamento\n<size=70%><color=#8FE3FF>Se abre al nivel 4</color></size>", 44, Color.White, Vector2.Zero, new Vector2(900, 160));
                break;
            case "a dim second line":
                // The name is white, most of the glyphs: the dim line under it must be measured too.
                Label("Rotulo", screen, "Campamento\n<color=#33384D>Tropas</color>", 44, Color.White, Vector2.Zero, new Vector2(900, 160));
                break;
            case "a blank button":
                Panel("Enviar", screen, Vector2.Zero, new Vector2(300, 120), new Color(0.1f, 0.35f, 0.8f)).AddComponent<Button>();
                break;
            case "a label the colour of its button":
                var blank = Panel("Cerrar", screen, Vector2.Zero, new Vector2(300, 120), new Color(0.1f, 0.35f, 0.8f));
                blank.AddComponent<Button>();
                // The label has exactly its button's colour: glyphs are recorded for it, yet no
                // pixel differs, so the button must count as blank although it has a text child.
                Label("Texto", blank.Transform, "Cerrar", 44, new Color(0.1f, 0.35f, 0.8f), Vector2.Zero, new Vector2(300, 120));
                break;
            case "an icon button":
                var icon = Panel("Correo", screen, Vector2.Zero, new Vector2(160, 160), new Color(0.1f, 0.35f, 0.8f));
                icon.AddComponent<Button>();
                // An image in another colour is enough content for a button; it needs no text.
                Panel("Icono", icon.Transform, Vector2.Zero, new Vector2(80, 60), new Color(1f, 0.85f, 0.3f));
                break;
            case "overlapping glyphs":
                Label("Granero", screen, "Granero estelar", 40, Color.White, Vector2.Zero, new Vector2(400, 60));
                // Centred 120 to the right of the first label and 12 above it, with boxes 400 wide
                // and 60 high, so the two lines of glyphs run through each other.
                Label("Deposito", screen, "Depósito de metal", 40, Color.White, new Vector2(120, 12), new Vector2(400, 60));
                break;
            case "glyphs side by side":
                Label("Granero", screen, "Granero", 40, Color.White, new Vector2(-160, 0), new Vector2(300, 60));
                // The boxes span -310 to -10 and 10 to 310, which leaves a gap of 20 units between
                // them.
                Label("Deposito", screen, "Depósito", 40, Color.White, new Vector2(160, 0), new Vector2(300, 60));
                break;
            case "cut by a mask":
                var view = Panel("Vista", screen, Vector2.Zero, new Vector2(300, 200), new Color(0.15f, 0.18f, 0.3f));
                view.AddComponent<RectMask>();
                // The mask reaches from -100 to 100 in height and this row's box from 80 to 140,
                // so the mask's top edge at 100 runs through the row.
                Label("Fila", view.Transform, "Depósito de metal", 40, Color.White, new Vector2(0, 110), new Vector2(300, 60));
                break;
        }
    }

    /// <summary>
    /// Each row gives a case, the rule it must break and a piece of the finding's wording; a null
    /// rule means that the report must be empty.
    /// </summary>
    [Theory]
    [InlineData("clean", null, null)]
    [InlineData("low contrast", ReadRule.Contrast, "under 4.5:1")]
    [InlineData("large text needs less contrast", ReadRule.Contrast, "Tropas")]
    [InlineData("an outlined label on light art", null, null)]
    [InlineData("a hairline outline on light art", ReadRule.Contrast, "under 4.5:1")]
    [InlineData("a name over a coloured second line", null, null)]
    [InlineData("a dim second line", ReadRule.Contrast, "#33384D on")]
    [InlineData("a blank button", ReadRule.BlankButton, "shows no label or icon: its pixels are all its background")]
    [InlineData("a label the colour of its button", ReadRule.BlankButton, "shows no label or icon")]
    [InlineData("an icon button", null, null)]
    [InlineData("overlapping glyphs", ReadRule.Overlap, "overlap those of Pantalla/Deposito")]
    [InlineData("glyphs side by side", null, null)]
    [InlineData("cut by a mask", ReadRule.Cut, "cut by the mask of Pantalla/Vista")]
    public void Each_pixel_rule_finds_its_fault(string screenCase, ReadRule? rule, string? what)
    {
        Log.ToConsole = false;
        // A new folder name for each run keeps the data of one test away from another's.
        var data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
            new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false });
        Build(screenCase);
        host.Frame();
        var report = ReadCheckRun.Check(host, "readcheck-" + screenCase.Replace(' ', '-'), new ReadCheckOptions());
        // Guards against an empty pass: if no text had been drawn, a case that expects no findings
        // would succeed for the wrong reason. The two cases named here have no label at all.
        Assert.True(report.Texts > 0 || screenCase == "a blank button" || screenCase == "an icon button", "no text drawn");
        // With a null rule this list is empty, because no finding's rule equals null; the next
        // line therefore looks at the whole report instead.
        var found = report.Findings.Where(f => f.Rule == rule).ToList();
        if (rule == null) { Assert.True(report.Findings.Count == 0, report.Describe()); return; }
        // A label the colour of its button is also a text without contrast; every other case fails its one rule.
        Assert.True(found.Count == 1, report.Describe());
        Assert.Contains(what!, found[0].What);
        // Exactly one contrast finding was found above, so if it belongs to the 40-unit label, the
        // 60-unit one in the same grey has passed.
        if (screenCase == "large text needs less contrast") Assert.Equal("Pantalla/Pequeno", found[0].Path);
        else if (screenCase != "a label the colour of its button") Assert.Single(report.Findings);
    }

    /// <summary>
    /// Checks the record directly: how many boxes there are, where they lie, and that they outlast
    /// the end of recording.
    /// </summary>
    [Fact]
    public void The_glyph_boxes_are_the_ones_drawn()
    {
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
            new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false });
        Build("clean");
        // Recording has to be on before the frame is drawn, since the boxes are noted while the
        // renderer draws.
        ReadCheck.Record(host);
        host.Frame();
        var title = SceneObject.Find("Pantalla/Titulo")!.GetComponent<Text>()!;
        var drawn = host.Service<DrawnGlyphs>();
        Assert.True(drawn.TryGet(title, out var glyphs));
        // "Centro de mando": 13 letters; each box inside the title's rect band and about the cap height of 56 units at half scale.
        Assert.Equal(13, glyphs.Count);
        var rect = title.RectTransform.ScreenRect();
        // Heights are in screen pixels: at half scale the 56-unit font is 28 pixels, so a letter
        // between 10 and 40 fits, while a box left in canvas units or covering several lines would
        // tend to fall outside.
        Assert.All(glyphs, g => Assert.True(g.yMin >= rect.yMin && g.yMax <= rect.yMax && g.height > 10 && g.height < 40, g.ToString()));
        drawn.Recording = false;
        host.Frame();
        Assert.True(drawn.TryGet(title, out _), "with recording off the last record is kept as it was");
    }
}
