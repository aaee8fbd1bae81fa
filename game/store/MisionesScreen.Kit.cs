using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.UI;

// The layout builders and the time formatter every page of the overlay (and the achievements screen) uses.
// Every node is a new object with a rectangle under its parent, placed by anchors.
public sealed partial class MisionesScreen
{
    static readonly Color FondoBarra = new(0.02f, 0.05f, 0.1f, 0.85f);
    static readonly Color BotonRespaldo = new(0.9f, 0.5f, 0.1f, 1f);

    /// <summary>The pages' texts: the kit's bold face, wrapping and allowed to overflow.</summary>
    static readonly TextStyle Pagina = StoreLook.Texto with { Overflow = TextOverflow.Overflow };

    /// <summary>A rectangle between two anchor corners of its parent, with zero offsets.</summary>
    public static RectTransform Caja(string nombre, Transform padre, Vector2 min, Vector2 max) => StoreUi.Caja(padre, nombre, min, max);

    /// <summary>A child "Texto" over the parent inset by 46 × 6, in the kit's bold face, wrapping and allowed to overflow.</summary>
    public static Text Texto(Transform padre, string texto, float tamano, Color color, TextAlignment alineacion) =>
        UiPiezas.Texto(padre, "Texto", texto, Pagina.Sized(tamano, color, alineacion)).Inset(46, 6);

    /// <summary>A left-aligned text on its own box over the left two thirds of a row; the caller sets the text.</summary>
    public static Text TextoLimpio(Transform padre, string nombre, float yMin, float yMax, float tamano, Color color)
    {
        var rt = StoreUi.Caja(padre, nombre, new Vector2(0, yMin), new Vector2(0.68f, yMax), new Vector2(100, 0), new Vector2(-16, 0));
        var t = UiPiezas.Texto(rt, "", Pagina.Sized(tamano, color, TextAlignment.MiddleLeft));
        t.Margins = default;
        return t;
    }

    /// <summary>An image on the rectangle dressed with the kit's piece, or in <paramref name="respaldo"/> without it.</summary>
    public static Image Panel(RectTransform r, string pieza, Color respaldo)
    {
        var img = r.SceneObject.AddComponent<Image>();
        if (!ZeqKitV3.Vestir(img, pieza)) img.Color = respaldo;
        return img;
    }

    /// <summary>An orange button over the rectangle with its white bold label, rimmed dark so it reads on the light orange.</summary>
    public static Button Boton(RectTransform r, string texto, float tamano, Action alPulsar)
    {
        var img = Panel(r, "boton_naranja", BotonRespaldo);
        Texto(r, texto, tamano, Color.White, TextAlignment.MiddleCenter).Contorneado().Styles = FontStyles.Bold;
        return Pulsar(r, img, alPulsar);
    }

    /// <summary>A button on the rectangle whose target is <paramref name="img"/>.</summary>
    static Button Pulsar(RectTransform r, Image img, Action alPulsar)
    {
        img.RaycastTarget = true;
        var boton = r.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        boton.OnClick = new UiEvent();
        boton.OnClick.AddListener(alPulsar);
        return boton;
    }

    /// <summary>"Barra" with its "Lleno" part from the left, filled to <paramref name="parte"/> (kept within 0–1).</summary>
    public static RectTransform Barra(Transform padre, Vector2 min, Vector2 max, float parte, Color color)
    {
        var barra = Caja("Barra", padre, min, max);
        var fondo = barra.SceneObject.AddComponent<Image>();
        fondo.Color = FondoBarra;
        fondo.RaycastTarget = false;
        var lleno = Caja("Lleno", barra, Vector2.Zero, new Vector2(float.IsNaN(parte) ? 0 : Math.Clamp(parte, 0, 1), 1));
        var img = lleno.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return barra;
    }

    /// <summary>"5 h 3 min" under a day, "2 d 4 h" from a day on (whole units, rounded down).</summary>
    public static string Tiempo(long seg) => seg < 86400
        ? seg / 3600 + " h " + seg % 3600 / 60 + " min"
        : seg / 86400 + " d " + seg % 86400 / 3600 + " h";

    static void Ajustar(Text t, float min, float max)
    {
        t.AutoSize = true;
        t.MinSize = min;
        t.MaxSize = max;
    }
}
