/*
 * Builds small user interface screens and runs ReadCheck over them to see which readability faults
 * it reports. Build turns a case name into a canvas and steps the host once; the main theory then
 * expects either no finding or exactly one, with a given rule and wording. ReadCheck.Run receives
 * options but no canvas, so it examines whatever the current host holds, and the screen must be
 * built first. The remaining tests cover the scaling of text sizes and the exceptions that accept
 * a known finding by rule, path and, where given, the other element involved.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.Ui;

using Text = Engine.UI.Text;

/// <summary>The readability check's geometry rules, one small canvas per case (its pixel rules are tried in the window tests).</summary>
public class ReadCheckTests : UiTest
{
    /// <summary>
    /// These options drive the text rules: prefixes and known keys mark untranslated keys, and
    /// ForeignTexts lists captions of the other language. The geometry cases run with them too, so
    /// their labels must not match any of these.
    /// </summary>
    static readonly ReadCheckOptions Game = new()
    {
        KeyPrefixes = ["city.building.", "ui."],
        Keys = new HashSet<string> { "asesor.train" },
        ForeignTexts = ["Settings", "Blocked Users"],
    };

    /// <summary>
    /// Set by Build; the cases use it as the root for their elements.
    /// </summary>
    RectTransform screen = null!;

    /// <summary>
    /// Anchors and pivot sit at the centre, so a position is the offset between the centres of box
    /// and parent. A box at x = 150 with width 200 covers 50 to 250.
    /// </summary>
    static RectTransform Box(string name, Transform parent, Vector2 position, Vector2 size)
        => Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color? colour = null)
    {
        var image = Box(name, parent, position, size).SceneObject.AddComponent<Image>();
        image.Color = colour ?? new Color(0.1f, 0.12f, 0.2f);
        return image;
    }

    /// <summary>
    /// Without a box the label stretches over its parent, and position is then ignored. With a box
    /// but no position it is centred.
    /// </summary>
    static Text Label(string name, Transform parent, string value, float size = 40, Vector2? position = null, Vector2? box = null)
    {
        var rt = box == null ? Rect(name, parent) : Box(name, parent, position ?? Vector2.Zero, box.Value);
        if (box == null) rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = TextAlignment.MiddleCenter;
        // With wrapping off, a long line runs past its box instead of breaking, which the "out of
        // its box" case depends on.
        t.WordWrap = false;
        return t;
    }

    /// <summary>
    /// The button's own image is its background. A null label leaves that background with nothing
    /// on it.
    /// </summary>
    static Button MakeButton(string name, Transform parent, Vector2 position, Vector2 size, string? label)
    {
        var image = Panel(name, parent, position, size, new Color(0.2f, 0.5f, 0.9f));
        if (label != null) Label("Label", image.Transform, label);
        return image.AddComponent<Button>();
    }

    /// <summary>
    /// Siblings added later are drawn over earlier ones, so the order of calls within a case
    /// decides what covers what.
    /// </summary>
    void Build(string name)
    {
        var canvas = MakeCanvas("Pantalla");
        screen = canvas.RectTransform;
        // A dark background fills the screen in each case, so a full-screen image below the
        // content must not count as a fault.
        Add<Image>("Fondo", screen, i => i.Color = new Color(0.05f, 0.05f, 0.08f)).RectTransform.Stretch();
        switch (name)
        {
            case "clean":
                Label("Titulo", Panel("Cabecera", screen, new Vector2(0, 700), new Vector2(900, 160)).Transform, "Centro de mando", 56);
                MakeButton("Aceptar", screen, new Vector2(0, 0), new Vector2(400, 120), "Aceptar");
                MakeButton("Cancelar", screen, new Vector2(0, -200), new Vector2(400, 120), "Cancelar");
                break;
            case "off the screen":
                // The box spans 370 to 670 across, while a canvas 1080 units wide ends at 540, so
                // the centred text crosses the right edge.
                Label("Nombre", screen, "Granero estelar", 40, new Vector2(520, 0), new Vector2(300, 60));
                break;
            case "cut by a mask":
            case "inside a scrolling list":
                var view = Panel("Vista", screen, Vector2.Zero, new Vector2(300, 200));
                view.AddComponent<RectMask>();
                if (name == "inside a scrolling list") view.AddComponent<ScrollRect>();
                // The mask reaches up to y = 100 and the row spans 80 to 140, so the edge cuts
                // through it. The same geometry under a ScrollRect is accepted, because there the
                // row can be scrolled into view.
                Label("Fila", view.Transform, "Depósito de metal", 40, new Vector2(0, 110), new Vector2(300, 60));
                break;
            case "out of its box":
                // The label is as wide as its 200-unit panel, too narrow for this text at 40
                // units, so the line sticks out at the sides.
                Label("Nombre", Panel("Ficha", screen, Vector2.Zero, new Vector2(200, 80)).Transform, "Granero estelar", 40);
                break;
            case "dropped by its box":
                var t = Label("Texto", Panel("Ficha", screen, Vector2.Zero, new Vector2(600, 300)).Transform, "Una línea\nOtra línea\nY otra más\nLa última", 40);
                // Truncate drops the lines that do not fit the inset box, so the fault is missing
                // text and not text outside the box.
                t.Overflow = TextOverflow.Truncate;
                t.RectTransform.Stretch(0, 100, 0, 100);
                break;
            case "covered in part":
                Label("Nombre", screen, "Granero estelar", 40, Vector2.Zero, new Vector2(400, 60));
                // The label's box covers -200 to 200 and this opaque chip 50 to 250, hiding the
                // end of the text.
                Panel("Chip", screen, new Vector2(150, 0), new Vector2(200, 80));
                break;
            case "hidden under a modal":
                // At 12 units this label would break the size rule, but the dark veil added after
                // it takes it out of the check.
                Label("Diminuto", screen, "abajo", 12, Vector2.Zero, new Vector2(400, 60));
                Add<Image>("Velo", screen, i => i.Color = new Color(0, 0, 0, 0.8f)).RectTransform.Stretch();
                break;
            case "overlapping glyphs":
                Label("Granero", screen, "Granero estelar", 40, Vector2.Zero, new Vector2(400, 60));
                // Shifted by 120 and 10 units, the second text runs through the first. Both are
                // legible sizes on screen, so the overlap is the one fault.
                Label("Deposito", screen, "Depósito de metal", 40, new Vector2(120, 10), new Vector2(400, 60));
                break;
            case "a hand-made shadow":
                // The same words 3 units away form a shadow, so glyphs that overlap in this way
                // are accepted.
                Label("Sombra", screen, "Granero estelar", 40, new Vector2(3, -3), new Vector2(400, 60)).Color = Color.Black;
                Label("Nombre", screen, "Granero estelar", 40, Vector2.Zero, new Vector2(400, 60));
                break;
            case "overlapping buttons":
                MakeButton("Objetos", screen, Vector2.Zero, new Vector2(300, 100), "Objetos");
                // The first button covers -150 to 150 by -50 to 50 and the second 110 to 410 by
                // -10 to 90, so they share an area of 40 by 60 units. Their labels stay apart,
                // which leaves the buttons as the single finding.
                MakeButton("Tienda", screen, new Vector2(260, 40), new Vector2(300, 100), "Tienda");
                break;
            case "covered in part under a faint modal backdrop":
            case "covered in part under a faint veil that takes no taps":
                Label("Nombre", screen, "Granero estelar", 40, Vector2.Zero, new Vector2(400, 60));
                Panel("Chip", screen, new Vector2(150, 0), new Vector2(200, 80));
                var modal = MakeCanvas("Modal", order: 5).RectTransform;
                var veil = Add<Image>("Velo", modal, i => i.Color = new Color(0, 0, 0, 0.3f));
                veil.RectTransform.Stretch();
                // This flag is the one difference between the two cases. A veil that takes taps
                // makes the screen below inactive, so the covered label goes unreported; a veil
                // that lets taps through leaves that finding in place.
                veil.RaycastTarget = name == "covered in part under a faint modal backdrop";
                Label("Pregunta", Panel("Ventana", veil.Transform, new Vector2(0, 500), new Vector2(800, 300)).Transform, "¿Tu nombre?", 48);
                break;
            case "a modal over its backdrop":
                var backdrop = Add<Image>("Fondo modal", screen, i => i.Color = new Color(0, 0, 0, 0.3f));
                backdrop.RectTransform.Stretch();
                // The backdrop is itself a full-screen button without a label. It must count
                // neither as blank nor as overlapping the button lying wholly on top of it.
                backdrop.AddComponent<Button>();
                MakeButton("Cerrar", screen, Vector2.Zero, new Vector2(300, 100), "Cerrar");
                break;
            case "small text":
                // 18 units is under the floor of 24 that the finding quotes.
                Label("Subtitulo", screen, "Oferta del día", 18, Vector2.Zero, new Vector2(400, 60));
                break;
            case "a blank button":
                MakeButton("Enviar", screen, Vector2.Zero, new Vector2(300, 100), null);
                break;
            case "a tap area over a label":
                Label("Oficial", Panel("Ficha", screen, Vector2.Zero, new Vector2(300, 100)).Transform, "Oficial");
                // This button has no image of its own. The label beneath it fills the same area
                // and serves as its caption; the next case takes that label away and becomes a
                // fault.
                Box("Toque", screen, Vector2.Zero, new Vector2(300, 100)).SceneObject.AddComponent<Button>();
                break;
            case "a tap area over nothing":
                Box("Toque", screen, Vector2.Zero, new Vector2(300, 100)).SceneObject.AddComponent<Button>();
                break;
            case "a raw key":
                // The text starts with the configured prefix "city.building.", which marks it as a
                // key shown without its translation.
                Label("Nombre", screen, "city.building.camp", 40, Vector2.Zero, new Vector2(600, 60));
                break;
            case "a missing key in brackets":
                // No prefix matches here; the text inside the brackets is found in Keys.
                Label("Nombre", screen, "[asesor.train]", 40, Vector2.Zero, new Vector2(600, 60));
                break;
            case "a caption of the other language":
                // ForeignTexts holds "Settings", so the comparison has to ignore case.
                Label("Titulo", screen, "SETTINGS", 40, Vector2.Zero, new Vector2(600, 60));
                break;
            case "a sentence that mentions a key prefix":
                // It begins with the prefix "ui." but goes on as a sentence, so the prefix alone
                // does not make a key.
                Label("Nota", screen, "ui. is not a key here", 40, Vector2.Zero, new Vector2(800, 60));
                break;
        }
        // The check must see the screen after a frame has run over it, so this step comes before
        // any ReadCheck.Run.
        Host.Step();
    }

    [Theory]
    [InlineData("clean", null, null)]
    [InlineData("off the screen", ReadRule.Cut, "runs off the screen")]
    [InlineData("cut by a mask", ReadRule.Cut, "cut by the mask of Pantalla/Vista")]
    [InlineData("inside a scrolling list", null, null)]
    [InlineData("out of its box", ReadRule.Cut, "runs out of Pantalla/Ficha")]
    [InlineData("dropped by its box", ReadRule.Cut, "its box drops part of it")]
    [InlineData("covered in part", ReadRule.Cut, "covered in part by Pantalla/Chip")]
    [InlineData("hidden under a modal", null, null)]
    [InlineData("covered in part under a faint modal backdrop", null, null)]
    [InlineData("covered in part under a faint veil that takes no taps", ReadRule.Cut, "covered in part by Pantalla/Chip")]
    [InlineData("overlapping glyphs", ReadRule.Overlap, "overlap those of Pantalla/Deposito")]
    [InlineData("a hand-made shadow", null, null)]
    [InlineData("overlapping buttons", ReadRule.Overlap, "overlaps the button Pantalla/Tienda")]
    [InlineData("a modal over its backdrop", null, null)]
    [InlineData("small text", ReadRule.Size, "drawn at 18 units, under 24")]
    [InlineData("a blank button", ReadRule.BlankButton, "shows no label or icon")]
    [InlineData("a tap area over a label", null, null)]
    [InlineData("a tap area over nothing", ReadRule.BlankButton, "an invisible tap area")]
    [InlineData("a raw key", ReadRule.RawKey, "city.building.camp")]
    [InlineData("a missing key in brackets", ReadRule.RawKey, "[asesor.train]")]
    [InlineData("a caption of the other language", ReadRule.OtherLanguage, "SETTINGS")]
    [InlineData("a sentence that mentions a key prefix", null, null)]
    public void Each_rule_finds_its_fault_and_only_it(string screenCase, ReadRule? rule, string? what)
    {
        Build(screenCase);
        var report = ReadCheck.Run(Game);
        if (rule == null)
        {
            // The report's description is passed as the message, so an unexpected finding is
            // spelled out on failure.
            Assert.True(report.Findings.Count == 0, report.Describe());
            return;
        }
        // Single also proves that no other rule fired on the same screen.
        var finding = Assert.Single(report.Findings);
        Assert.Equal(rule, finding.Rule);
        Assert.Contains(what!, finding.What);
    }

    [Fact]
    public void Sizes_are_measured_at_the_reference_width()
    {
        // At 540 wide a canvas made for 1080 draws at half size: 40 units stay 40 units.
        Host.Dispose();
        // The first host is disposed before the narrow one starts, and the canvases are made
        // afterwards so that they belong to the narrow host.
        using var narrow = new HeadlessHost(new EngineConfig { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = MakeCanvas("Pantalla");
        Label("Normal", canvas.Transform, "Cuarenta", 40, new Vector2(0, 100), new Vector2(400, 60));
        // This canvas is put together by hand without scaling, so one of its units is one screen
        // pixel.
        var plain = new SceneObject("Sin escala", typeof(RectTransform));
        plain.AddComponent<Canvas>();
        // 20 screen pixels at 540 wide are 40 units at the reference width.
        Label("Pixeles", plain.Transform, "Veinte", 20, new Vector2(0, -100), new Vector2(300, 40));
        // 10 pixels at 540 wide count as 10 * 1080 / 540 = 20 units, below the floor of 24. The
        // other two labels both come to 40.
        Label("Diminuto", plain.Transform, "Diez", 10, new Vector2(0, -300), new Vector2(300, 40));
        narrow.Step();
        var report = ReadCheck.Run(new ReadCheckOptions());
        var finding = Assert.Single(report.Findings);
        Assert.Equal("Sin escala/Diminuto", finding.Path);
        Assert.Contains("drawn at 20 units", finding.What);
    }

    [Fact]
    public void Accepted_findings_are_kept_apart_with_their_reason()
    {
        Build("small text");
        // The exception names a rule, a path pattern and a reason. A finding that matches moves
        // from Findings to Accepted together with the exception, and Describe still prints the
        // reason.
        var report = ReadCheck.Run(new ReadCheckOptions { Accepted = [new ReadException(ReadRule.Size, "*/Subtitulo", "the shop's subtitle keeps its fixed size")] });
        Assert.Empty(report.Findings);
        var (finding, by) = Assert.Single(report.Accepted);
        Assert.Equal("Pantalla/Subtitulo", finding.Path);
        Assert.Equal("the shop's subtitle keeps its fixed size", by.Reason);
        Assert.Contains("the shop's subtitle keeps its fixed size", report.Describe());
        // A blank reason is rejected when the exception is created, so nothing can be accepted
        // without an explanation.
        Assert.Throws<ArgumentException>(() => new ReadException(ReadRule.Size, "*/Subtitulo", " "));
    }

    /// <summary>
    /// A star can span several path steps, as with "Pantalla/Tienda" in the first case. The pattern
    /// must cover the whole path: an extra "2" at the end or an extra parent at the front makes it
    /// fail, and parentheses are plain characters.
    /// </summary>
    [Theory]
    [InlineData("*/Subtitulo", "Pantalla/Tienda/Subtitulo", true)]
    [InlineData("*/Subtitulo", "Pantalla/Subtitulo2", false)]
    [InlineData("Pantalla/*/Nombre", "Pantalla/Fila (3)/Nombre", true)]
    [InlineData("Pantalla/Nombre", "Otra/Pantalla/Nombre", false)]
    public void Exception_paths_match_with_stars(string pattern, string path, bool matches)
        => Assert.Equal(matches, new ReadException(ReadRule.Cut, pattern, "kept").Matches(new ReadFinding(ReadRule.Cut, path, default, "")));

    /// <summary>
    /// With "Mano" named, a finding without another element is not accepted. An overlap has no
    /// fixed direction, so it matches with the two elements swapped; a cut does have one, so the
    /// same swap fails.
    /// </summary>
    [Theory]
    [InlineData(ReadRule.Cut, "Pantalla/Nombre", "Mano", true)]
    [InlineData(ReadRule.Cut, "Pantalla/Nombre", "Panel", false)]
    [InlineData(ReadRule.Cut, "Pantalla/Nombre", null, false)]
    [InlineData(ReadRule.Overlap, "Mano", "Pantalla/Nombre", true)]
    [InlineData(ReadRule.Cut, "Mano", "Pantalla/Nombre", false)]
    public void An_exception_with_another_element_accepts_only_findings_against_it(ReadRule rule, string path, string? other, bool matches)
        => Assert.Equal(matches, new ReadException(rule, "Pantalla/*", "the pointer moves over it", "Mano").Matches(new ReadFinding(rule, path, default, "", other)));
}
