/*
 * Shows the siege missions as a list on a canvas of its own and starts the battle whose row is
 * tapped. Abrir removes any earlier list, makes the canvas, records the new component in the game
 * state and only then calls Montar, which lays out the title, hint, rows and exit button. Progress
 * is read once in Montar and the rows are not refreshed, so new progress shows when the list is
 * opened again. Closing destroys the scene object, and OnDestroy then clears the record.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Core;
using XOL.UI;

/// <summary>
/// The local mission list: one row per mission, done, playable or locked by the progress, each open row opening
/// its battle. An active object carrying it means it is open.
/// </summary>
public sealed class AsedioMisiones : Component
{
    public const int SortOrder = 500;
    /// <summary>
    /// Fractions of the canvas height, measured from the bottom: row i has its top at 0.78 −
    /// 0.119·i and is 0.105 high, leaving a gap of 0.014. The fifth row ends at 0.199, above the
    /// exit button's top at 0.16; a sixth would reach down to 0.08.
    /// </summary>
    public const float PrimeraFila = 0.78f, PasoFila = 0.119f, AltoFila = 0.105f;

    static Estado S => GameState.Current.Records<Estado>();

    /// <summary>The open list, or none.</summary>
    public static AsedioMisiones? abierta { get => S.Abierta == null ? null : S.Abierta; private set => S.Abierta = value; }

    /// <summary>How a mission's row shows for the progress.</summary>
    public enum EstadoFila { Hecha, Jugable, Bloqueada }

    /// <summary>
    /// Compares the id with the number of missions beaten, so ids must run consecutively from 1.
    /// With 2 beaten, missions 1 and 2 are done, 3 is playable and 4 onwards are locked.
    /// </summary>
    public static EstadoFila EstadoDe(int id, int superadas) =>
        id <= superadas ? EstadoFila.Hecha : id == superadas + 1 ? EstadoFila.Jugable : EstadoFila.Bloqueada;

    /// <summary>Replaces any open mission list by a new one.</summary>
    public static void Abrir()
    {
        if (abierta is { } vieja) Destroy(vieja.SceneObject);
        var o = UiPiezas.Lienzo(new SceneObject("AsedioMisiones", typeof(RectTransform)), SortOrder, new Vector2(1080, 2400), 0f);
        var lista = o.AddComponent<AsedioMisiones>();
        abierta = lista;
        lista.Montar();
    }

    protected override void OnDestroy()
    {
        // Clears the record only if it still points here. When Abrir replaces a list, the old
        // one's OnDestroy may run after the new one is recorded, and must not wipe it.
        if (ReferenceEquals(S.Abierta, this)) S.Abierta = null;
    }

    void Cerrar() => Destroy(SceneObject);

    void Montar()
    {
        var raiz = SceneObject.Transform;

        SiegeUi.FondoTerraza(raiz);

        Texto(Caja("Titulo", raiz, 0.05f, 0.87f, 0.95f, 0.94f), Loc.T("siege.select.title"), 64, new Color(1f, 0.82f, 0.35f), TextAlignment.MiddleCenter)
            .Styles = FontStyles.Bold;
        Texto(Caja("Ayuda", raiz, 0.08f, 0.8f, 0.92f, 0.87f), Loc.T("siege.select.hint"), 34, new Color(0.8f, 0.87f, 0.95f), TextAlignment.MiddleCenter);

        var superadas = AsedioPreview.Superadas();
        var misiones = AsedioPreview.Misiones();
        // The list index only places the row; its state, title and tap use the mission's own id.
        for (var i = 0; i < misiones.Count; i++) Fila(raiz, misiones[i], PrimeraFila - PasoFila * i, superadas);

        var salir = Caja("Salir", raiz, 0.3f, 0.1f, 0.7f, 0.16f);
        var imagen = salir.SceneObject.AddComponent<Image>();
        if (!ZeqKitV3.Vestir(imagen, "panel")) imagen.Color = new Color(0.08f, 0.16f, 0.28f);
        Texto(salir, Loc.T("siege.exit"), 40, Color.White, TextAlignment.MiddleCenter).Contorneado().Styles = FontStyles.Bold;
        Boton(salir, imagen, Cerrar);
    }

    void Fila(Transform raiz, AsedioPreview.Mision m, float arriba, int superadas)
    {
        var estado = EstadoDe(m.id, superadas);
        var bloqueada = estado == EstadoFila.Bloqueada;
        var fila = Caja("Mision" + m.id, raiz, 0.06f, arriba - AltoFila, 0.94f, arriba);
        var imagen = fila.SceneObject.AddComponent<Image>();
        if (!ZeqKitV3.Vestir(imagen, "panel")) imagen.Color = new Color(0.05f, 0.1f, 0.18f, 0.95f);
        // Applied after dressing, so the grey replaces both the kit's tint and the fallback
        // colour.
        if (bloqueada) imagen.Color = new Color(0.45f, 0.45f, 0.5f, 0.85f);

        var meta = m.jefe ? Loc.T("siege.goal.boss") : Loc.T("siege.goal.kills", m.bajas);
        // Our own table texts with their bold title line and smaller goal line.
        Texto(Caja("Izq", fila, 0, 0, 0.68f, 1), "<b>" + Loc.T("siege.mission.title", m.id) + " · " + Loc.T(m.nombre ?? "") + "</b>\n<size=75%>" + meta + "</size>",
            40, bloqueada ? new Color(0.7f, 0.72f, 0.76f) : Color.White, TextAlignment.MiddleLeft).RichText = true;

        var der = Caja("Der", fila, 0.68f, 0.18f, 0.97f, 0.82f);
        var textoEstado = Loc.T(estado switch
        {
            EstadoFila.Hecha => "siege.state.done",
            EstadoFila.Jugable => "siege.state.play",
            _ => "siege.state.locked",
        });
        if (!bloqueada)
        {
            var boton = der.SceneObject.AddComponent<Image>();
            // The badge takes no taps itself, leaving them to the row's image behind it.
            boton.RaycastTarget = false;
            if (!ZeqKitV3.Vestir(boton, "boton_naranja")) boton.Color = new Color(0.9f, 0.5f, 0.1f);
            if (estado == EstadoFila.Hecha) boton.Color = new Color(0.55f, 0.85f, 0.6f);
        }
        Texto(der, textoEstado, 34, bloqueada ? new Color(0.75f, 0.76f, 0.8f) : Color.White, TextAlignment.MiddleCenter).Contorneado().Styles = FontStyles.Bold;

        // Done rows get a button as well as the playable one, so a beaten mission can be played
        // again.
        if (bloqueada) imagen.RaycastTarget = false;
        else
        {
            var id = m.id;
            Boton(fila, imagen, () =>
            {
                // The list goes first, then the battle opens; the handler needs only the copied id
                // by then.
                Cerrar();
                AsedioPreview.AbrirMision(id);
            });
        }
    }

    static void Boton(RectTransform rt, Image destino, Action clic)
    {
        var boton = rt.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = destino;
        boton.OnClick = new UiEvent();
        boton.OnClick.AddListener(clic);
    }

    // ---- builders ----

    /// <summary>A named child rectangle over those anchors with zero offsets.</summary>
    public static RectTransform Caja(string nombre, Transform padre, float minX, float minY, float maxX, float maxY) =>
        SiegeUi.Caja(nombre, padre, new Vector2(minX, minY), new Vector2(maxX, maxY));

    /// <summary>A text "Texto" over the whole parent, 28 in from the sides and 6 from top and bottom, taking no taps.</summary>
    public static Text Texto(Transform padre, string texto, float tamano, Color color, TextAlignment alineacion) =>
        UiPiezas.Texto(padre, "Texto", texto, new TextStyle(tamano, color, alineacion, TextFace.Kit)).Inset(28, 6);

    sealed class Estado
    {
        public AsedioMisiones? Abierta;
    }
}
