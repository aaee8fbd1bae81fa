using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Buildings;
using XOL.Core;
using XOL.Screens;
using XOL.UI;

namespace XOL.Hud;

public sealed partial class ZeqTutorial
{
    public const int SortOrder = 32100;

    /// <summary>The gold of the frame's strips.</summary>
    static readonly Color Oro = new(1f, 0.78f, 0.25f, 1f);

    static readonly Vector2 Centro = new(0.5f, 0.5f);

    // The card's two layouts: the full card high on the screen, and the thin bar it shrinks to under a screen.
    static readonly (Vector2 Min, Vector2 Max) TarjetaAmplia = (new(0.04f, 0.67f), new(0.96f, 0.82f));
    static readonly (Vector2 Min, Vector2 Max) TarjetaBarra = (new(0.2f, 0.004f), new(0.8f, 0.04f));
    static readonly (Vector2 Min, Vector2 Max) TituloAmplio = (new(0.11f, 0.56f), new(0.68f, 0.86f));
    static readonly (Vector2 Min, Vector2 Max) TituloBarra = (new(0.04f, 0f), new(0.96f, 1f));

    /// <summary>The skip box, hidden while the card is shrunk.</summary>
    public SceneObject? saltar;

    /// <summary>Builds the overlay at step <paramref name="inicio"/> and makes it the live one.</summary>
    static ZeqTutorial Montar(int inicio)
    {
        var raiz = UiPiezas.Lienzo("ZeqTutorial", SortOrder);
        var scaler = raiz.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(1080, 2400);
        scaler.MatchWidthOrHeight = 0f;
        var t = raiz.AddComponent<ZeqTutorial>();
        t.lienzo = raiz.GetComponent<Canvas>();
        t.paso = inicio;
        yo = t;

        // The card: title, body and the skip box. Only the skip box takes taps.
        var tarjeta = SceneObject.Create("Tarjeta", raiz.Transform, typeof(RectTransform), typeof(Image));
        t.tarjeta = (RectTransform)tarjeta.Transform;
        Colocar(t.tarjeta, TarjetaAmplia);
        var fondo = tarjeta.GetComponent<Image>()!;
        if (!ZeqKitV3.Vestir(fondo, "panel")) fondo.Color = new Color(0.03f, 0.07f, 0.13f, 0.92f);
        fondo.RaycastTarget = false;

        t.titulo = Texto(t.tarjeta, "Titulo", 38, new Color(1f, 0.82f, 0.35f, 1f), TextAlignment.MiddleLeft);
        t.titulo.Styles = FontStyles.Bold;
        Colocar(t.titulo.RectTransform, TituloAmplio);
        t.texto = Texto(t.tarjeta, "Texto", 29, Color.White, TextAlignment.TopLeft);
        Colocar(t.texto.RectTransform, (new(0.11f, 0.16f), new(0.89f, 0.56f)));

        var saltar = SceneObject.Create("Saltar", t.tarjeta, typeof(RectTransform), typeof(Image), typeof(Button));
        Colocar((RectTransform)saltar.Transform, (new(0.69f, 0.6f), new(0.9f, 0.86f)));
        var caja = saltar.GetComponent<Image>()!;
        caja.Color = new Color(0.1f, 0.2f, 0.34f, 0.95f);
        caja.RaycastTarget = true;
        saltar.GetComponent<Button>()!.OnClick.AddListener(t.Saltar);
        var rotulo = Texto((RectTransform)saltar.Transform, "Text", 24, new Color(0.8f, 0.88f, 1f, 1f), TextAlignment.MiddleCenter);
        rotulo.AutoSize = false;
        rotulo.Value = Loc.T("tut.skip");
        t.saltar = saltar;

        // The pulsing frame around the target: four gold strips along the edges of a rectangle sized each frame.
        t.marco = UiPiezas.Rect("Marco", raiz.Transform, Centro, Vector2.Zero, Vector2.Zero);
        Liston(t.marco, 0, new(0, 0), new(1, 0), new(0, 0), new(0, 6));
        Liston(t.marco, 1, new(0, 1), new(1, 1), new(0, -6), new(0, 0));
        Liston(t.marco, 2, new(0, 0), new(0, 1), new(0, 0), new(6, 0));
        Liston(t.marco, 3, new(1, 0), new(1, 1), new(-6, 0), new(0, 0));
        t.marco.SceneObject.SetActive(false);

        t.mano = UiPiezas.Rect("Mano", raiz.Transform, Centro, Vector2.Zero, new Vector2(140, 140));
        var sprite = Resources.Load<Sprite>(ZeqKitV3.Ruta + "mano");
        var mano = UiPiezas.Imagen(t.mano, sprite == null ? Color.Clear : Color.White, sprite);
        mano.PreserveAspect = true;
        t.mano.SceneObject.SetActive(false);

        // The scroll repeats the step beside the target; a tap on it lifts the hand until the next frame's pointing.
        t.pergamino = UiPiezas.Rect("Pergamino", raiz.Transform, Centro, Vector2.Zero, new Vector2(600, 130));
        UiPiezas.Imagen(t.pergamino, new Color(0.95f, 0.9f, 0.76f, 0.99f), recibeToques: true);
        t.pergamino.SceneObject.AddComponent<Button>().OnClick.AddListener(() => t.mano?.SceneObject.SetActive(false));
        t.pergTexto = Texto(t.pergamino, "Texto", 26, new Color(0.2f, 0.13f, 0.05f, 1f), TextAlignment.MiddleCenter);
        t.pergTexto.MinSize = 16;
        t.pergTexto.Overflow = TextOverflow.Overflow;
        t.pergTexto.RectTransform.Stretch(20, 12, 20, 12);
        t.pergamino.SceneObject.SetActive(false);

        t.empezado = Time.Unscaled;
        return t;
    }

