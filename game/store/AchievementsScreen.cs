/*
 * Shows the achievements and lets the player claim completed ones. Create makes the canvas and
 * background once; Opened starts Cargar, which clears the rest, asks the server for the list and
 * draws an error, an empty line or one row per achievement. A row's claim button runs Cobrar,
 * which on success runs Cargar again, so what is shown comes from the latest reply instead of
 * being patched locally.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static MisionesScreen;

namespace XOL.Screens;

/// <summary>
/// The achievements screen: one row per achievement with its progress and reward, and a claim for each one
/// completed. Everything but the background is rebuilt from each reply. An active object carrying it means it is open.
/// </summary>
public sealed class AchievementsScreen : KeptScreen<AchievementsScreen>
{
    public const int SortOrder = 32000;
    /// <summary>
    /// Used as both the minimum and the preferred height, so the layout does not squeeze rows when
    /// there are many.
    /// </summary>
    public const float AltoFila = 250f;

    public static readonly Color Dorado = MisionesScreen.Dorado;
    public static readonly Color Claro = MisionesScreen.Claro;
    public static readonly Color Verde = MisionesScreen.Verde;
    static readonly Color Naranja = new(0.95f, 0.62f, 0.15f, 1f);

    /// <summary>The open screen, or none.</summary>
    public static AchievementsScreen? abierta => instance;

    /// <summary>Replaces any open achievements screen by a new one.</summary>
    public static void Open() => OpenScreen(Create, whileOpen: WhileOpen.Replace);

    /// <summary>
    /// Makes only what outlives a reload; title, back button and list are left to Cargar.
    /// </summary>
    static AchievementsScreen Create()
    {
        var o = UiPiezas.Lienzo(new SceneObject("AchievementsScreen", typeof(RectTransform)), SortOrder, new Vector2(1080, 1920), 0f);
        var screen = o.AddComponent<AchievementsScreen>();
        MisionesScreen.Fondo(o.Transform, [FondoTerraza]);
        return screen;
    }

    protected override void Opened() => StartRoutine(Cargar());

    /// <summary>Rebuilds the title, the back button and the list (or the error or empty line) from a new request.</summary>
    public IEnumerator Cargar()
    {
        // Clearing before the request puts the title and back button on screen at once, so the
        // player can leave while waiting or after an error.
        Limpiar();
        var request = Llamar("achievements_list", "{}");
        yield return request;
        if (SinRespuesta(request))
        {
            Texto(Caja("Error", SceneObject.Transform, new Vector2(0.08f, 0.45f), new Vector2(0.92f, 0.6f)), Loc.T("mission.error"), 38, Claro,
                TextAlignment.MiddleCenter);
            yield break;
        }
        Mostrar(CuerpoDe(request));
    }

    /// <summary>Everything but the background goes; the title and the back button come back.</summary>
    internal void Limpiar()
    {
        var raiz = SceneObject.Transform;
        // Runs from the last child down, so a removal cannot shift the ones still to be visited.
        // The background is spared by its name, "Fondo"; renaming that node would make it vanish
        // on the first load.
        for (int i = raiz.ChildCount - 1; i >= 0; i--)
            if (raiz.GetChild(i).Name != "Fondo") Destroy(raiz.GetChild(i).SceneObject);
        Texto(Caja("Titulo", raiz, new Vector2(0.05f, 0.92f), new Vector2(0.95f, 0.97f)), Loc.T("achievement.screen"), 54, Dorado, TextAlignment.MiddleCenter)
            .Styles = FontStyles.Bold;
        // The loop above removed the old back button too, so it is made again on each load.
        BotonVolver(raiz);
    }

    /// <summary>Draws the list of a successful reply, or the empty line when it lists nothing.</summary>
    internal void Mostrar(string? texto) => Mostrar(Cuerpo(texto));

    void Mostrar(JNode body)
    {
        var raiz = SceneObject.Transform;
        var logros = Lista(body["Achievements"]);
        if (logros.Count == 0)
        {
            Texto(Caja("Vacio", raiz, new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.55f)), Loc.T("achievement.empty"), 36, Claro, TextAlignment.MiddleCenter);
            Log.Info("ZEQ-UI: achievements_list OK (vacío)");
            return;
        }
        // The scroll area is made only when there are rows, so it never lies under the empty line.
        var contenido = ListaConScroll(raiz);
        foreach (var a in logros) Fila(contenido, a);
        Log.Info("ZEQ-UI: achievements_list OK (" + logros.Count + " logros)");
    }

    /// <summary>The back button on a canvas of its own, drawn above the screen.</summary>
    void BotonVolver(Transform raiz)
    {
        var o = SceneObject.Create("BotonVolver", raiz, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        // Anchors and pivot all sit in the top left corner, so the position reads as 20 in from
        // the left and 14 down from the top.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(96, 92);
        rt.AnchoredPosition = new Vector2(20, -14);
        var canvas = o.AddComponent<Canvas>();
        // Without the override a nested canvas takes its parent's order; with it, the button sorts
        // at 32001, one above the screen.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortOrder + 1;
        // A canvas of its own needs its own raycaster for the button to receive taps.
        o.AddComponent<GraphicRaycaster>();
        var img = o.AddComponent<Image>();
        if (ZeqKitV3.Pieza("volver") is { } pieza)
        {
            ZeqUiKit.Skin(img, pieza, sliced: false, keepAspect: true);
        }
        else
            img.Color = new Color(0.1f, 0.35f, 0.6f, 1f);
        var boton = o.AddComponent<Button>();
        boton.TargetGraphic = img;
        boton.OnClick = new UiEvent();
        // SceneObject here is the screen's object, not the button's, so a tap closes the whole
        // screen.
        boton.OnClick.AddListener(() => Destroy(SceneObject));
    }

    /// <summary>The elastic scroll list; its content starts low and the elastic movement brings it up.</summary>
    static RectTransform ListaConScroll(Transform raiz)
    {
        var area = Caja("AreaScroll", raiz, new Vector2(0.05f, 0.04f), new Vector2(0.95f, 0.9f));
        var scroll = area.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Elastic;
        scroll.Elasticity = 0.1f;
        scroll.Inertia = true;
        scroll.DecelerationRate = 0.135f;
        scroll.ScrollSensitivity = 40f;

        var visor = Caja("Visor", area, Vector2.Zero, Vector2.One);
        var img = visor.SceneObject.AddComponent<Image>();
        // Invisible but still a tap target: rows switch off their panel's raycasts, so drags over
        // them or the gaps between them land here and reach the scroll.
        img.Color = new Color(0, 0, 0, 0);
        img.RaycastTarget = true;
        visor.SceneObject.AddComponent<RectMask>();
        scroll.Viewport = visor;

        var contenido = (RectTransform)SceneObject.Create("Contenido", visor, typeof(RectTransform)).Transform;
        // Stretched along the top edge with the pivot at the top, so the content grows downward as
        // rows are added.
        contenido.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        contenido.Pivot = new Vector2(0.5f, 1);
        contenido.SizeDelta = Vector2.Zero;
        // Starts the list 43% of the screen height below its resting place: 825.6 on a screen 1920
        // high. The elastic movement then pulls it up to the top.
        contenido.AnchoredPosition = new Vector2(0, -0.43f * Screen.Height);
        var grupo = contenido.SceneObject.AddComponent<VerticalLayoutGroup>();
        grupo.ChildControlWidth = true;
        grupo.ChildControlHeight = true;
        grupo.ChildForceExpandWidth = true;
        // Spare height is not shared out, so a short list keeps its rows at their own height.
        grupo.ChildForceExpandHeight = false;
        grupo.Spacing = 18;
        grupo.Padding = new Padding(4);
        // The content takes the height its rows need, which sets how far it scrolls: three rows
        // give 3 × 250 + 2 × 18 = 786, plus the padding.
        contenido.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = contenido;
        return contenido;
    }

    /// <summary>
    /// Lays out one row in bands given as fractions of its height: name, description, bar, then
    /// progress beside reward, and the claim area at the bottom right. The id also forms the
    /// translation keys for name and description.
    /// </summary>
    void Fila(RectTransform contenido, JNode a)
    {
        var id = a["Id"].AsString;
        var fila = (RectTransform)SceneObject.Create("Logro_" + id, contenido, typeof(RectTransform)).Transform;
        var elemento = fila.SceneObject.AddComponent<LayoutElement>();
        elemento.PreferredHeight = AltoFila;
        elemento.MinHeight = AltoFila;
        Panel(fila, "panel", new Color(0.05f, 0.1f, 0.18f, 0.95f)).RaycastTarget = false;

        Texto(Caja("Nombre", fila, new Vector2(0.05f, 0.76f), new Vector2(0.95f, 0.97f)), Loc.T("achievement." + id), 32, Color.White, TextAlignment.MiddleLeft)
            .Styles = FontStyles.Bold;
        Texto(Caja("Desc", fila, new Vector2(0.05f, 0.6f), new Vector2(0.95f, 0.76f)), Loc.T("achievement." + id + ".desc"), 26, Claro, TextAlignment.MiddleLeft);
        var progreso = a["Progress"].AsLong;
        var objetivo = a["Target"].AsLong;
        var reclamado = a["Claimed"].AsBool;
        // The cast keeps the fraction, so 3 of 10 gives 0.3 rather than 0, and the floor of 1
        // avoids dividing by a zero target.
        Barra(fila, new Vector2(0.06f, 0.5f), new Vector2(0.94f, 0.58f), progreso / (float)Math.Max(objetivo, 1), reclamado ? Verde : Naranja);
        Texto(Caja("Progreso", fila, new Vector2(0.06f, 0.38f), new Vector2(0.34f, 0.5f)), progreso + " / " + objetivo, 24, Claro, TextAlignment.MiddleLeft);
        var premio = a["Reward"];
        var t = Texto(Caja("Premio", fila, new Vector2(0.34f, 0.38f), new Vector2(0.94f, 0.5f)), ZeqUiKit.FormatCost(premio), 24, Dorado, TextAlignment.MiddleRight);
        // A long reward shrinks from 24 down to 12 on a single line instead of wrapping out of its
        // band.
        t.AutoSize = true;
        t.MinSize = 12;
        t.MaxSize = 24;
        t.WordWrap = false;

        var der = Caja("Der", fila, new Vector2(0.52f, 0.04f), new Vector2(0.94f, 0.33f));
        // A claimable achievement gets a button and a claimed one a label; one still in progress
        // leaves the area empty.
        if (a["CanClaim"].AsBool)
        {
            // The click may come much later, so the button holds its own copy of the reward as it
            // was listed.
            var listado = premio.Clone();
            Boton(der, Loc.T("achievement.claim"), 28, () => StartRoutine(Cobrar(id, listado)));
        }
        else if (reclamado)
            Texto(der, Loc.T("achievement.claimed"), 26, Verde, TextAlignment.MiddleCenter).Styles = FontStyles.Bold;
    }

    /// <summary>Claims one achievement; the toast names the reward the row listed. A refusal leaves the list as it is.</summary>
    public IEnumerator Cobrar(string id, JNode premio)
    {
        var request = Llamar("achievements_claim", Json.Object().Add("id", id).ToJson());
        yield return request;
        // On failure the rows are untouched, so the same button can be tried again.
        if (SinRespuesta(request))
        {
            GameToast.Show(Loc.T("mission.claim_failed"));
            yield break;
        }
        GameToast.Show(Loc.T("achievement.granted", ZeqUiKit.FormatCost(premio)));
        // The claim changes the player's state on the server, so the shared copy is asked to
        // refresh as well as this list.
        NakamaConnection.RefreshPlayerState(null);
        // Reloading inside this routine replaces the row, so its claim button gives way to
        // whatever the new reply reports.
        yield return Cargar();
    }
}
