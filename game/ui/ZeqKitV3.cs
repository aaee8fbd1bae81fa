using Engine;
using Engine.UI;

namespace XOL.UI;

/// <summary>
/// The current look: nine-sliced sprite pieces and three fonts from "UI/V3/", operations that dress an image
/// or a button with a piece, and the re-dressing of a screen built from an older template. A piece missing
/// at its first request stays missing for the game (one load, one warning); a font that could not be made
/// is tried again on the next request.
/// </summary>
public static class ZeqKitV3
{
    public const string Ruta = "UI/V3/";

    /// <summary>Name prefix of the skin's font assets; texts in another font are re-dressed.</summary>
    public const string PrefijoFuente = "ZeqV3_";

    /// <summary>The colour that replaces the older templates' wallpaper.</summary>
    public static readonly Color ColorBasePlana = new(0.039f, 0.063f, 0.102f, 0.94f);

    static Dictionary<string, Sprite?> sprites => GameState.Current.Kit.Sprites;
    static Dictionary<string, Font?> fuentes => GameState.Current.Kit.Fuentes;

    // What PiezaPara answers for the older wallpaper: no piece, a flat colour.
    const string BasePlana = "";

    public static Sprite? Pieza(string? nombre)
    {
        if (string.IsNullOrEmpty(nombre)) return null;
        if (sprites.TryGetValue(nombre, out var guardada)) return guardada;
        var s = Resources.Load<Sprite>(Ruta + nombre);
        sprites[nombre] = s;
        if (s == null) Log.Warning("ZEQ-KIT: falta la pieza " + Ruta + nombre);
        return s;
    }

    public static Font? Fuente() => FuenteDe("Rajdhani-Bold");
    public static Font? FuenteFina() => FuenteDe("Rajdhani-SemiBold");
    public static Font? FuenteCifras() => FuenteDe("ShareTechMono-Regular");

    static Font? FuenteDe(string nombre)
    {
        if (fuentes.TryGetValue(nombre, out var f) && f != null) return f;
        var archivo = Resources.Load<Font>(Ruta + nombre);
        // An asset of our own, so the loader's copy keeps its name.
        var hecha = archivo == null ? null : Font.FromBytes(archivo.Data, PrefijoFuente + nombre);
        fuentes[nombre] = hecha;
        if (hecha == null) Log.Warning("ZEQ-KIT: no se pudo crear la fuente " + nombre);
        return hecha;
    }

    public static bool Vestir(Image? img, string nombre, float altoEnPantalla = 0f)
    {
        var pieza = Pieza(nombre);
        if (img == null || pieza == null) return false;
        img.Sprite = pieza;
        img.Color = Color.White;
        img.Type = pieza.HasBorder ? ImageType.Sliced : ImageType.Simple;
        img.PreserveAspect = false;
        if (altoEnPantalla > 0 && pieza.HasBorder)
            img.PixelsPerUnitMultiplier = MathF.Max(1f, pieza.Rect.height / altoEnPantalla);
        return true;
    }

    public static bool VestirBoton(Button? boton, Image? img, string color, float altoEnPantalla = 0f)
    {
        if (!Vestir(img, "boton_" + color, altoEnPantalla)) return false;
        if (boton == null) return true;
        boton.TargetGraphic = img;
        var pulsado = Pieza("boton_" + color + "_p");
        if (pulsado != null)
        {
            boton.Transition = Transition.SpriteSwap;
            boton.SpriteState = new SpriteState(null, pulsado, null, Pieza("boton_gris"));
        }
        return true;
    }

    /// <summary>Re-dresses a screen made from an older template; the count of images handled, 0 without the skin.</summary>
    public static int VestirPantalla(Transform? raiz)
    {
        if (raiz == null || Pieza("panel") == null) return 0;
        int n = 0;
        foreach (var img in raiz.SceneObject.GetComponentsInChildren<Image>(true))
        {
            var actual = img.Sprite;
            if (actual == null) continue;
            var pieza = PiezaPara(actual.Name);
            if (pieza == null) continue;

            if (pieza == BasePlana)
            {
                img.Sprite = null;
                img.Color = ColorBasePlana;
            }
            else if (pieza == "volver")
            {
                var r = img.RectTransform.Rect;
                if (r.height < 1f) continue;
                float aspecto = r.width / r.height;
                if (aspecto < 0.66f || aspecto > 1.5f) continue;
                var flecha = Pieza("volver");
                if (flecha != null)
                {
                    img.Sprite = flecha;
                    img.Type = ImageType.Simple;
                    img.Color = Color.White;
                    img.PreserveAspect = true;
                }
            }
            else
            {
                float alto = img.RectTransform.Rect.height;
                Vestir(img, pieza, alto > 1f ? alto : 0f);
                var boton = img.GetComponent<Button>();
                if (boton != null && boton.Transition == Transition.SpriteSwap && pieza.StartsWith("boton_", StringComparison.Ordinal))
                    boton.SpriteState = new SpriteState(null, Pieza(pieza + "_p"), null, Pieza("boton_gris"));
            }
            n++;
        }

        var fuente = Fuente();
        if (fuente != null)
            foreach (var t in raiz.SceneObject.GetComponentsInChildren<Engine.UI.Text>(true))
                if (t.Font == null || !t.Font.Name.StartsWith(PrefijoFuente, StringComparison.Ordinal)) t.Font = fuente;

        Log.Info("ZEQ-KIT: pantalla '" + raiz.Name + "' vestida, " + n + " imagenes");
        return n;
    }

    /// <summary>The piece for an older template sprite: null for none, <see cref="BasePlana"/> for the wallpaper.</summary>
    static string? PiezaPara(string n)
    {
        if (n.StartsWith("High_resolution_wallpaper", StringComparison.Ordinal)) return BasePlana;
        if (n.StartsWith("Btn_PreviousCyan", StringComparison.Ordinal)) return "volver";
        if (n.Contains("Levelpanelbg", StringComparison.Ordinal)) return "franja";
        if (n.Contains("ItemButton05", StringComparison.Ordinal)) return "marco_icono";
        if (!n.Contains("WeaponSelect", StringComparison.Ordinal)
            && (n.Contains("Btn0", StringComparison.Ordinal) || n.Contains("LargeButton", StringComparison.Ordinal) || n.Contains("ItemButton0", StringComparison.Ordinal)))
        {
            if (n.Contains("Green", StringComparison.Ordinal)) return "boton_verde";
            if (n.Contains("Red", StringComparison.Ordinal)) return "boton_rojo";
            if (n.Contains("Orange", StringComparison.Ordinal) || n.Contains("LargeButton01", StringComparison.Ordinal)) return null;
            if (n.Contains("Gray", StringComparison.Ordinal)) return "boton_gris";
            if (n.Contains("Blue", StringComparison.Ordinal) || n.Contains("Cyan", StringComparison.Ordinal)) return "boton_azul";
        }
        return null;
    }

    /// <summary>One game's loaded pieces and fonts.</summary>
    internal sealed class Holder
    {
        public readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Font?> Fuentes = new(StringComparer.Ordinal);
    }
}
