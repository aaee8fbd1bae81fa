/*
 * Builds the mail screen, the list row and the detail box in code and registers their factories
 * under template paths. MailAPICalling later instantiates the row by its path and fills it through
 * the MailDataContainer that Fila attaches, so the row's anchors, height and child names are a
 * contract with those two components. The taps on a row and on the back button are wired here to
 * methods of the same MailDataContainer.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.UI;

/// <summary>
/// The code-built mail templates the navigator places: the mail screen (with its <see cref="MailAPICalling"/>),
/// the mail row and the mail detail box (each with its <see cref="MailDataContainer"/>).
/// </summary>
public static class MailTemplates
{
    public const string Screen = "Mail/MailScreen";
    public const string Row = "Mail/MailRow";
    public const string Detail = "Mail/MailDetail";

    /// <summary>
    /// Goes into both the row's own size and its LayoutElement; MailAPICalling adds up the former
    /// to get the height of the column.
    /// </summary>
    public const float RowHeight = 170;

    /// <summary>
    /// Stores the factories without building anything; it has to run before a template is requested
    /// by one of these paths.
    /// </summary>
    public static void Registrar()
    {
        Templates.Register(Screen, PantallaDeCorreo);
        Templates.Register(Row, Fila);
        Templates.Register(Detail, Detalle);
    }

    static RectTransform Zona(string nombre, Transform padre, Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax) =>
        SocialUi.Zona(nombre, padre, min, max, offMin, offMax);

    static Image Imagen(RectTransform r, Color color) => SocialUi.Imagen(r, color);

    /// <summary>
    /// The column is built with Fit off, so its height does not follow its rows; MailAPICalling
    /// sets it through the ScrollView reference assigned at the end.
    /// </summary>
    static SceneObject PantallaDeCorreo()
    {
        var o = new SceneObject("MailScreen", typeof(RectTransform));
        var raiz = (RectTransform)o.Transform;
        raiz.Stretch();
        Imagen(raiz, new Color(0.03f, 0.06f, 0.12f, 0.98f)).RaycastTarget = true;
        var titulo = Zona("Title", raiz, new Vector2(0.15f, 1), new Vector2(0.85f, 1), new Vector2(0, -110), new Vector2(0, -10));
        UiPiezas.Texto(titulo, "Mail", SocialLook.Recortado.Sized(40, new Color(0.231f, 0.806f, 1, 1), TextAlignment.MiddleCenter));

        var vista = Zona("Scroll View", raiz, Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -130));
        // Fully transparent, but it is a raycast target, so a drag that starts in a gap between
        // rows still reaches the scroll area.
        Imagen(vista, new Color(0, 0, 0, 0)).RaycastTarget = true;
        vista.SceneObject.AddComponent<RectMask>();
        // The rows place and size themselves: the column only stacks them.
        var contenido = UiPiezas.Lista(vista.SceneObject, vista, "Content", new ListStyle(default, 0, ScrollStyle.Clamped)
        {
            Alignment = Alignment.UpperLeft, ControlWidth = false, ControlHeight = false, ExpandHeight = true, Fit = false,
        });

        var caja = o.AddComponent<MailAPICalling>();
        caja.ScrollView = contenido;
        return o;
    }

    static SceneObject Fila()
    {
        var o = new SceneObject("MailRow", typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        // Both anchors lie on the parent's top edge and span its width, so a SizeDelta of (0, 170)
        // means full width and exactly 170 high, the value FetchData reads back.
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rt.SizeDelta = new Vector2(0, RowHeight);
        o.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var fondo = Imagen(rt, new Color(0.07f, 0.1f, 0.18f, 0.9f));
        fondo.RaycastTarget = true;
        var datos = o.AddComponent<MailDataContainer>();
        var boton = o.AddComponent<Button>();
        boton.TargetGraphic = fondo;
        // The listener is bound to this row's own container, so the container has to be added
        // before the button is wired.
        boton.OnClick.AddListener(datos.OnClickNotification);

        // The anchors meet at the middle of the left edge, so the offsets alone give a 100 by 100
        // square starting 16 from the left. MailDataContainer searches for the name "Icon Circle"
        // when it has no image assigned.
        var icono = Zona("Icon Circle", rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, -50), new Vector2(116, 50));
        datos.IconImage = Imagen(icono, Color.White);
        // Starts at 132, which is the icon's right edge at 116 plus a gap of 16. The box covers
        // the full width here; FetchData narrows it for the date.
        datos.Title = UiPiezas.Texto(Zona("Title", rt, new Vector2(0, 0.55f), new Vector2(1, 1), new Vector2(132, 0), new Vector2(-16, -8)), "", SocialLook.Recortado.Sized(32, Color.White, TextAlignment.MiddleLeft));
        datos.AddedDate = UiPiezas.Texto(Zona("AddedDate", rt, new Vector2(0.7f, 0.55f), new Vector2(1, 1), new Vector2(0, 0), new Vector2(-16, -8)), "", SocialLook.Recortado.Sized(18, new Color(0.7f, 0.75f, 0.85f, 1), TextAlignment.MiddleRight));
        datos.Message = UiPiezas.Texto(Zona("Message", rt, new Vector2(0, 0), new Vector2(1, 0.55f), new Vector2(132, 8), new Vector2(-16, 0)), "", SocialLook.Recortado.Sized(20, new Color(0.8f, 0.85f, 0.95f, 1), TextAlignment.TopLeft));
        return o;
    }

    /// <summary>
    /// Stacks its blocks downwards from the top edge: back button to -112, title from -110 to -200,
    /// date to -250 and message from -260, so moving one means moving those below it. The texts
    /// start empty.
    /// </summary>
    static SceneObject Detalle()
    {
        var o = new SceneObject("MailDetailBox", typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.Stretch();
        Imagen(rt, new Color(0.03f, 0.06f, 0.12f, 0.98f)).RaycastTarget = true;
        var datos = o.AddComponent<MailDataContainer>();
        datos.Title = UiPiezas.Texto(Zona("Title", rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -200), new Vector2(0, -110)), "", SocialLook.Recortado.Sized(32, Color.White, TextAlignment.MiddleLeft));
        datos.AddedDate = UiPiezas.Texto(Zona("AddedDate", rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -250), new Vector2(0, -200)), "", SocialLook.Recortado.Sized(18, new Color(0.7f, 0.75f, 0.85f, 1), TextAlignment.MiddleLeft));
        datos.Message = UiPiezas.Texto(Zona("Message", rt, new Vector2(0, 0.15f), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, -260)), "", SocialLook.Recortado.Sized(26, new Color(0.85f, 0.9f, 1, 1), TextAlignment.TopLeft));
        datos.Message.WordWrap = true;
        var atras = Zona("BtnBack", rt, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -112), new Vector2(132, 0));
        // An invisible image gives the button a touch area of 132 by 112, larger than the arrow
        // drawn in it.
        var img = Imagen(atras, new Color(0, 0, 0, 0));
        img.RaycastTarget = true;
        var b = atras.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(datos.OnClickBack);
        UiPiezas.Texto(Zona("Flecha", atras, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "<", SocialLook.Recortado.Sized(48, new Color(0.231f, 0.806f, 1, 1), TextAlignment.MiddleCenter));
        return o;
    }

}
