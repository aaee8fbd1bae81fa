using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Data;
using XOL.UI;

namespace XOL.UI;

/// <summary>
/// The popup of one resource ("fuel", "metal", "alloy", "diamonds"): its icon, name and amount over a dark
/// background, on an overlay of its own. At most one is open; a tap on the background or its close button closes it.
/// </summary>
public sealed class RecursoPopup : KeptScreen<RecursoPopup>
{
    /// <summary>The popup now open, or none.</summary>
    public static RecursoPopup? abierta => instance;

    /// <summary>The resource key it shows.</summary>
    public string clave = "";

    public const int SortOrder = 400;

    /// <summary>Replaces any open resource popup by one for <paramref name="clave"/>.</summary>
    public static void Abrir(string clave) => OpenScreen(() =>
    {
        var o = UiPiezas.Lienzo(new SceneObject("RecursoPopup_" + clave, typeof(RectTransform)), SortOrder, new Vector2(1080, 2400), 0f);
        var popup = o.AddComponent<RecursoPopup>();
        popup.clave = clave;
        popup.Montar();
        return popup;
    }, whileOpen: WhileOpen.Replace);

    public void Cerrar() => ForgetThis();

    void Montar()
    {
        var fondo = StoreUi.Caja(Transform, "Fondo", Vector2.Zero, Vector2.One);
        var imgFondo = StoreUi.Imagen(fondo, new Color(0, 0, 0, 0.8f), true);
        var cerrarFondo = fondo.SceneObject.AddComponent<Button>();
        cerrarFondo.TargetGraphic = imgFondo;
        cerrarFondo.OnClick.AddListener(Cerrar);

        var panel = StoreUi.Caja(Transform, "Panel", new Vector2(0.1f, 0.32f), new Vector2(0.9f, 0.72f));
        var imgPanel = StoreUi.Imagen(panel, new Color(0.05f, 0.1f, 0.18f, 0.98f), true);
        ZeqKitV3.Vestir(imgPanel, "panel");

        var titulo = Texto(StoreUi.Caja(panel, "Titulo", new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.95f)), Loc.T("resource_" + clave).ToUpper(Device.Culture), 60, new Color(1f, 0.82f, 0.35f, 1f));
        titulo.Styles |= FontStyles.Bold;

        var icono = StoreUi.Caja(panel, "Icono", new Vector2(0.3f, 0.38f), new Vector2(0.7f, 0.78f));
        var imgIcono = StoreUi.Imagen(icono, Color.White, true);
        imgIcono.Sprite = ZeqIcons.Get(clave);
        imgIcono.PreserveAspect = true;
        imgIcono.RaycastTarget = false;
        if (imgIcono.Sprite == null) imgIcono.Enabled = false;

        var cantidad = Texto(StoreUi.Caja(panel, "Cantidad", new Vector2(0.05f, 0.22f), new Vector2(0.95f, 0.38f)), FormaCorta(ResourcesData.Get(clave), grupos: true), 72, Color.White);
        cantidad.Styles |= FontStyles.Bold;

        var cerrar = StoreUi.Caja(panel, "Cerrar", new Vector2(0.28f, 0.06f), new Vector2(0.72f, 0.18f));
        var imgCerrar = StoreUi.Imagen(cerrar, new Color(0.9f, 0.5f, 0.1f, 1f), true);
        if (ZeqKitV3.Pieza("boton_naranja") is { } naranja)
        {
            imgCerrar.Sprite = naranja;
            imgCerrar.Color = Color.White;
            imgCerrar.Type = naranja.HasBorder ? ImageType.Sliced : ImageType.Simple;
        }
        var boton = cerrar.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = imgCerrar;
        boton.OnClick.AddListener(Cerrar);
        Texto(cerrar, Loc.T("ui.close"), 36, Color.White).Contorneado().Styles |= FontStyles.Bold;
    }

    /// <summary>
    /// An amount in its short form: below 1,000 the number (with group separators when <paramref name="grupos"/>), then
    /// thousands " K" and from a million millions " M", whole ones without decimals and the others with one, cut, not rounded.
    /// </summary>
    public static string FormaCorta(long n, bool grupos)
    {
        if (n < 1000) return grupos ? n.ToString("N0", Device.Culture) : n.ToString(CultureInfo.InvariantCulture);
        long unidad = n >= 1_000_000 ? 1_000_000 : 1000;
        string sufijo = unidad == 1000 ? " K" : " M";
        if (n % unidad == 0) return (n / unidad).ToString(CultureInfo.InvariantCulture) + sufijo;
        long decimas = n / (unidad / 10);
        return (decimas / 10.0).ToString("0.0", Device.Culture) + sufijo;
    }

    /// <summary>A text in a child "Texto" stretched over its box: bold kit font, wrapped, allowed to overflow, centred.</summary>
    static Text Texto(RectTransform caja, string texto, float tamano, Color color) =>
        UiPiezas.Texto(StoreUi.Caja(caja, "Texto", Vector2.Zero, Vector2.One), texto, StoreLook.Texto.Sized(tamano, color) with { Overflow = TextOverflow.Overflow });
}
