using System.Numerics;
using Engine;
using Engine.UI;
using TextAlignment = Engine.Text.TextAlignment;
using XOL.Core;
using XOL.UI;

namespace XOL.Buildings;

/// <summary>
/// The upgrading chip: a strip over the HUD naming the building being upgraded, its target level and the time
/// left. It has no timer of its own: the upgrade watcher shows it every pass for the upgrade that ends first,
/// and hides it when nothing runs. It never shows over the upgrade panel.
/// </summary>
public static class ZeqObraEnCurso
{
    public const int OrdenLienzo = 900;
    public const string Clave = "ui.upgrading_chip";

    sealed class Chip
    {
        public SceneObject? raiz;
        public Text? texto;
    }

    static Chip S => GameState.Current.Records<Chip>();

    /// <summary>The chip's root, once built.</summary>
    public static SceneObject? Raiz => EngineObject.IsAlive(S.raiz) ? S.raiz : null;

    /// <summary>The chip's text, once built.</summary>
    public static Text? Texto => EngineObject.IsAlive(S.texto) ? S.texto : null;

    /// <summary>The chip shows.</summary>
    public static bool Visible => Raiz is { ActiveSelf: true };

    /// <summary>Shows or updates the chip.</summary>
    public static void Mostrar(string tipoEdificio, int nivelDestino, long msRestantes)
    {
        var panel = UpgradeBuildingUI.instance;
        if (panel != null && panel.SceneObject.ActiveInHierarchy)
        {
            Ocultar();
            return;
        }
        var s = S;
        if (!EngineObject.IsAlive(s.raiz) || !EngineObject.IsAlive(s.texto)) Crear();
        s.texto!.Value = Loc.T(Clave, UpgradeBuildingUI.NombreDe(tipoEdificio), nivelDestino, Tiempo(msRestantes));
        if (!s.raiz!.ActiveSelf) s.raiz.SetActive(true);
    }

    /// <summary>Hides the chip.</summary>
    public static void Ocultar()
    {
        var raiz = Raiz;
        if (raiz != null && raiz.ActiveSelf) raiz.SetActive(false);
    }

    /// <summary>The time left as the chip writes it: "h:mm:ss" from an hour on, else "m:ss"; never negative.</summary>
    public static string Tiempo(long msRestantes)
    {
        long s = Math.Max(0, msRestantes / 1000);
        return s >= 3600
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }

    static void Crear()
    {
        var raiz = XOL.UI.UiPiezas.Lienzo("ZeqObraEnCurso", OrdenLienzo);
        raiz.KeepAcrossLoads();

        var panel = SceneObject.Create("Panel", raiz.Transform, typeof(RectTransform), typeof(Image));
        var prt = (RectTransform)panel.Transform;
        prt.SetAnchors(new Vector2(0.12f, 0.775f), new Vector2(0.88f, 0.775f));
        prt.AnchoredPosition = Vector2.Zero;
        prt.SizeDelta = new Vector2(0, 64);
        var fondo = panel.GetComponent<Image>()!;
        fondo.Color = new Color(0.03f, 0.1f, 0.18f, 0.88f);
        fondo.RaycastTarget = false;

        var textoObj = SceneObject.Create("Texto", panel.Transform, typeof(RectTransform), typeof(Text));
        ((RectTransform)textoObj.Transform).Stretch(16, 4, 16, 4);
        var texto = textoObj.GetComponent<Text>()!;
        var fuente = ZeqKitV3.Fuente();
        if (fuente != null) texto.Font = fuente;
        texto.FontSize = 34;
        texto.AutoSize = true;
        texto.MinSize = 20;
        texto.MaxSize = 34;
        texto.Alignment = TextAlignment.MiddleCenter;
        texto.Color = new Color(1f, 0.82f, 0.35f, 1f);
        texto.RaycastTarget = false;
        texto.RichText = false;

        var s = S;
        s.raiz = raiz;
        s.texto = texto;
    }
}
