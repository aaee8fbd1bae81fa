/*
 * Checks ZeqCabeceraComandante, which arranges the commander's portrait, frame, name, name plate
 * and power text on the city canvas, and ZeqHeaderPower, a component that keeps one power text
 * current. The layout tests build a canvas with CityCanvasFixture, change it where the case needs
 * it, and only then call Attach, because the header searches the canvas by itself once frames run.
 * Results are read from the rectangles, the component's fields and the log. After Attach a layout
 * happens again only through Reaplicar or a change of screen size, and it must reuse the pieces
 * made before.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.UI;

namespace Game.Tests.Hud;

public class CommanderHeaderTests
{
    const string Tag = "ZEQ-UI: ";

    /// <summary>
    /// Compares by distance with a small tolerance, because positions built from factors such as
    /// 0.17 are not exact in floating point. The label tells which row and property failed.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Two frames let the header do its first run and its first-frame pass, so the layout has
    /// already been done twice when this returns. Changes to the canvas that the layout should see
    /// belong before this call.
    /// </summary>
    static ZeqCabeceraComandante Attach(GameHarness h, CityCanvasFixture city)
    {
        var header = city.Canvas.AddComponent<ZeqCabeceraComandante>();
        h.Step(2);
        return header;
    }

    /// <summary>
    /// The side follows the height of the portrait's parent, held between 150 and 176. The name
    /// starts at the larger of two values: 18 + side + 12, or the portrait's right edge plus 7.2 +
    /// 12. For the first row these are 206 and 165.28, so the margin wins; moving the box 120 to
    /// the right raises the second to 285.28 and it wins.
    /// </summary>
    [Theory]
    // box height, box x from the name parent's left edge, frame side S, name x
    [InlineData(300f, 0f, 176f, 206f)]        // clamped down; the margin rule wins: 18 + 176 + 12
    [InlineData(100f, 0f, 150f, 180f)]        // clamped up
    [InlineData(160f, 0f, 160f, 190f)]
    [InlineData(4f, 0f, 176f, 206f)]          // a parent 4 high or less counts as none
    [InlineData(176f, 120f, 176f, 285.28f)]   // the portrait's top-right corner wins: 120 + 176 − 29.92 + 7.2, + 12
    public async Task The_header_is_laid_out_from_the_portrait_parent_on_a_1080_wide_canvas(float boxHeight, float boxX, float side, float nameX)
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build(boxHeight, boxX);
        var header = Attach(h, city);

        // The expected widths and offsets below are canvas units and hold for this width.
        Assert.Equal(1080f, city.Canvas.GetComponent<Canvas>()!.RectTransform.Width);
        // c is the inset of the portrait inside its frame and y the shared middle line of name,
        // plate and power text. For side 176, c is 29.92, which leaves a portrait of 116.16, and y
        // is -100, 8 below the middle of the frame.
        float c = 0.17f * side, y = -12 - side / 2;
        var frame = city.Node("MarcoRetrato");
        var plate = city.Node("PlacaNombre");
        var power = city.Node("TextoPotencia");
        // The plate is 16 wider and 4 higher than the name. The power text begins 12 after the
        // name ends: with the name at 206 that is 206 + 453.6 + 12 = 671.6.
        var rows = new (string What, RectTransform Rect, Vector2 Size, Vector2 Position, Vector2 Anchor, Vector2 Pivot)[]
        {
            ("frame", frame, new(side, side), new(7.2f, -4), new(0, 1), new(0, 1)),
            ("portrait", city.Portrait, new(side - 2 * c, side - 2 * c), new(c + 7.2f, -4 - c), new(0, 1), new(0, 1)),
            ("name", city.Name!, new(453.6f, 40), new(nameX, y), new(0, 1), new(0, 0.5f)),
            ("plate", plate, new(469.6f, 44), new(nameX, y), new(0, 1), new(0, 0.5f)),
            ("power", power, power.SizeDelta, new(nameX + 453.6f + 12, y), new(0, 1), new(0, 0.5f)),
        };
        foreach (var r in rows)
        {
            Near(r.Size, r.Rect.SizeDelta, r.What + " size");
            Near(r.Position, r.Rect.AnchoredPosition, r.What + " position");
            Near(r.Anchor, r.Rect.AnchorMin, r.What + " anchor min");
            Near(r.Anchor, r.Rect.AnchorMax, r.What + " anchor max");
            Near(r.Pivot, r.Rect.Pivot, r.What + " pivot");
        }
        // Frame, plate and power text are made beside the portrait; the frame behind it.
        Assert.All(new[] { frame, plate, power }, t => Assert.Same(city.ProfileBox, t.Parent));
        Assert.True(frame.GetSiblingIndex() < city.Portrait.GetSiblingIndex());
        Assert.Same(city.Portrait, header.retrato);
        // The size is remembered as the last one laid out; a later frame compares against it to
        // decide whether to lay out again.
        Assert.Equal((1080, 1920), header.ultimaPantalla);
        Assert.True(h.Logged.Contains(Tag + "cabecera del Comandante colocada (retrato " + side + " px, pantalla 1080x1920)"));
    }

    [Fact]
    public async Task The_made_pieces_take_no_taps_and_are_styled_as_the_header()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build();
        Attach(h, city);

        var frame = city.Node("MarcoRetrato").SceneObject.GetComponent<Image>()!;
        // Frame and plate are decoration; if they took taps they could swallow those meant for
        // something beneath them.
        Assert.False(frame.RaycastTarget);
        Assert.Equal(new Color(0.05f, 0.1f, 0.18f, 0.95f), frame.Color); // no skin: the plain colour
        var plate = city.Node("PlacaNombre").SceneObject.GetComponent<Image>()!;
        Assert.False(plate.RaycastTarget);
        Assert.Equal(new Color(0.03f, 0.06f, 0.12f, 0.55f), plate.Color);

        var name = city.Name!.SceneObject.GetComponent<Text>()!;
        // The fixture makes this text grey at size 30, so these values show that the header
        // restyles a name it finds and does not only place it.
        Assert.Equal((Engine.Text.TextAlignment.MiddleLeft, true, 12f, 24f, Color.White, Engine.Text.TextOverflow.Ellipsis, false),
            (name.Alignment, name.AutoSize, name.MinSize, name.MaxSize, name.Color, name.Overflow, name.RaycastTarget));
        var power = city.Node("TextoPotencia").SceneObject.GetComponent<Text>()!;
        // Rich text must be on here, because the power is written with size and colour tags that
        // would otherwise be shown as plain characters.
        Assert.Equal((Engine.Text.TextAlignment.MiddleLeft, true, 8f, 16f, new Color(1f, 0.84f, 0f, 1f), Engine.Text.TextOverflow.Ellipsis, false, true),
            (power.Alignment, power.AutoSize, power.MinSize, power.MaxSize, power.Color, power.Overflow, power.RaycastTarget, power.RichText));
        Assert.True(h.Logged.Contains(Tag + "cabecera, creado TextoPotencia"));
        Assert.True(h.Logged.Contains(Tag + "cabecera, nombre encontrado = True"));
    }

    [Fact]
    public async Task With_the_skin_the_frame_wears_its_piece_and_the_portrait_the_players_face()
    {
        await using var h = await CityCanvasFixture.GameAsync(skin: true);
        var city = CityCanvasFixture.Build();
        Attach(h, city);

        var frame = city.Node("MarcoRetrato").SceneObject.GetComponent<Image>()!;
        Assert.Equal("marco_icono", frame.Sprite?.Name);
        var portrait = city.Portrait.SceneObject.GetComponent<Image>()!;
        Assert.NotNull(portrait.Sprite);
        // The portrait's rectangle is square, so a face of another shape would be stretched
        // without this.
        Assert.True(portrait.PreserveAspect);
        Assert.True(h.Logged.Contains(Tag + "cabecera busto reemplazado por jungle_commander_bust (humanoide verde)"));
    }

    [Fact]
    public async Task The_brand_logo_leaves_the_corner_even_when_hidden()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build();
        Attach(h, city);
        // The fixture switches the logo off, so the search has to include inactive objects. The
        // test still holds its reference after the removal, which is why it asks IsAlive and does
        // not compare with null.
        Assert.False(EngineObject.IsAlive(city.Logo));
        // The layout runs twice during Attach, yet the line is logged once, because the second
        // pass finds no logo.
        Assert.Equal(1, h.Logged.Count(Tag + "logo de marca retirado del HUD de la ciudad (la esquina es del Comandante)"));

        // The home HUD calls it on its own: with no logo left it does nothing.
        using var logged = Log.Capture();
        ZeqCabeceraComandante.QuitarLogoDelHud(city.Canvas.Transform);
        // A null root is accepted and, like a canvas without a logo, logs nothing.
        ZeqCabeceraComandante.QuitarLogoDelHud(null);
        Assert.Empty(logged.Entries);
    }

    /// <summary>
    /// Outside the box only a known name counts. The box still holds "Ring" in those rows, but it
    /// has a child and so is not a leaf, and its child "Shine" carries no image; the search
    /// therefore moves on to the names.
    /// </summary>
    [Theory]
    // portrait name, under "Profile Box"; the portrait is found by its name outside the box
    [InlineData("ProfilePic", false)]
    [InlineData("Avatar", false)]
    [InlineData("Comandante", false)]
    [InlineData("Anything", true)]   // any leaf image inside the box
    public async Task The_portrait_is_a_leaf_image_of_the_profile_box_else_found_by_name(string portraitName, bool inBox)
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build(portraitName: portraitName, portraitInBox: inBox);
        var header = Attach(h, city);
        Assert.Same(city.Portrait, header.retrato);
        // The frame goes under the portrait's own parent, which is "Background" and not the box in
        // the rows with the portrait outside.
        Assert.Same(city.Portrait.Parent, city.Node("MarcoRetrato").Parent);
    }

    [Fact]
    public async Task Without_a_portrait_the_layout_stops_after_the_search()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        // This portrait is neither inside the box nor called by a known name, so both ways of
        // finding it fail.
        var city = CityCanvasFixture.Build(portraitName: "Somebody", portraitInBox: false);
        var header = Attach(h, city);
        Assert.Null(header.retrato);
        Assert.Empty(city.All("MarcoRetrato"));
        Assert.Empty(city.All("PlacaNombre"));
        Assert.False(h.Logged.Contains("cabecera del Comandante colocada"));
        Assert.False(EngineObject.IsAlive(city.Logo)); // the logo goes first, whatever follows
    }

    /// <summary>
    /// The name is optional, unlike the portrait: the frame is still made and the layout still runs
    /// to its closing log line.
    /// </summary>
    [Fact]
    public async Task Without_a_name_there_is_no_plate_and_no_power_text()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build(withName: false);
        Attach(h, city);
        Assert.Single(city.All("MarcoRetrato"));
        Assert.Empty(city.All("PlacaNombre"));
        Assert.Empty(city.All("TextoPotencia"));
        Assert.True(h.Logged.Contains(Tag + "cabecera, nombre encontrado = False"));
        Assert.True(h.Logged.Contains(Tag + "cabecera del Comandante colocada (retrato 176 px, pantalla 1080x1920)"));
    }

    [Fact]
    public async Task The_plate_sits_just_before_a_name_beside_the_portrait()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build();
        // Puts name and plate under one parent, where their order can be compared. This has to
        // happen before Attach, since the plate is placed during the layout.
        city.Name!.SetParent(city.ProfileBox, worldPositionStays: false);
        Attach(h, city);
        var plate = city.Node("PlacaNombre");
        // Siblings are drawn in order, so the index just before the name puts the plate directly
        // behind it, with nothing in between.
        Assert.Equal(city.Name.GetSiblingIndex() - 1, plate.GetSiblingIndex());
    }

    /// <summary>
    /// Together with the two passes in Attach this makes four layouts. One piece of each name at
    /// the end means they were found again, and the power text is even the same object, so
    /// references to it stay good.
    /// </summary>
    [Fact]
    public async Task Reaplicar_finds_its_own_pieces_again_and_keeps_the_power_text()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build();
        var header = Attach(h, city);
        var power = header.potencia;

        h.Main(header.Reaplicar);
        h.Main(header.Reaplicar);
        h.Step();

        Assert.Single(city.All("MarcoRetrato"));
        Assert.Single(city.All("PlacaNombre"));
        Assert.Same(power, Assert.Single(city.All("TextoPotencia")).Transform);
        Assert.Same(city.Portrait, header.retrato);
    }

    [Fact]
    public async Task A_screen_size_change_lays_the_header_out_again_and_writes_the_power()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build();
        var header = Attach(h, city);
        var power = city.Node("TextoPotencia").SceneObject.GetComponent<Text>()!;
        Assert.Equal("", power.Value); // a power of 0 leaves it empty

        PlayerData.battlePower = 1234;
        h.Step(3);
        Assert.Equal("", power.Value); // only on the first frame and on size changes

        // Opened after Attach so that the counts below cover only the layout caused by the new
        // size.
        using var logged = Log.Capture();
        Engine.Screen.SetResolution(720, 1280, true);
        h.Step();
        Assert.Equal((720, 1280), header.ultimaPantalla);
        Assert.Equal("<size=80%><color=#FFD700>Power 1234</color></size>", power.Value);
        // The side stays 176 because it comes from the box height in canvas units, 300 held down
        // to 176, and not from the pixels of the screen.
        Assert.True(logged.Contains(Tag + "cabecera del Comandante colocada (retrato 176 px, pantalla 720x1280)"));
        Assert.True(logged.Contains("ZEQ-UI-HUD1: potencia de combate actualizada = 1234"));

        h.Step(2);
        // Three frames have run since the change, but only the first found a size different from
        // the remembered one.
        Assert.Equal(1, logged.Count("cabecera del Comandante colocada")); // the same size: nothing again
    }

    [Fact]
    public async Task Wide_low_images_on_screen_are_listed_once_per_layout()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var city = CityCanvasFixture.Build();
        // A band that is clear and takes no taps is not a plug over the screen.
        var ghost = XOL.UI.UiPiezas.Rect("Ghost", city.Canvas.Transform, new Vector2(0, 1), new Vector2(0, -900), new Vector2(1080, 60));
        // The alpha of 0.05 is what keeps this band off the list. "ResourceBar" takes no taps
        // either, as its line below shows, but it is listed because it can be seen.
        XOL.UI.UiPiezas.Imagen(ghost, new Color(1, 1, 1, 0.05f));
        // Neither is one that is too narrow, too thin or too tall.
        foreach (var (n, size) in new[] { ("Narrow", new Vector2(500, 60)), ("Thin", new Vector2(1080, 10)), ("Tall", new Vector2(1080, 400)) })
            XOL.UI.UiPiezas.Imagen(XOL.UI.UiPiezas.Rect(n, city.Canvas.Transform, new Vector2(0, 0), Vector2.Zero, size), Color.White);

        // Opened before Attach, since the list is written during the layout itself.
        using var logged = Log.Capture();
        Attach(h, city);

        var lines = logged.Lines.Where(l => l.StartsWith("ZEQ-TAPON: ")).ToList();
        Assert.Contains("ZEQ-TAPON: MainCityCanvas(Clone)/HomeScreen/ResourceBar | 1080x90 px | color=RGBA(0.1, 0.1, 0.2, 0.9) | sprite=NINGUNO | raycast=False", lines);
        Assert.DoesNotContain(lines, l => l.Contains("Ghost") || l.Contains("Narrow") || l.Contains("Thin") || l.Contains("Tall"));
        // The count of 1 is "ResourceBar" alone. The header's own plate does not join it: at 469.6
        // wide it is narrower than "Narrow", which is already left out.
        Assert.Equal(2, lines.Count(l => l == "ZEQ-TAPON: imagenes anchas y bajas en pantalla = 1")); // first run and first frame
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    [InlineData(1, "<size=80%><color=#FFD700>Power 1</color></size>")]
    [InlineData(2500000, "<size=80%><color=#FFD700>Power 2500000</color></size>")]  // a plain integer, no grouping
    public async Task The_power_text_is_gold_and_empty_without_power(int power, string text)
    {
        await using var h = await CityCanvasFixture.GameAsync();
        // German formatting groups digits with dots, so a culture-dependent number would come out
        // as 2.500.000 and fail the last row.
        HudTextFixture.Culture("de-DE");
        Assert.Equal(text, ZeqCabeceraComandante.FormatearPotencia(power));
    }

    [Fact]
    public async Task A_header_power_component_adds_its_text_and_follows_the_power_every_frame()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        // Made without a Text, so the component has to add one itself; the object at the end of
        // the test already carries one, which must be kept and not doubled.
        var o = new SceneObject("Power", typeof(RectTransform));
        var component = o.AddComponent<ZeqHeaderPower>();
        var text = Assert.IsType<Text>(o.GetComponent<Text>());
        Assert.Same(text, component.texto);
        Assert.True(text.RichText);

        h.Step();
        Assert.Equal("", text.Value);
        PlayerData.battlePower = 42;
        h.Step();
        Assert.Equal("<size=80%><color=#FFD700>Power 42</color></size>", text.Value);
        // The power has not changed here, so only a component that writes on each frame, and not
        // just on a new value, can replace this text.
        text.Value = "stale";
        h.Step();
        Assert.Equal("<size=80%><color=#FFD700>Power 42</color></size>", text.Value);
        // The word before the number is looked up again too, so a change of language shows on the
        // next frame without a new power value.
        h.Main(() => Loc.Cambiar("es"));
        h.Step();
        Assert.Equal("<size=80%><color=#FFD700>Poder 42</color></size>", text.Value);

        var withText = new SceneObject("Carried", typeof(RectTransform), typeof(Text));
        var kept = withText.GetComponent<Text>()!;
        Assert.Same(kept, withText.AddComponent<ZeqHeaderPower>().texto);
    }
}