    /// <summary>A card text in the kit font, wrapped, shrinking from its size down to 18 and cut where it no longer fits.</summary>
    static Text Texto(RectTransform padre, string nombre, float tamano, Color color, TextAlignment alineacion)
    {
        var t = UiPiezas.Texto(UiPiezas.Estirado(nombre, padre), "", HudLook.Texto.Sized(tamano, color));
        t.Font = ZeqKitV3.Fuente() ?? t.Font;
        t.MaxSize = tamano;
        t.MinSize = 18;
        t.AutoSize = true;
        t.Overflow = TextOverflow.Truncate;
        t.Alignment = alineacion;
        return t;
    }

    static void Liston(RectTransform marco, int borde, Vector2 anclaMin, Vector2 anclaMax, Vector2 desdeMin, Vector2 desdeMax)
    {
        var o = SceneObject.Create("Liston" + borde, marco, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(anclaMin, anclaMax);
        rt.SetOffsets(desdeMin, desdeMax);
        UiPiezas.Imagen(rt, Oro);
    }

    static void Colocar(RectTransform rt, (Vector2 Min, Vector2 Max) anclas)
    {
        rt.SetAnchors(anclas.Min, anclas.Max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    // ---- shrinking under a screen ----

    /// <summary>
    /// At most every 0.4 s: while a screen that covers the card is open, the card becomes a thin title bar at the
    /// bottom of the screen; when none is, the full card comes back. Only a change of the covered state acts.
    /// </summary>
    void Encoger(float ahora)
    {
        if (ahora < proximaMirada) return;
        proximaMirada = ahora + 0.4f;
        bool cubierta = Cubierta();
        if (cubierta == encogida) return;
        encogida = cubierta;
        if (tarjeta == null || titulo == null) return;

        Colocar(tarjeta, cubierta ? TarjetaBarra : TarjetaAmplia);
        Colocar(titulo.RectTransform, cubierta ? TituloBarra : TituloAmplio);
        titulo.Alignment = cubierta ? TextAlignment.MiddleCenter : TextAlignment.MiddleLeft;
        titulo.MaxSize = titulo.FontSize = cubierta ? 28 : 38;
        texto?.SceneObject.SetActive(!cubierta);
        saltar?.SetActive(!cubierta);
    }

    /// <summary>Whether a screen that covers the card is open (an active object of its type exists).</summary>
    static bool Cubierta() =>
        PanelDeMejoraAbierto()
        || Abierta<CampScreen>() || Abierta<MarchPanel>() || Abierta<ReportsListScreen>()
        || Abierta<MisionesScreen>() || Abierta<AsedioMisiones>() || Abierta<OfficersScreen>()
        || Abierta<AchievementsScreen>() || Abierta<WorldMapScreen>();

    static bool Abierta<T>() where T : Component => SceneObject.FindFirst<T>() != null;

    static bool PanelDeMejoraAbierto()
    {
        foreach (var panel in SceneObject.FindAll<UpgradeBuildingUI>(includeInactive: false))
            if (panel.IsActiveAndEnabled) return true;
        return false;
    }
}
