/*
 * Builds three parts of the home HUD: two shortcut buttons on the city canvas, the sprite-kit skin
 * of the existing HUD nodes, and a bottom dock whose buttons are laid over one piece of art.
 * VestirHudV3 dresses the nodes at once and starts MontarChasisInferior, which waits a frame and
 * then overrides part of that styling with positions scaled from the dock art. CrearBotonOficiales
 * works apart from the skin, on a canvas that outlives the HUD. Alert dots made along the way go
 * into alertasAcceso, where SetAlertaAcceso and AplicarBadgeMisiones look them up by access id.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Screens;
using XOL.UI;

namespace XOL.Hud;

// The header shortcuts, the sprite-piece skin and the bottom dock laid over its art.
public sealed partial class HomeManager
{
    /// <summary>
    /// The name looked up in the scene, with the suffix of an instance; the template itself is
    /// named "MainCityCanvas".
    /// </summary>
    const string Lienzo = "MainCityCanvas(Clone)";
    /// <summary>
    /// Dock-art units, multiplied at run time by portrait width / 1880. At a width of 940 the
    /// factor is 0.5, so the dock is 216.5 high and its labels 23.
    /// </summary>
    const float AnchoDock = 1880, AltoDock = 433, AltoRotuloDock = 46;

    /// <summary>One dock access: its node under "Panel/Bottom Button", its id and its centre and side in dock-art units.</summary>
    readonly record struct AccesoDock(string Ruta, string Id, float X, float Y, float Lado);

    /// <summary>
    /// X runs from the art's left edge and Y up from its bottom. World must stay first, because
    /// TopeDelDock reads entry 0: (216 + 118) / 1880, about 0.178 of the portrait width.
    /// </summary>
    static readonly AccesoDock[] AccesosDock =
    [
        new("World Effect/World", "World", 542, 216, 236),
        new("Bag", "Bag", 863, 136, 142),
        new("Mail", "Mail", 1107, 136, 142),
        new("Alliance", "Alliance", 1359, 136, 142),
    ];

    /// <summary>How far above the screen's bottom the dock's world access reaches, as a share of the portrait width.</summary>
    public static float TopeDelDock => (AccesosDock[0].Y + AccesosDock[0].Lado * 0.5f) / AnchoDock;

    /// <summary>
    /// Order matters: the first three stand outside the bottom bar, and VestirHudV3 stops at index
    /// 3 when the bar is missing.
    /// </summary>
    static readonly (string Padre, string Nombre, string Icono)[] AccesosLaterales =
    [
        ("Chapter", "Chapter", "hud_capitulo"),
        ("Quest", "Quest", "hud_mision"),
        ("Shop", "Shop", "hud_tienda"),
        ("Panel/Bottom Button/World Effect", "World", "hud_mundo"),
        ("Panel/Bottom Button", "Bag", "hud_mochila"),
        ("Panel/Bottom Button", "Mail", "hud_correo"),
        ("Panel/Bottom Button", "Alliance", "hud_alianza"),
    ];

    // ---- header shortcuts ----

    void CrearBotonOficiales()
    {
        // The shortcuts are children of the canvas, not of this HUD, so a later HUD may find them
        // already there and must not build a second pair.
        var lienzo = SceneObject.Find(Lienzo);
        if (lienzo == null)
        {
            Log.Warning(Tag + "no se encontro MainCityCanvas(Clone); sin boton de oficiales");
            return;
        }
        var cabecera = lienzo.GetComponent<ZeqCabeceraComandante>();
        var oficiales = lienzo.Transform.Find("BotonOficiales");
        if (oficiales != null)
        {
            // An earlier home HUD built them on the canvas, which they outlive: bring them back on top.
            lienzo.Transform.Find("BotonFederacion")?.SetAsLastSibling();
            // Raised after the federation button, so the officers button ends as the last sibling,
            // the same order as on first creation.
            oficiales.SetAsLastSibling();
            if (cabecera != null) cabecera.StartRoutine(RecolocarCabecera(cabecera));
            return;
        }

        // Both hang from the top right corner and are 162 wide: officers covers 10 to 172 units
        // from the right edge and federation 176 to 338, leaving a gap of 4.
        var fed = CrearAccesoCabecera(lienzo.Transform, "BotonFederacion", "fed.title", "hud_federacion", -176, FederationScreen.Open);
        var ofi = CrearAccesoCabecera(lienzo.Transform, "BotonOficiales", "officers.title", "hud_oficiales", -10, OfficersScreen.Open);
        Log.Info(Tag + "accesos de cabecera: " + TextoDe(fed) + " / " + TextoDe(ofi));

        ZeqCabeceraComandante.QuitarLogoDelHud(lienzo.Transform);
        if (cabecera == null)
        {
            // A header component added here is new, so Reaplicar is requested just for one that
            // was already on the canvas.
            lienzo.AddComponent<ZeqCabeceraComandante>();
            Log.Info(Tag + "cabecera del Comandante activada (esquina limpia)");
        }
        else cabecera.StartRoutine(RecolocarCabecera(cabecera));

        // Keeps the canvas from getting a second worker widget.
        if (lienzo.GetComponent<ZeqHudObreros>() == null)
        {
            lienzo.AddComponent<ZeqHudObreros>();
            Log.Info("ZEQ-UI-APAR: widget de obreros añadido a la cabecera");
        }
    }

    /// <summary>
    /// Serves the log line: a missing label gives an empty string instead of an exception.
    /// </summary>
    static string TextoDe(SceneObject acceso) => acceso.Transform.Find("Texto")?.SceneObject.GetComponent<Text>()?.Value ?? "";

    /// <summary>
    /// Builds one shortcut anchored and pivoted at the canvas's top right corner, so a negative x
    /// moves it left. Frame, icon and font are optional: whatever the kit lacks is replaced by a
    /// flat colour, left out or left at its default.
    /// </summary>
    static SceneObject CrearAccesoCabecera(Transform lienzo, string nombre, string clave, string icono, float x, Action accion)
    {
        var o = SceneObject.Create(nombre, lienzo, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(162, 160);
        rt.AnchoredPosition = new Vector2(x, -8);
        var img = o.AddComponent<Image>();
        if (!ZeqKitV3.Vestir(img, "marco_icono")) img.Color = new Color(0.1f, 0.16f, 0.3f, 0.92f);
        // The frame receives the taps for the whole button; the icon and the label have
        // RaycastTarget off so that they don't intercept them.
        img.RaycastTarget = true;
        var boton = o.AddComponent<Button>();
        boton.TargetGraphic = img;
        boton.Colors = boton.Colors with { PressedColor = new Color(0.62f, 0.9f, 1, 1), FadeDuration = 0.05f };
        boton.OnClick.AddListener(accion);

        var pieza = ZeqKitV3.Pieza(icono);
        if (pieza != null)
        {
            var ico = SceneObject.Create("Icono", o.Transform, typeof(RectTransform));
            var irt = (RectTransform)ico.Transform;
            irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(88, 88);
            irt.AnchoredPosition = new Vector2(0, -20);
            var iimg = ico.AddComponent<Image>();
            iimg.Sprite = pieza;
            iimg.PreserveAspect = true;
            iimg.RaycastTarget = false;
        }

        var texto = SceneObject.Create("Texto", o.Transform, typeof(RectTransform));
        var trt = (RectTransform)texto.Transform;
        trt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        trt.Pivot = new Vector2(0.5f, 0);
        // The anchors span the parent's width, so -30 is relative: the label is 162 - 30 = 132
        // wide.
        trt.SizeDelta = new Vector2(-30, 40);
        trt.AnchoredPosition = new Vector2(0, 16);
        var tx = texto.AddComponent<Text>();
        var fuente = ZeqKitV3.Fuente();
        if (fuente != null) tx.Font = fuente;
        tx.Value = Loc.T(clave);
        tx.Styles |= FontStyles.UpperCase;
        tx.Alignment = TextAlignment.MiddleCenter;
        tx.AutoSize = true;
        tx.MinSize = 11;
        // Up to the least readable size: at 20 the one-word labels stood smaller than their box needs.
        tx.MaxSize = 24;
        // Longer labels wrap inside a box 40 high; the auto size then shrinks them, down to 11,
        // and the negative line spacing pulls the lines together.
        tx.WordWrap = true;
        tx.LineSpacing = -35;
        tx.Color = Color.White;
        tx.RaycastTarget = false;

        o.Transform.SetAsLastSibling();
        return o;
    }

    /// <summary>
    /// Started on the header component itself, so it doesn't depend on this HUD staying alive. The
    /// component may be destroyed during the frame's wait, hence the second null check.
    /// </summary>
    static IEnumerator RecolocarCabecera(ZeqCabeceraComandante cabecera)
    {
        yield return null;
        if (cabecera != null) cabecera.Reaplicar();
    }

    // ---- skin ----

    void VestirHudV3()
    {
        // Set before the kit check, so the flag is true even when the frame piece is missing and
        // nothing gets dressed.
        hudMontado = true;
        if (ZeqKitV3.Pieza("marco_icono") == null) return;

        bool conBarra = Transform.Find("Panel/Bottom Button") != null;
        for (int i = 0; i < AccesosLaterales.Length; i++)
        {
            if (i >= 3 && !conBarra) break;
            var (padre, nombre, icono) = AccesosLaterales[i];
            VestirAcceso(Transform.Find(padre), nombre, icono);
        }
        // Must follow the loop: VestirAcceso takes the first child with an image and no text as
        // the icon, and would take a fresh dot for it on a button without one.
        PonerAlertaDeMisiones();

        // Runs up to its first yield here and does the rest a frame later, after the remainder of
        // this method. Where the dock is mounted, its chat background, text sizes and alignment
        // therefore replace those set below.
        StartRoutine(MontarChasisInferior());

        // The resize comes after VestirAcceso has measured the buttons, so icon sizes derive from
        // the earlier width.
        foreach (var ruta in new[] { "Chapter/Chapter", "Quest/Quest", "Shop/Shop" })
            if (Transform.Find(ruta) is RectTransform lado) lado.SizeDelta = new Vector2(172, 172);

        var chat = Transform.Find("Global Chat");
        if (chat != null)
        {
            var img = chat.SceneObject.GetComponent<Image>();
            if (img != null)
            {
                // The height can still be 0 before the first layout; 96 is used then.
                float alto = img.RectTransform.Height;
                ZeqKitV3.Vestir(img, "campo", alto > 1 ? alto : 96);
            }
            var campo = chat.Find("Chat InputField (TMP)");
            var campoImg = campo?.SceneObject.GetComponent<Image>();
            if (campoImg != null) campoImg.Color = campoImg.Color with { a = 0 };
            campo?.Find("Image")?.SceneObject.SetActive(false);
            foreach (var tx in chat.SceneObject.GetComponentsInChildren<Text>(true)) LetraV3(tx, false);
        }

        if (Transform.Find("Top Profile Section/Background/Level bar") is RectTransform nivel)
        {
            // Pinned to the top left corner of the header background, 192 to the right and 96
            // down, whatever anchors the template gave it.
            nivel.AnchorMin = nivel.AnchorMax = nivel.Pivot = new Vector2(0, 1);
            nivel.SizeDelta = new Vector2(210, 58);
            nivel.AnchoredPosition = new Vector2(192, -96);
            ZeqKitV3.Vestir(nivel.SceneObject.GetComponent<Image>(), "boton_azul", 58);
            foreach (var tx in nivel.SceneObject.GetComponentsInChildren<Text>(true))
            {
                LetraV3(tx, true);
                tx.RectTransform.Stretch(24, 6, 24, 6);
                tx.Alignment = TextAlignment.MiddleCenter;
                tx.MaxSize = 30;
            }
        }

        var caja = Transform.Find("Top Profile Section/Background/Profile Box")?.SceneObject.GetComponent<Image>();
        if (caja != null) caja.Color = caja.Color with { a = 0 };
        var fondo = Transform.Find("Top Profile Section/Background")?.SceneObject.GetComponent<Image>();
        if (fondo != null)
        {
            // Without a sprite the image draws as a flat rectangle in the colour set next.
            fondo.Sprite = null;
            fondo.Color = new Color(0.039f, 0.063f, 0.102f, 0.92f);
        }
        Transform.Find("Top Profile Section/PowerBg")?.SceneObject.SetActive(false);
        Log.Info(Tag + "HUD vestido con el kit V3");
    }

    /// <summary>The quest access's dot, hidden, for the missions badge to show while a mission can be claimed.</summary>
    void PonerAlertaDeMisiones()
    {
        // Without a quest access no dot is registered, and the badge methods then return without
        // doing anything.
        var acceso = Transform.Find("Quest/Quest");
        if (acceso == null) return;
        var dot = Alerta(acceso);
        dot.Transform.SetAsLastSibling();
        // The dictionary is shared by static methods, so this assignment also replaces the entry a
        // previous HUD left under the same id.
        alertasAcceso["Quest"] = dot;
    }

    /// <summary>
    /// Dresses one access: frame on its own image, icon in the middle, label along the bottom. A
    /// missing parent or access is skipped, so callers can pass the result of Find directly.
    /// </summary>
    static void VestirAcceso(Transform? padre, string nombre, string icono)
    {
        var acceso = padre?.Find(nombre);
        if (padre == null || acceso == null) return;
        var propia = padre.SceneObject.GetComponent<Image>();
        // Hides the parent's own glow image; the name match is case-sensitive.
        if (propia?.Sprite != null && propia.Sprite.Name.Contains("luminous", StringComparison.Ordinal)) propia.Enabled = false;
        ZeqKitV3.Vestir(acceso.SceneObject.GetComponent<Image>(), "marco_icono");

        var pieza = ZeqKitV3.Pieza(icono);
        Image? iconoImg = null;
        // Reuses an existing icon child when there is one; a new one is created below if the kit
        // has the piece.
        foreach (var hijo in acceso.Children)
            if (hijo.SceneObject.GetComponent<Image>() is { } img && hijo.SceneObject.GetComponent<Text>() == null) { iconoImg = img; break; }
        if (iconoImg == null && pieza != null)
        {
            var nuevo = SceneObject.Create("Icono", acceso, typeof(RectTransform));
            // First in order, so the label draws over the icon. This is why ReasignarBotonMundo
            // can't rely on the first child being the text.
            nuevo.Transform.SetAsFirstSibling();
            iconoImg = nuevo.AddComponent<Image>();
        }

        // Icon and label scale with the button's width, or with 150 while that is unmeasured. At
        // 150 the icon is 99 square and 12 above centre, and the label 30 high and 13.5 above the
        // bottom.
        float w = acceso is RectTransform art && art.Width > 1 ? art.Width : 150;
        if (iconoImg != null && pieza != null)
        {
            iconoImg.Sprite = pieza;
            iconoImg.Color = Color.White;
            iconoImg.PreserveAspect = true;
            iconoImg.RaycastTarget = false;
            var irt = iconoImg.RectTransform;
            irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 0.5f);
            irt.SizeDelta = new Vector2(0.66f * w, 0.66f * w);
            irt.AnchoredPosition = new Vector2(0, 0.08f * w);
        }

        // Iterates over a copy, because SetAsLastSibling reorders the children during the loop.
        foreach (var hijo in acceso.Children.ToArray())
        {
            var tx = hijo.SceneObject.GetComponent<Text>();
            if (tx == null) continue;
            LetraV3(tx, true);
            var rt = tx.RectTransform;
            rt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(-0.2f * w, 0.2f * w);
            rt.AnchoredPosition = new Vector2(0, 0.09f * w);
            tx.Alignment = TextAlignment.MiddleCenter;
            tx.WordWrap = false;
            tx.MaxSize = 24;
            tx.Color = Color.White;
            hijo.SetAsLastSibling();
        }
    }

    /// <summary>
    /// Sets the font, if the kit has one, and auto sizing with a floor of 12. The upper limit is
    /// left to the caller.
    /// </summary>
    static void LetraV3(Text? tx, bool mayusculas)
    {
        if (tx == null) return;
        var fuente = ZeqKitV3.Fuente();
        if (fuente != null) tx.Font = fuente;
        if (mayusculas) tx.Styles |= FontStyles.UpperCase;
        tx.AutoSize = true;
        tx.MinSize = 12;
    }

    // ---- bottom dock ----

    IEnumerator MontarChasisInferior()
    {
        // The canvas has its final size only after the first layout.
        yield return null;
        var panel = Transform.Find("Panel");
        var barra = Transform.Find("Panel/Bottom Button");
        var arte = ZeqKitV3.Pieza("dock_dueno");
        // If the panel, the bar, the root rect or the dock art is missing, the HUD keeps the
        // layout and styling from VestirHudV3.
        if (panel == null || barra == null || Transform is not RectTransform raiz || arte == null) yield break;

        var panelImg = panel.SceneObject.GetComponent<Image>();
        if (panelImg != null) panelImg.Enabled = false;
        // Active layout groups would move the buttons away from the positions set by hand below.
        foreach (var grupo in panel.SceneObject.GetComponentsInChildren<LayoutGroup>(true)) grupo.Enabled = false;

        // v is the width the dock is laid out for and s turns art units into canvas units. With v
        // = 940, s is 0.5 and World gets side 118, centred 271 from the left edge and 108 above
        // the bottom.
        float v = AnchoVertical(raiz.Width);
        float s = v / AnchoDock;
        // The rect's minimums are measured from the root's pivot, so they must be added to each
        // art position: a root 1080 wide with a centred pivot has xMin = -540.
        float xMin = raiz.Rect.xMin, yMin = raiz.Rect.yMin;

        // Reused when a chassis already exists, and kept as first sibling so the art draws behind
        // the buttons.
        var chasis = panel.Find("Chasis") ?? SceneObject.Create("Chasis", panel, typeof(RectTransform), typeof(Image)).Transform;
        chasis.SetAsFirstSibling();
        var crt = (RectTransform)chasis;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        crt.Pivot = new Vector2(0.5f, 0);
        crt.SizeDelta = new Vector2(v, s * AltoDock);
        // The pivot is at the bottom centre, so this puts the art's lower left corner on the
        // root's. Going through world space makes the result independent of the panel's own rect.
        crt.Position = raiz.TransformPoint(new Vector3(xMin + v * 0.5f, yMin, 0));
        var cimg = chasis.SceneObject.GetComponent<Image>() ?? chasis.SceneObject.AddComponent<Image>();
        cimg.Sprite = arte;
        cimg.Type = ImageType.Simple;
        cimg.Color = Color.White;
        cimg.RaycastTarget = false;

        foreach (var a in AccesosDock)
            ColocarAccesoInferior(raiz, barra.Find(a.Ruta) as RectTransform, a.Id, xMin + s * a.X, yMin + s * a.Y, s * a.Lado, s * AltoRotuloDock);

        if (Transform.Find("Global Chat") is RectTransform chat)
        {
            // In art units the chat is 772 by 88 around (1131, 363), so its top at 407 stays
            // within the art's 433.
            chat.AnchorMin = chat.AnchorMax = chat.Pivot = new Vector2(0.5f, 0.5f);
            chat.SizeDelta = new Vector2(s * 772, s * 88);
            chat.Position = raiz.TransformPoint(new Vector3(xMin + s * 1131, yMin + s * 363, 0));
            chat.SetAsLastSibling();
            var img = chat.SceneObject.GetComponent<Image>();
            if (img != null)
            {
                img.Sprite = null;
                img.Color = img.Color with { a = 0 };
            }
            if (chat.Find("Chat InputField (TMP)") is RectTransform campo)
            {
                campo.SetAnchors(Vector2.Zero, Vector2.One);
                campo.SetOffsets(new Vector2(8, 0), new Vector2(-52, 0));
                // The search includes the field itself; stretching it too would discard the
                // margins just set.
                foreach (var rt in campo.SceneObject.GetComponentsInChildren<RectTransform>(true))
                    if (rt != campo) rt.Stretch();
            }
            foreach (var tx in chat.SceneObject.GetComponentsInChildren<Text>(true))
            {
                tx.Styles |= FontStyles.UpperCase;
                tx.AutoSize = true;
                tx.MinSize = 14;
                tx.MaxSize = 26;
                tx.Margins = new TextMargins(26, 0, 10, 0);
                tx.Alignment = TextAlignment.MiddleLeft;
            }
        }
    }

    /// <summary>
    /// Lays one access over its place in the art; x and yCentro are in the root's local space. A
    /// null button is skipped, and then no dot is registered for its id.
    /// </summary>
    static void ColocarAccesoInferior(RectTransform raiz, RectTransform? boton, string id, float x, float yCentro, float lado, float altoRotulo)
    {
        if (boton == null) return;
        boton.AnchorMin = boton.AnchorMax = boton.Pivot = new Vector2(0.5f, 0.5f);
        boton.SizeDelta = new Vector2(lado, lado);
        boton.Position = raiz.TransformPoint(new Vector3(x, yCentro, 0));
        var img = boton.SceneObject.GetComponent<Image>();
        if (img != null)
        {
            // Takes away the frame VestirAcceso put on, since the dock art is now the background;
            // the image component itself stays.
            img.Sprite = null;
            img.Color = img.Color with { a = 0 };
        }
        var btn = boton.SceneObject.GetComponent<Button>();
        if (btn != null) btn.Transition = Transition.None;

        float bordeInferior = raiz.TransformPoint(new Vector3(0, raiz.Rect.yMin, 0)).Y;
        // World scale of the root, used to turn a world distance back into local units; the floor
        // prevents a division by zero.
        float escala = MathF.Max(raiz.LossyScale.Y, 0.0001f);
        foreach (var hijo in boton.Children.ToArray())
        {
            // The dot has an image too and would otherwise be enlarged and centred like an icon.
            // The copy is needed because labels are moved to the end during the loop.
            if (hijo is not RectTransform rt || hijo.SceneObject.Name == "Alerta") continue;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            var tx = hijo.SceneObject.GetComponent<Text>();
            if (tx != null)
            {
                rt.SizeDelta = new Vector2(1.25f * lado, altoRotulo);
                // The offset counts from the button's centre, so subtracting that centre's height
                // above the screen bottom puts labels on one line, whatever the button's height.
                // At s = 0.5 and scale 1, World's label centre is 0.72 * 23 = 16.56 above the
                // bottom, so the offset is 16.56 - 108 = -91.44.
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, 0.72f * altoRotulo - (boton.Position.Y - bordeInferior) / escala);
                tx.AutoSize = true;
                tx.MinSize = 12;
                tx.MaxSize = 20;
                tx.WordWrap = false;
                tx.Alignment = TextAlignment.MiddleCenter;
                tx.Styles |= FontStyles.Bold | FontStyles.UpperCase;
                tx.Color = Color.White;
                tx.Margins = new TextMargins(0);
                hijo.SetAsLastSibling();
            }
            else if (hijo.SceneObject.GetComponent<Image>() != null)
            {
                rt.SizeDelta = new Vector2(0.86f * lado, 0.86f * lado);
                rt.AnchoredPosition = Vector2.Zero;
            }
        }

        // Comes after the loop, so a newly created dot is the last child and draws above the icon
        // and label.
        var dot = Alerta(boton);
        alertasAcceso[id] = dot;
    }

    /// <summary>The access's hidden alert dot: its child "Alerta" re-placed, or a new one.</summary>
    static SceneObject Alerta(Transform acceso)
    {
        // Reusing the child keeps repeated calls from stacking dots.
        var dot = acceso.Find("Alerta")?.SceneObject ?? SceneObject.Create("Alerta", acceso, typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)dot.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(18, 18);
        // The dot's centre is 6 in from the corner and its half side is 9, so it overhangs the
        // button by 3.
        rt.AnchoredPosition = new Vector2(-6, -6);
        var img = dot.GetComponent<Image>() ?? dot.AddComponent<Image>();
        img.Color = new Color(0, 1, 0.4f, 1);
        img.RaycastTarget = false;
        // Hides a reused dot as well, so a call here clears an alert that was showing until the
        // badge methods turn it on again.
        dot.SetActive(false);
        return dot;
    }
}
