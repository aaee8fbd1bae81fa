/*
 * Checks the kit that restyles screens with the pictures and fonts of the V3 skin. Pieza loads a
 * picture by name, Vestir puts one on an image, VestirBoton does so for a button and its states,
 * and VestirPantalla walks a whole screen, replacing old template sprites by name and setting
 * fonts. Tests with skin: false register just the pieces they need, so that a missing piece can be
 * studied; the others use the full skin. Pieces are remembered for the life of a host, so anything
 * a test registers must be in place before the first request for it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.UI;

namespace Game.Tests.Ui;

public class ZeqKitV3Tests
{
    /// <summary>
    /// The border holds left, bottom, right and top; the default of zero makes a sprite that is not
    /// nine-sliced, which changes how Vestir treats it.
    /// </summary>
    static Sprite NewSprite(string name, int h = 32, Vector4 border = default) =>
        Sprite.Create(new Texture2D(32, h) { Name = name }, new Rect(0, 0, 32, h), new Vector2(0.5f, 0.5f), 100, border);

    /// <summary>
    /// The sprite name matters most here, since VestirPantalla decides by it; the size matters for
    /// the back arrow.
    /// </summary>
    static Image NewImage(Transform? parent, string spriteName, float w = 200, float h = 80)
    {
        var o = SceneObject.Create("img", parent, typeof(RectTransform), typeof(Image));
        ((RectTransform)o.Transform).SizeDelta = new Vector2(w, h);
        var img = o.GetComponent<Image>()!;
        img.Sprite = NewSprite(spriteName);
        return img;
    }

    /// <summary>
    /// The root carries no image of its own, so it adds nothing to the count, and its name shows up
    /// in the log line.
    /// </summary>
    static RectTransform Screen()
    {
        var o = new SceneObject("Pantalla", typeof(RectTransform));
        ((RectTransform)o.Transform).SizeDelta = new Vector2(1080, 1920);
        return (RectTransform)o.Transform;
    }

    /// <summary>
    /// Unlike an icon key, a piece that was not found is not looked for again, which is why it
    /// warns once and stays null.
    /// </summary>
    [Fact]
    public void A_missing_piece_is_remembered_as_missing_with_one_warning()
    {
        using var logged = Log.Capture();
        using var h = new UiHost(skin: false);
        Assert.Null(ZeqKitV3.Pieza("nada"));
        Resources.Register("UI/V3/nada", NewSprite("late")); // added later: still missing for the process
        Assert.Null(ZeqKitV3.Pieza("nada"));
        Assert.Equal(1, logged.Count("ZEQ-KIT: falta la pieza UI/V3/nada"));
    }

    [Fact]
    public void A_found_piece_is_loaded_once()
    {
        using var h = new UiHost(skin: false);
        int loads = 0;
        Resources.Register("UI/V3/panel", () => { loads++; return NewSprite("panel"); });
        var first = ZeqKitV3.Pieza("panel");
        // After the loader forgets its content, the same object can only come from the kit's own
        // store.
        Resources.Reset();
        Assert.Same(first, ZeqKitV3.Pieza("panel"));
        Assert.Equal(1, loads);
        Assert.Null(ZeqKitV3.Pieza(""));
        Assert.Null(ZeqKitV3.Pieza(null));
    }

    /// <summary>
    /// The full skin is active, yet a name that climbs out of the folder or starts at the root
    /// yields null instead of a picture.
    /// </summary>
    [Fact]
    public void A_piece_name_that_leaves_the_folder_is_refused()
    {
        using var h = new UiHost();
        Assert.Null(ZeqKitV3.Pieza("../../zeq_server"));
        Assert.Null(ZeqKitV3.Pieza("/etc/passwd"));
    }

    /// <summary>
    /// The kit returns its own font objects, named with "ZeqV3_" in front of the file name, and
    /// hands out the same object on repeated calls.
    /// </summary>
    [Fact]
    public void The_three_fonts_are_skin_assets_with_their_prefix()
    {
        using var h = new UiHost();
        var bold = ZeqKitV3.Fuente()!;
        Assert.Equal("ZeqV3_Rajdhani-Bold", bold.Name);
        Assert.Same(bold, ZeqKitV3.Fuente());
        Assert.Equal("ZeqV3_Rajdhani-SemiBold", ZeqKitV3.FuenteFina()!.Name);
        Assert.Equal("ZeqV3_ShareTechMono-Regular", ZeqKitV3.FuenteCifras()!.Name);
        Assert.Equal("Rajdhani-Bold", Resources.Load<Font>("UI/V3/Rajdhani-Bold")!.Name); // the loader's copy keeps its name
    }

    /// <summary>
    /// Fonts differ from pieces: a failure is not stored, so two calls log two errors.
    /// </summary>
    [Fact]
    public void A_font_that_failed_is_tried_again()
    {
        using var logged = Log.Capture();
        using var h = new UiHost();
        Resources.SetRoots(Path.GetTempPath());
        Assert.Null(ZeqKitV3.Fuente());
        Assert.Null(ZeqKitV3.Fuente());
        Assert.Equal(2, logged.Count("ZEQ-KIT: no se pudo crear la fuente Rajdhani-Bold"));
        // Reset also undoes SetRoots, so the font file can be found again.
        Resources.Reset();
        Assert.NotNull(ZeqKitV3.Fuente());
    }

    /// <summary>
    /// The multiplier is the piece height divided by the target height, but at least 1: 128 / 64
    /// gives 2, while 128 / 256 = 0.5 is raised to 1. A height of 0 means no scaling.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(64f, 2f)]     // a 128 px piece on a 64 unit element: corners halved
    [InlineData(256f, 1f)]    // never below 1
    public void Vestir_sets_the_piece_and_scales_tall_corners(float alto, float multiplier)
    {
        using var h = new UiHost(skin: false);
        Resources.Register("UI/V3/marco", NewSprite("marco", 128, new Vector4(20)));
        var img = NewImage(null, "old");
        // Colour and aspect start away from their expected values, so the asserts prove that
        // Vestir resets them; a tint left on the image would colour the new piece.
        img.Color = Color.Red;
        img.PreserveAspect = true;
        Assert.True(ZeqKitV3.Vestir(img, "marco", alto));
        Assert.Equal("marco", img.Sprite!.Name);
        Assert.Equal(Color.White, img.Color);
        Assert.Equal(ImageType.Sliced, img.Type);
        Assert.False(img.PreserveAspect);
        Assert.Equal(multiplier, img.PixelsPerUnitMultiplier, 4);
    }

    [Fact]
    public void Vestir_without_a_piece_or_an_image_changes_nothing()
    {
        using var h = new UiHost(skin: false);
        Resources.Register("UI/V3/llano", NewSprite("llano", 128));
        var img = NewImage(null, "old");
        Assert.False(ZeqKitV3.Vestir(img, "nada"));
        Assert.Equal("old", img.Sprite!.Name);
        Assert.False(ZeqKitV3.Vestir(null, "llano"));
        // 128 / 10 would give 12.8, but a piece with no border has no corners to scale, so it
        // stays at 1 and is drawn as a simple image.
        Assert.True(ZeqKitV3.Vestir(img, "llano", 10));
        Assert.Equal(ImageType.Simple, img.Type);
        Assert.Equal(1f, img.PixelsPerUnitMultiplier); // no border: no scaling
    }

    [Fact]
    public void VestirBoton_without_a_pressed_piece_keeps_the_transition()
    {
        using var h = new UiHost(skin: false);
        // The pressed variant "boton_verde_p" is left out on purpose of the test, since it decides
        // whether the button swaps sprites.
        Resources.Register("UI/V3/boton_verde", NewSprite("boton_verde", 64, new Vector4(12)));
        var img = NewImage(null, "old");
        var b = img.SceneObject.AddComponent<Button>();
        var other = SceneObject.Create("o", img.Transform, typeof(RectTransform), typeof(Image)).GetComponent<Image>();
        // The target starts on another image, to show that the button is pointed at the dressed
        // one even when its transition is kept.
        b.TargetGraphic = other;
        Assert.True(ZeqKitV3.VestirBoton(b, img, "verde", 0));
        Assert.Same(img, b.TargetGraphic);
        Assert.Equal(Transition.ColorTint, b.Transition);
        // No piece "boton_morado" is registered, so the call reports false.
        Assert.False(ZeqKitV3.VestirBoton(b, img, "morado", 0));
    }

    /// <summary>
    /// The pressed state takes the "_p" variant of the same colour, but the disabled state is the
    /// grey piece for a red button too. The highlighted and selected states stay empty.
    /// </summary>
    [Fact]
    public void VestirBoton_with_a_pressed_piece_swaps_sprites()
    {
        using var h = new UiHost();
        var img = NewImage(null, "old");
        var b = img.SceneObject.AddComponent<Button>();
        Assert.True(ZeqKitV3.VestirBoton(b, img, "rojo", 80));
        Assert.Equal(Transition.SpriteSwap, b.Transition);
        Assert.Same(ZeqKitV3.Pieza("boton_rojo_p"), b.SpriteState.PressedSprite);
        Assert.Same(ZeqKitV3.Pieza("boton_gris"), b.SpriteState.DisabledSprite);
        Assert.Null(b.SpriteState.HighlightedSprite);
        Assert.Null(b.SpriteState.SelectedSprite);
    }

    /// <summary>
    /// The name must match a known pattern as a whole, and a colour word alone is not enough:
    /// "Popup_Green" and "WeaponSelect_Btn01_Green" stay as they are. Blue and cyan both become
    /// "boton_azul". "LargeButton01_Blue" is left alone although "LargeButton02_Blue" is replaced,
    /// and orange stays although the skin has a "boton_naranja" piece.
    /// </summary>
    [Theory]
    [InlineData("Btn01_Green", "boton_verde")]
    [InlineData("ItemButton03_Red", "boton_rojo")]
    [InlineData("Btn02_Orange", "Btn02_Orange")]
    [InlineData("LargeButton01_Blue", "LargeButton01_Blue")]
    [InlineData("LargeButton02_Blue", "boton_azul")]
    [InlineData("Btn04_Gray", "boton_gris")]
    [InlineData("Btn03_Cyan", "boton_azul")]
    [InlineData("Btn05_Purple", "Btn05_Purple")]
    [InlineData("WeaponSelect_Btn01_Green", "WeaponSelect_Btn01_Green")]
    [InlineData("Levelpanelbg_01", "franja")]
    [InlineData("UI_ItemButton05", "marco_icono")]
    [InlineData("Popup_Green", "Popup_Green")]
    public void Template_sprites_map_to_pieces(string oldName, string expected)
    {
        using var h = new UiHost();
        var root = Screen();
        var img = NewImage(root, oldName);
        ZeqKitV3.VestirPantalla(root);
        Assert.Equal(expected, img.Sprite!.Name);
    }

    /// <summary>
    /// The four counted images are the wallpaper, the square back arrow, the inactive green button
    /// and the blue button. The wide arrow, the orange button and the image with no sprite are not
    /// counted.
    /// </summary>
    [Fact]
    public void VestirPantalla_dresses_and_counts()
    {
        using var logged = Log.Capture();
        using var h = new UiHost();
        var root = Screen();
        var wallpaper = NewImage(root, "High_resolution_wallpaper_3", 1080, 1920);
        // The two arrows share a sprite name and differ only in shape: 90 by 90 is replaced by
        // "volver", 200 by 90 is not.
        var backSquare = NewImage(root, "Btn_PreviousCyan", 90, 90);
        var backWide = NewImage(root, "Btn_PreviousCyan", 200, 90);
        var green = NewImage(root, "Btn01_Green", 300, 100);
        // Inactive objects must be dressed too, or they would show the old look when switched on
        // later.
        green.SceneObject.SetActive(false);
        var swap = NewImage(root, "Btn03_Blue", 300, 100);
        var b = swap.SceneObject.AddComponent<Button>();
        // This button already swaps sprites, so its pressed and disabled pictures must be replaced
        // with the image; otherwise a press would bring back the old art.
        b.Transition = Transition.SpriteSwap;
        var orange = NewImage(root, "Btn02_Orange");
        NewImage(root, "Levelpanelbg").Sprite = null; // no sprite: skipped

        Assert.Equal(4, ZeqKitV3.VestirPantalla(root));
        // The wallpaper gets no piece: its sprite is removed and a flat colour fills the area.
        Assert.Null(wallpaper.Sprite);
        Assert.Equal(ZeqKitV3.ColorBasePlana, wallpaper.Color);
        Assert.Equal("volver", backSquare.Sprite!.Name);
        Assert.True(backSquare.PreserveAspect);
        Assert.Equal(ImageType.Simple, backSquare.Type);
        Assert.Equal("Btn_PreviousCyan", backWide.Sprite!.Name);
        Assert.Equal("boton_verde", green.Sprite!.Name);
        Assert.Equal("boton_azul", swap.Sprite!.Name);
        Assert.Same(ZeqKitV3.Pieza("boton_azul_p"), b.SpriteState.PressedSprite);
        Assert.Same(ZeqKitV3.Pieza("boton_gris"), b.SpriteState.DisabledSprite);
        Assert.Equal("Btn02_Orange", orange.Sprite!.Name);
        Assert.True(logged.Contains("ZEQ-KIT: pantalla 'Pantalla' vestida, 4 imagenes"));
    }

    /// <summary>
    /// The count covers images whose name is recognised, not those that really changed, so it can
    /// be above zero while the screen looks the same.
    /// </summary>
    [Fact]
    public void An_image_whose_piece_is_missing_is_counted_but_untouched()
    {
        using var h = new UiHost(skin: false);
        // The "panel" piece must exist or VestirPantalla would stop before looking at any image.
        Resources.Register("UI/V3/panel", NewSprite("panel"));
        var root = Screen();
        var img = NewImage(root, "Btn01_Green");
        Assert.Equal(1, ZeqKitV3.VestirPantalla(root));
        Assert.Equal("Btn01_Green", img.Sprite!.Name);
    }

    /// <summary>
    /// A text with no font or with a font from outside the skin gets the bold one. A text that
    /// already uses a skin font, here the digits, keeps it, and inactive texts are included.
    /// </summary>
    [Fact]
    public void VestirPantalla_gives_the_bold_font_to_texts_outside_the_skin()
    {
        using var h = new UiHost();
        var root = Screen();
        Engine.UI.Text NewText(Font? f)
        {
            var t = SceneObject.Create("t", root, typeof(RectTransform), typeof(Engine.UI.Text)).GetComponent<Engine.UI.Text>()!;
            t.Font = f;
            return t;
        }
        var none = NewText(null);
        var other = NewText(Font.Default);
        var digits = NewText(ZeqKitV3.FuenteCifras());
        var hidden = NewText(null);
        hidden.SceneObject.SetActive(false);
        ZeqKitV3.VestirPantalla(root);
        Assert.Same(ZeqKitV3.Fuente(), none.Font);
        Assert.Same(ZeqKitV3.Fuente(), other.Font);
        Assert.Same(ZeqKitV3.FuenteCifras(), digits.Font);
        Assert.Same(ZeqKitV3.Fuente(), hidden.Font);
    }

    /// <summary>
    /// "panel" stands for the skin as a whole: without it the call returns 0 and leaves images and
    /// fonts alone, even though the green button piece is available. A null root also gives 0.
    /// </summary>
    [Fact]
    public void Without_the_panel_piece_nothing_changes()
    {
        using var h = new UiHost(skin: false);
        Resources.Register("UI/V3/boton_verde", NewSprite("boton_verde"));
        var root = Screen();
        var img = NewImage(root, "Btn01_Green");
        var t = SceneObject.Create("t", root, typeof(RectTransform), typeof(Engine.UI.Text)).GetComponent<Engine.UI.Text>()!;
        Assert.Equal(0, ZeqKitV3.VestirPantalla(root));
        Assert.Equal("Btn01_Green", img.Sprite!.Name);
        Assert.Null(t.Font);
        Assert.Equal(0, ZeqKitV3.VestirPantalla(null));
    }
}
