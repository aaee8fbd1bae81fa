/*
 * Builds the access screen's object tree and wires its buttons to the sign-in and navigation
 * methods. ConstruirPantalla creates the root, the background, the panel, three blocks that share
 * the same space, and the notice and busy lines; the helpers below it make the single widgets.
 * Positions are mostly fractions of the parent, with y growing upwards, so the layout follows the
 * screen size. Artwork comes from ZeqKitV3 first, then from the sprites in kit, then from a flat
 * colour. Start must have loaded kit, logo and fuente beforehand, and IrA must follow, because the
 * three blocks are left active.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;

namespace XOL.UI;

public sealed partial class ZeqLoginController
{
    /// <summary>
    /// Width over height of the panel, used when the login_panel piece is missing or has no height.
    /// </summary>
    const float AspectoPanel = 0.757f;
    static readonly Color ColorFondo = new(0.02f, 0.04f, 0.09f, 1f);
    static readonly Color ColorPanel = new(0.03f, 0.07f, 0.14f, 0.98f);
    static readonly Color ColorCampo = new(0.06f, 0.1f, 0.18f, 0.95f);
    static readonly Color ColorCampoElegido = new(0.55f, 1f, 0.72f, 1f);
    static readonly Color ColorMarcador = new(0.68f, 0.73f, 0.82f, 0.8f);
    static readonly Color ColorFila = new(0.62f, 0.67f, 0.76f, 1f);
    static readonly Color ColorTituloFila = new(0.98f, 0.97f, 0.92f, 1f);
    static readonly Color ColorBotonFila = new(0.15f, 0.55f, 0.3f, 1f);
    static readonly Color ColorEtiquetaFila = new(0.96f, 1f, 0.94f, 1f);
    static readonly Color ColorBotonPlano = new(0.16f, 0.28f, 0.4f, 0.98f);
    static readonly Color ColorAviso = new(1f, 0.86f, 0.7f, 1f);
    static readonly Color ColorPista = new(0.8f, 0.86f, 0.92f, 1f);
    static readonly Color ColorPistaInicial = new(0.7f, 0.75f, 0.85f, 1f);
    static readonly Color ColorRecuperar = new(0.97f, 0.96f, 0.9f, 1f);
    static readonly Color Claro = new(0.94f, 0.94f, 0.94f, 1f);
    static readonly Color Oscuro = new(0.72f, 0.72f, 0.72f, 1f);

    /// <summary>
    /// Siblings are drawn in the order they are created, so the background comes first and the
    /// notice and busy line last. raiz has to be set before the helpers run, since ConstruirFondo
    /// and Bloque build under it.
    /// </summary>
    void ConstruirPantalla()
    {
        raiz = Rect(CanvasDelJuego(), "AccesoZEQ");
        raiz.Stretch();
        raiz.SetAsLastSibling();

        ConstruirFondo();
        if (logo != null)
        {
            var img = Imagen(raiz, "LogoZEQ");
            var rt = img.RectTransform;
            // Both anchors are the same point, so the offsets alone give the size: 780 by 160
            // units, centred at 86.5% of the height.
            rt.SetAnchors(new Vector2(0.5f, 0.865f), new Vector2(0.5f, 0.865f));
            rt.SetOffsets(new Vector2(-390, -80), new Vector2(390, 80));
            img.Sprite = logo;
            img.Color = Color.White;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
        }

        var piezaPanel = ZeqKitV3.Pieza("login_panel");
        float aspecto = piezaPanel != null && piezaPanel.Rect.height > 0 ? piezaPanel.Rect.width / piezaPanel.Rect.height : AspectoPanel;
        var panel = Imagen(CajaPanel(raiz), "PanelAcceso");
        Encajar(panel.RectTransform, aspecto);
        if (piezaPanel != null)
        {
            panel.Sprite = piezaPanel;
            panel.Color = Color.White;
            panel.Type = ImageType.Simple;
        }
        else if (!ZeqKitV3.Vestir(panel, "panel")) panel.Color = ColorPanel;
        panel.RaycastTarget = false;

        bloqueElegir = Bloque("BloqueElegir");
        // The zone repeats the panel's box and aspect ratio, so a fraction inside it lands on the
        // same spot of the panel art whatever the screen shape. It sits in the block and not in
        // the panel image, so hiding the choice leaves the panel in view for the two forms.
        var zona = Rect(CajaPanel((RectTransform)bloqueElegir.Transform), "ZonaPanel");
        Encajar(zona, aspecto);
        ConstruirEleccion(zona);

        bloqueIniciar = Bloque("BloqueIniciar");
        var bi = bloqueIniciar.Transform;
        // The two forms are placed directly on full-screen blocks, so their fractions refer to the
        // whole screen, unlike those of the choice, which refer to the panel.
        campoEmail = Campo(bi, "CampoEmail", Loc.T("login.email"), 0.6f);
        campoPassword = Campo(bi, "CampoPassword", Loc.T("login.password"), 0.48f);
        Boton(bi, "BotonEntrar", Loc.T("login.signin"), TipoBoton.Principal, 0.345f, 0.405f, 0.24f, 0.76f, Entrar);
        Boton(bi, "BotonVolver1", Loc.T("login.back"), TipoBoton.Aviso, 0.255f, 0.305f, 0.31f, 0.69f, Volver);

        bloqueRegistrar = Bloque("BloqueRegistrar");
        var br = bloqueRegistrar.Transform;
        campoUsuario = Campo(br, "CampoUsuario", Loc.T("login.username"), 0.7f);
        campoEmailRegistro = Campo(br, "CampoEmailRegistro", Loc.T("login.email"), 0.58f);
        campoPasswordRegistro = Campo(br, "CampoPasswordRegistro", Loc.T("login.password"), 0.46f);
        Boton(br, "BotonCrearCuenta", Loc.T("login.create"), TipoBoton.Principal, 0.325f, 0.385f, 0.24f, 0.76f, CrearCuenta);
        Boton(br, "BotonVolver2", Loc.T("login.back"), TipoBoton.Aviso, 0.235f, 0.285f, 0.31f, 0.69f, Volver);

        aviso = Texto(raiz, "Aviso", "", 0.105f, 27, ColorAviso);
        // Texto gives upper case and an ellipsis. The notice carries help and error messages of
        // varying length, so it keeps their case, wraps and may run past its band.
        aviso.Styles = FontStyles.Normal;
        aviso.WordWrap = true;
        aviso.Overflow = TextOverflow.Overflow;

        ocupado = Texto(raiz, "Ocupado", Loc.T("login.working"), 0.5f, 26, Color.White);
        ocupado.SceneObject.SetActive(false);
    }

    void ConstruirFondo()
    {
        var fondo = Imagen(raiz!, "Fondo");
        fondo.RectTransform.Stretch();
        fondo.Color = ColorFondo;
        fondo.RaycastTarget = false;
        // The dedicated login background is preferred, and the cabin one is the second choice.
        // With neither, the image keeps ColorFondo unless kit supplies a background.
        var pieza = ZeqKitV3.Pieza("login_fondo") ?? ZeqKitV3.Pieza("fondo_cabina");
        if (pieza != null)
        {
            fondo.Sprite = pieza;
            fondo.Color = Color.White;
            var rt = fondo.RectTransform;
            rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            var fitter = fondo.SceneObject.AddComponent<AspectRatioFitter>();
            // The picture covers the whole parent and keeps its proportions, so the excess is cut
            // off. A 1080 by 1920 piece has a ratio of 0.5625 and becomes 1350 by 2400 on a 1080
            // by 2400 screen, losing 135 units at each side. A piece without height counts as
            // square, which avoids a division by zero.
            fitter.AspectRatio = pieza.Rect.height > 0 ? pieza.Rect.width / pieza.Rect.height : 1f;
            fitter.Mode = AspectMode.EnvelopeParent;
        }
        else if (kit?.background != null) ZeqUiKit.Skin(fondo, kit.background, false);
    }

    void ConstruirEleccion(RectTransform zona)
    {
        var z = zona.Transform;
        Texto(z, "Titulo", Loc.T("login.subtitle"), 0.885f, 44, Cian);
        FilaAcceso(z, "FilaInvitado", Loc.T("login.guest"), "login_ico_invitado", Loc.T("login.join"), 0.725f, EntrarComoInvitado);
        Texto(z, "AvisoInvitado", Loc.T("login.guest_hint"), 0.63f, 22, ColorPistaInicial);
        Enlace(z, "EnlaceDispositivo", Loc.T("login.lost_device"), 0.6f, 22, PedirDispositivoPerdido);
        FilaAcceso(z, "FilaIniciar", Loc.T("login.signin"), "login_ico_sesion", Loc.T("login.tag_id"), 0.505f, PedirIniciarSesion);
        FilaAcceso(z, "FilaCrear", Loc.T("login.signup"), "login_ico_cuenta", Loc.T("login.register_short"), 0.285f, PedirRegistro);
        Enlace(z, "EnlaceRecuperar", Loc.T("login.recover"), 0.118f, 46, PedirRecuperar);

        // These styles are set afterwards and by name, because Enlace returns nothing and
        // NuevoTexto has already put upper case on the texts. The names must match those used
        // above.
        EstiloDe(z, "AvisoInvitado", FontStyles.Normal, ColorPista);
        EstiloDe(z, "EnlaceDispositivo", FontStyles.UpperCase | FontStyles.Underline, Cian);
        EstiloDe(z, "EnlaceRecuperar", FontStyles.UpperCase | FontStyles.Bold, ColorRecuperar);

        // Goes over the zone's direct children, so the title, the hint and the links are adjusted
        // while the texts inside the rows keep their own limits. The built size becomes the
        // maximum, so a long translation shrinks on one line, down to 10, and a short one does not
        // grow.
        for (int i = 0; i < z.ChildCount; i++)
        {
            var t = z.GetChild(i).SceneObject.GetComponent<Text>();
            if (t == null || t.AutoSize) continue;
            t.MaxSize = t.FontSize;
            t.MinSize = 10;
            t.AutoSize = true;
            t.WordWrap = false;
        }
    }

    static void EstiloDe(Transform padre, string nombre, FontStyles estilo, Color color)
    {
        // A name that is not found is passed over silently, so renaming a text in
        // ConstruirEleccion without renaming it here loses its style and raises no error.
        var t = padre.Find(nombre)?.SceneObject.GetComponent<Text>();
        if (t == null) return;
        t.Styles = estilo;
        t.Color = color;
    }

    SceneObject Bloque(string nombre)
    {
        var b = Rect(raiz!, nombre);
        b.Stretch();
        return b.SceneObject;
    }

    /// <summary>
    /// The box shared by the panel image and the choice zone: 98% of the parent's width and 62% of
    /// its height, from 0.165 to 0.785. That leaves room for the logo above and the notice below.
    /// </summary>
    static RectTransform CajaPanel(RectTransform padre)
    {
        var caja = Rect(padre, "CajaPanel");
        Anclar(caja, new Vector2(0.01f, 0.165f), new Vector2(0.99f, 0.785f));
        return caja;
    }

    /// <summary>
    /// Gives the largest rectangle of this aspect that fits in the parent. In a box of 1058 by 1488
    /// with an aspect of 0.757 the width is the limit, and the result is 1058 by about 1398.
    /// </summary>
    static void Encajar(RectTransform rt, float aspecto)
    {
        rt.Stretch();
        var fitter = rt.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = aspecto;
        fitter.Mode = AspectMode.FitInParent;
    }

    // ---- builders ----

    static RectTransform Rect(Transform padre, string nombre, params Type[] mas)
    {
        // RectTransform and the extra components are created together with the object, so the cast
        // below holds and callers can fetch an Image or Button from it at once.
        var o = SceneObject.Create(nombre, padre, [typeof(RectTransform), .. mas]);
        return (RectTransform)o.Transform;
    }

    static Image Imagen(Transform padre, string nombre) =>
        Rect(padre, nombre, typeof(Image)).SceneObject.GetComponent<Image>()!;

    /// <summary>
    /// With zero offsets the edges lie exactly on the given fractions of the parent, so the
    /// rectangle grows and shrinks with it. Offsets set afterwards act as margins.
    /// </summary>
    static void Anclar(RectTransform rt, Vector2 min, Vector2 max)
    {
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>
    /// Common base of the screen's texts: centred, upper case, fixed size, cut with an ellipsis and
    /// transparent to touches, so that a label does not block the button under it. Callers change
    /// what differs. The font must be assigned before AplicarRelieve, which does nothing for a text
    /// without one.
    /// </summary>
    Text NuevoTexto(Transform padre, string nombre, string contenido, float tam, Color color)
    {
        var t = Rect(padre, nombre, typeof(Text)).SceneObject.GetComponent<Text>()!;
        if (fuente != null) t.Font = fuente;
        t.Value = contenido;
        t.FontSize = tam;
        t.AutoSize = false;
        t.Alignment = TextAlignment.MiddleCenter;
        t.Color = color;
        t.RaycastTarget = false;
        t.Overflow = TextOverflow.Ellipsis;
        t.Styles = FontStyles.UpperCase;
        AplicarRelieve(t);
        return t;
    }

    /// <summary>
    /// Centres the text on a height given as a fraction, in a band 7% high and 80% wide: a centroY
    /// of 0.885 covers 0.85 to 0.92.
    /// </summary>
    Text Texto(Transform padre, string nombre, string contenido, float centroY, float tam, Color color)
    {
        var t = NuevoTexto(padre, nombre, contenido, tam, color);
        Anclar(t.RectTransform, new Vector2(0.1f, centroY - 0.035f), new Vector2(0.9f, centroY + 0.035f));
        return t;
    }

    Text TextoArea(Transform padre, string nombre, string contenido, float tam, Color color, Vector2 min, Vector2 max, TextAlignment align)
    {
        var t = NuevoTexto(padre, nombre, contenido, tam, color);
        var rt = t.RectTransform;
        Anclar(rt, min, max);
        // The pivot moves to the left edge, and the position is then set to zero so that the
        // rectangle still fills its anchors.
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        t.Alignment = align;
        return t;
    }

    Text TextoBoton(Transform padre, string etiqueta, float tam, Color color)
    {
        var t = NuevoTexto(padre, "Texto", etiqueta, tam, color);
        t.RectTransform.Stretch(14, 6, 14, 6);
        return t;
    }

    /// <summary>
    /// The label takes no touches, so a separate transparent button around the same height receives
    /// them. It covers the middle half of the width and 6% of the height: a centroY of 0.6 gives
    /// 0.57 to 0.63. The label is moved last to be drawn above it.
    /// </summary>
    void Enlace(Transform padre, string nombre, string etiqueta, float centroY, float tam, Action accion)
    {
        var t = Texto(padre, nombre, etiqueta, centroY, tam, Cian);
        t.AutoSize = false;
        var hit = Rect(padre, nombre + "_Hit", typeof(Image), typeof(Button));
        Anclar(hit, new Vector2(0.25f, centroY - 0.03f), new Vector2(0.75f, centroY + 0.03f));
        hit.SceneObject.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        var b = hit.SceneObject.GetComponent<Button>()!;
        b.Transition = Transition.None;
        b.OnClick.AddListener(accion);
        t.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Builds the background image, a masked area with the typed text and the placeholder, and then
    /// the InputField that joins them. The field is 10% of the parent's height: a centroY of 0.6
    /// covers 0.55 to 0.65.
    /// </summary>
    InputField Campo(Transform padre, string nombre, string marcador, float centroY)
    {
        var rt = Rect(padre, nombre, typeof(Image));
        Anclar(rt, new Vector2(0.18f, centroY - 0.05f), new Vector2(0.82f, centroY + 0.05f));
        var img = rt.SceneObject.GetComponent<Image>()!;
        img.Color = ColorCampo;
        if (!ZeqKitV3.Vestir(img, "campo", 200) && kit?.card != null) ZeqUiKit.Skin(img, kit.card, true);

        // The mask cuts text that is longer than the field, and the margins keep it clear of the
        // frame drawn by the skin.
        var area = Rect(rt, "TextArea", typeof(RectMask));
        area.Stretch(96, 30, 96, 30);
        var texto = NuevoTexto(area, "Text", "", 34, Color.White);
        texto.RectTransform.Stretch();
        // Typed text drops the upper case of NuevoTexto, so an e-mail or user name is seen as it
        // was entered.
        texto.Styles = FontStyles.Normal;
        texto.Alignment = TextAlignment.MiddleLeft;
        var marca = NuevoTexto(area, "Placeholder", marcador, 32, ColorMarcador);
        marca.RectTransform.Stretch();
        marca.Alignment = TextAlignment.MiddleLeft;

        var campo = rt.SceneObject.AddComponent<InputField>();
        campo.TargetGraphic = img;
        campo.TextComponent = texto;
        campo.Placeholder = marca;
        campo.CaretColor = Color.White;
        // The object's name decides the kind of field: one containing "Password", in that exact
        // case, is masked and takes up to 64 characters, while the others show their text and take
        // up to 32. Renaming a password field can therefore expose what is typed.
        bool clave = nombre.Contains("Password", StringComparison.Ordinal);
        campo.ContentType = clave ? ContentType.Password : ContentType.Standard;
        campo.CharacterLimit = clave ? 64 : 32;
        campo.OnSelected.AddListener(_ => img.Color = ColorCampoElegido);
        campo.OnDeselected.AddListener(_ => img.Color = Color.White);
        return campo;
    }

    /// <summary>
    /// Builds one way of entering: a plate with a title, an inner button and an icon. The plate and
    /// the inner button are both given accion, so either of them starts it. The row is 14.9% of the
    /// zone's height: a centroY of 0.505 covers 0.4305 to 0.5795.
    /// </summary>
    void FilaAcceso(Transform padre, string nombre, string titulo, string icono, string etiquetaBoton, float centroY, Action accion)
    {
        var rt = Rect(padre, nombre, typeof(Image), typeof(Button));
        Anclar(rt, new Vector2(0.176f, centroY - 0.0745f), new Vector2(0.904f, centroY + 0.0745f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var img = rt.SceneObject.GetComponent<Image>()!;
        // The second ZeqKitV3 piece is tried when the first cannot be applied; after that come the
        // silver plate of kit and a flat colour.
        if (!ZeqKitV3.Vestir(img, "login_fila", 208) && !ZeqKitV3.Vestir(img, "fila", 208))
        {
            if (kit?.silverPlate != null) ZeqUiKit.Skin(img, kit.silverPlate, true);
            else img.Color = ColorFila;
        }
        var b = rt.SceneObject.GetComponent<Button>()!;
        b.TargetGraphic = img;
        var colores = b.Colors;
        colores.HighlightedColor = Color.White;
        colores.PressedColor = new Color(0.62f, 0.9f, 1f, 1f);
        colores.SelectedColor = Color.White;
        colores.FadeDuration = 0.05f;
        b.Colors = colores;
        b.OnClick.AddListener(accion);

        // The title takes the upper part of the row, from 0.53, and BotonFila ends at 0.52, so the
        // two do not overlap. Its size adapts between 30 and 60 on a single line.
        var t = TextoArea(rt, "TituloFila", titulo, 60, ColorTituloFila, new Vector2(0.13f, 0.53f), new Vector2(0.97f, 0.97f), TextAlignment.MiddleCenter);
        t.Styles = FontStyles.Bold | FontStyles.UpperCase;
        t.MinSize = 30;
        t.MaxSize = 60;
        t.AutoSize = true;
        t.WordWrap = false;

        BotonFila(rt, "BotonAccion", etiquetaBoton, accion);

        var sprite = ZeqKitV3.Pieza(icono) ?? ZeqIcons.Get(icono);
        // The icon is optional and is built last, so leaving here still gives a complete, working
        // row.
        if (sprite == null) return;
        var ico = Imagen(rt, "Icono");
        // The anchors run from -0.109 to 0.109, so the icon is centred on the row's left edge and
        // half of it stands outside.
        Anclar(ico.RectTransform, new Vector2(-0.109f, 0.095f), new Vector2(0.109f, 0.905f));
        ico.Sprite = sprite;
        ico.Color = Color.White;
        ico.PreserveAspect = true;
        ico.RaycastTarget = false;
    }

    void BotonFila(Transform padre, string nombre, string etiqueta, Action accion)
    {
        var rt = Rect(padre, nombre, typeof(Image), typeof(Button));
        Anclar(rt, new Vector2(0.16f, 0.1f), new Vector2(0.86f, 0.52f));
        var img = rt.SceneObject.GetComponent<Image>()!;
        var b = rt.SceneObject.GetComponent<Button>()!;
        // The two skins are tried in order, and the second is skipped once the first has been
        // applied. If both fail, the sprites of kit or a flat colour are used and Estados sets the
        // reaction to a press.
        if (ZeqKitV3.Vestir(img, "login_boton", 88) || ZeqKitV3.VestirBoton(b, img, "verde", 100)) b.TargetGraphic = img;
        else
        {
            // Each chain runs from the most specific sprite to the most general. Both end in null
            // when kit is missing, which leads to the flat colour here and to the tint in Estados.
            var normal = kit?.buttonGreenLargeNormal ?? kit?.buttonGreenNormal ?? kit?.buttonGreen;
            var pulsado = kit?.buttonGreenLarge ?? kit?.buttonGreen;
            if (normal != null) ZeqUiKit.Skin(img, normal, true);
            else img.Color = ColorBotonFila;
            b.TargetGraphic = img;
            Estados(b, normal, pulsado);
        }
        b.OnClick.AddListener(accion);

        var t = TextoBoton(rt, etiqueta, 52, ColorEtiquetaFila);
        t.Styles = FontStyles.Bold | FontStyles.UpperCase;
        t.MinSize = 26;
        t.MaxSize = 52;
        t.AutoSize = true;
    }

    /// <summary>Swaps to the pressed sprite when there are both, else tints lighter and darker.</summary>
    static void Estados(Button b, Sprite? normal, Sprite? pulsado)
    {
        if (normal != null && pulsado != null)
        {
            b.Transition = Transition.SpriteSwap;
            b.SpriteState = new SpriteState(pulsado, pulsado, pulsado, normal);
            return;
        }
        b.Transition = Transition.ColorTint;
        var c = b.Colors;
        c.HighlightedColor = Claro;
        c.PressedColor = Oscuro;
        b.Colors = c;
    }

    /// <summary>
    /// The vertical limits come before the horizontal ones, unlike the x, y order of Anclar.
    /// BotonEntrar passes 0.345, 0.405, 0.24, 0.76 and so is 6% of the height and 52% of the width.
    /// Swapping the pairs still compiles and misplaces the button.
    /// </summary>
    void Boton(Transform padre, string nombre, string etiqueta, TipoBoton tipo, float minY, float maxY, float minX, float maxX, Action accion)
    {
        var rt = Rect(padre, nombre, typeof(Image), typeof(Button));
        Anclar(rt, new Vector2(minX, minY), new Vector2(maxX, maxY));
        var img = rt.SceneObject.GetComponent<Image>()!;
        var b = rt.SceneObject.GetComponent<Button>()!;
        // Normal and Aviso share the blue look. Enlace has no colour, so it skips the ZeqKitV3
        // skin and goes to the fallback below.
        var color = tipo switch { TipoBoton.Principal => "verde", TipoBoton.Normal or TipoBoton.Aviso => "azul", TipoBoton.Destructivo => "rojo", _ => null };
        if (color != null && ZeqKitV3.VestirBoton(b, img, color, 150)) b.TargetGraphic = img;
        else
        {
            var (sprite, brillo) = SpritesDe(tipo);
            // Without a sprite, a link becomes a fully transparent image that still gives the
            // button an area to touch, and the other kinds get a flat colour.
            if (sprite != null) ZeqUiKit.Skin(img, sprite, true);
            else img.Color = tipo == TipoBoton.Enlace ? new Color(1, 1, 1, 0) : ColorBotonPlano;
            b.TargetGraphic = img;
            // Swapping needs both sprites. Otherwise one image is tinted: 0.94 when highlighted,
            // 0.72 when pressed, and half grey and partly transparent when disabled.
            if (tipo != TipoBoton.Enlace && sprite != null && brillo != null)
            {
                b.Transition = Transition.SpriteSwap;
                b.SpriteState = new SpriteState(brillo, brillo, brillo, sprite);
            }
            else
            {
                b.Transition = Transition.ColorTint;
                var c = b.Colors;
                c.NormalColor = Color.White;
                c.HighlightedColor = Claro;
                c.PressedColor = Oscuro;
                c.DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f);
                c.FadeDuration = 0.06f;
                b.Colors = c;
            }
        }
        b.OnClick.AddListener(accion);

        var t = TextoBoton(rt, etiqueta, 34, tipo == TipoBoton.Enlace ? Cian : Color.White);
        t.MinSize = 20;
        t.MaxSize = 34;
        t.AutoSize = true;
        // Replaces the narrow margins set by TextoBoton with 70 units at the sides and 10 above
        // and below. The label then shrinks from 34 to 20 at most to fit the space left.
        t.RectTransform.SetOffsets(new Vector2(70, 10), new Vector2(-70, -10));
    }

    (Sprite? Sprite, Sprite? Brillo) SpritesDe(TipoBoton tipo)
    {
        // Returns the resting sprite and the one for interaction. When kit lacks the resting
        // variant, the interaction sprite serves for both, and a kind without artwork gets a pair
        // of nulls.
        if (kit == null) return (null, null);
        return tipo switch
        {
            TipoBoton.Principal => (kit.buttonGreenNormal ?? kit.buttonGreen, kit.buttonGreen),
            TipoBoton.Normal or TipoBoton.Aviso => (kit.buttonActiveNormal ?? kit.buttonActive, kit.buttonActive),
            TipoBoton.Destructivo => (kit.buttonRedNormal ?? kit.buttonRed, kit.buttonRed),
            _ => (null, null),
        };
    }

    /// <summary>A dark outline and a soft drop shadow one unit below, on this text alone.</summary>
    static void AplicarRelieve(Text t)
    {
        if (t.Font == null) return;
        t.OutlineWidth = 0.2f;
        t.OutlineColor = new Color(0.02f, 0.03f, 0.05f, 1f);
        t.Underlay = true;
        t.UnderlayOffset = new Vector2(0f, -1f);
        t.UnderlayDilate = 0.35f;
        t.UnderlaySoftness = 0.25f;
        t.UnderlayColor = new Color(0f, 0f, 0f, 0.85f);
    }
}
