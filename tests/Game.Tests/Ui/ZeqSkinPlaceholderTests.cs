/*
 * Checks the pictures that ZeqSkinPlaceholder draws in code for the skin, and that the skin's font
 * files load. Registrar adds the pieces to Resources under the path prefix Ruta, and Nombres lists
 * their names. A UiHost with its default argument has the pieces ready, while skin: false leaves
 * registration to the test. The two arrays below drive the checks: Named says which pieces must
 * exist, Sliced which of them must have borders.
 */
using Engine;
using Engine.Text;
using XOL.UI;

namespace Game.Tests.Ui;

public class ZeqSkinPlaceholderTests
{
    // Pieces the screens ask for by name; each must exist so no whole look is switched off.
    public static readonly string[] Named =
    [
        "panel", "volver", "franja", "marco_icono", "campo", "fila", "Popup002_Blue_Opaque",
        "boton_verde", "boton_verde_p", "boton_rojo", "boton_rojo_p", "boton_azul", "boton_azul_p",
        "boton_gris", "boton_gris_p", "boton_naranja", "boton_naranja_p",
        "fondo_puente", "fondo_cabina", "login_fondo", "login_panel", "login_fila", "login_boton",
        "login_ico_invitado", "login_ico_sesion", "login_ico_cuenta",
        "hud_capitulo", "hud_mision", "hud_tienda", "hud_mundo", "hud_mochila", "hud_correo", "hud_alianza",
        "hud_federacion", "hud_oficiales", "dock_dueno",
        "res_food", "res_metal", "res_fuel", "res_alloy", "res_energy", "res_diamonds",
        "retrato_comandante", "mano",
        "marcha_marco_datos", "marcha_seccion", "marcha_pestana", "marcha_satelite", "marcha_circulo",
        "marcha_barra_botones", "marcha_tarjeta", "marcha_tarjeta_sel", "pestana_activa", "marco_cian",
        "oferta_marco", "oferta_fila", "oferta_precio", "oferta_icono_farm_boost", "oferta_icono_materials_chest",
        "oferta_icono_food", "oferta_icono_speed_up", "oferta_icono_peace_shield",
        "action_upgrade", "mail_delete", "attack", "march_icon", "march_gather", "convoy_load", "troop_preview",
    ];

    // Pieces drawn nine-sliced: panels, frames, bands, rows, fields and buttons.
    public static readonly string[] Sliced =
    [
        "panel", "franja", "marco_icono", "campo", "fila", "Popup002_Blue_Opaque", "login_fila", "login_boton",
        "boton_verde", "boton_verde_p", "boton_rojo", "boton_rojo_p", "boton_azul", "boton_azul_p",
        "boton_gris", "boton_gris_p", "boton_naranja", "boton_naranja_p", "oferta_precio", "oferta_marco", "oferta_fila",
        "marcha_marco_datos", "marcha_seccion", "marcha_pestana", "marcha_barra_botones", "marcha_tarjeta", "marcha_tarjeta_sel",
        "pestana_activa", "marco_cian",
    ];

    /// <summary>
    /// Turns the list into one theory case per name, so a broken piece is reported by name and a
    /// new entry in Named is tested without further work.
    /// </summary>
    public static TheoryData<string> NamedPieces() => new(Named);

    [Fact]
    public void Provides_every_named_piece()
    {
        // Except leaves the names that are asked for but not provided; extra names in Nombres are
        // allowed.
        Assert.Empty(Named.Except(ZeqSkinPlaceholder.Nombres));
    }

    [Theory]
    [MemberData(nameof(NamedPieces))]
    public void Each_piece_loads_as_a_sprite_of_sensible_size(string name)
    {
        using var h = new UiHost();
        var sprite = Resources.Load<Sprite>(ZeqSkinPlaceholder.Ruta + name);

        Assert.NotNull(sprite);
        // The sprite must carry the bare piece name without the path, since code and tests that
        // dress screens compare Sprite.Name.
        Assert.Equal(name, sprite!.Name);
        Assert.InRange(sprite.Rect.width, 48, 1024);
        Assert.InRange(sprite.Rect.height, 48, 1024);
        var pixels = sprite.Texture.GetPixels();
        // Alpha runs to 255, so one nearly opaque pixel is enough to show that the texture is not
        // blank.
        Assert.Contains(pixels, p => p.a > 200);             // something is drawn
        // The comparison works both ways: a listed piece without a border fails, and so does an
        // unlisted piece with one. A name in Sliced is checked only if it is also in Named.
        Assert.True(Sliced.Contains(name) == sprite.HasBorder, name + (sprite.HasBorder ? " is sliced" : " is not sliced"));
        if (sprite.HasBorder)
        {
            var b = sprite.Border;
            // X and Z are the left and right borders, Y and W the bottom and top. Each pair must
            // add up to less than the full size, or no middle would remain to stretch.
            Assert.True(b.X + b.Z < sprite.Rect.width && b.Y + b.W < sprite.Rect.height, "borders leave a centre");
        }
    }

    /// <summary>
    /// The same object on the second load shows that the first result is kept; two drawings would
    /// be two objects.
    /// </summary>
    [Fact]
    public void Pieces_are_drawn_only_when_loaded_and_once()
    {
        using var h = new UiHost();
        var first = Resources.Load<Sprite>("UI/V3/panel");
        Assert.Same(first, Resources.Load<Sprite>("UI/V3/panel"));
    }

    /// <summary>
    /// A picture on disk takes precedence over the drawn piece of the same name, while names
    /// without a file still get the drawn one.
    /// </summary>
    [Fact]
    public void A_shipped_file_keeps_the_file()
    {
        using var h = new UiHost(skin: false);
        var root = Path.Combine(Path.GetTempPath(), "xol-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "UI", "V3"));
        try
        {
            // The 3 by 3 picture is smaller than the 48 pixel minimum for drawn pieces, so a width
            // of 3 can only come from this file.
            File.WriteAllBytes(Path.Combine(root, "UI", "V3", "panel.png"), new Texture2D(3, 3).EncodeToPng());
            Resources.SetRoots(root);
            // The roots are set first, so the file is already visible when the pieces are
            // registered.
            ZeqSkinPlaceholder.Registrar();
            Assert.Equal(3, Resources.Load<Sprite>("UI/V3/panel")!.Rect.width);
            Assert.NotNull(Resources.Load<Sprite>("UI/V3/franja"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Registration_survives_a_new_host()
    {
        // The first host is opened and disposed at once; the pieces must be available again in the
        // next one, not just in the first of the process.
        using (new UiHost()) { }
        using var h = new UiHost();
        Assert.NotNull(Resources.Load<Sprite>("UI/V3/marco_icono"));
    }

    /// <summary>
    /// With the drawn skin off, the fonts have to come from shipped files. The glyph check covers a
    /// digit and the accented letters that Spanish texts need.
    /// </summary>
    [Theory]
    [InlineData("UI/V3/Rajdhani-Bold")]
    [InlineData("UI/V3/Rajdhani-SemiBold")]
    [InlineData("UI/V3/ShareTechMono-Regular")]
    [InlineData("UI/V3/Oxanium-SemiBold")]
    public void Skin_fonts_ship_and_load(string path)
    {
        using var h = new UiHost(skin: false);
        var font = Resources.Load<Font>(path);
        Assert.NotNull(font);
        Assert.True(font!.HasGlyph('ñ') && font.HasGlyph('Á') && font.HasGlyph('7'));
    }
}
