using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// The screens the navigator puts in its slot, built in code: a backdrop that takes every tap, a header band
/// with the title and the back button, and the nodes the navigator's adjustments look for. What each screen
/// shows comes with the screen's own subsystem, which fills these same templates.
/// </summary>
public static class SlotScreenTemplates
{
    public const string Bag = "UI/BagScreen";
    public const string Mail = "UI/MailScreen";
    public const string MailDetail = "UI/MailDtailsDisplayBox";
    public const string MailMessage = "UI/MailDisplayBox";
    public const string Profile = "UI/ProfileDetailScreen";
    public const string Prosperity = "UI/ProsperityLevelScreen";
    public const string Shop = "UI/ShopScreen";
    public const string ResourcesPopup = "UI/ResourcesPopupScreen";
    public const string Oil = "UI/OilResourcesScreen";
    public const string Food = "UI/FoodResourcesScreen";
    public const string Settings = "UI/SettingScreen";

    /// <summary>Height of every screen's header band, in canvas units.</summary>
    public const float AltoCabecera = 200f;

    /// <summary>Height of a mail row: the navigator dresses rows of 50 and more as cards.</summary>
    public const float AltoFilaCorreo = 140f;

    // The templates' plain colours, shared with the windows; the skin re-dresses what it knows.
    internal static readonly Color Fondo = new(0.035f, 0.06f, 0.1f, 0.97f);
    internal static readonly Color Banda = new(0.07f, 0.12f, 0.2f, 1f);
    internal static readonly Color Pestana = new(0.16f, 0.3f, 0.46f, 1f);
    internal static readonly Color Tenue = new(0.7f, 0.78f, 0.88f, 1f);
    internal static readonly Color Naranja = new(0.93f, 0.55f, 0.16f, 1f);
    internal static readonly Color Verde = new(0.18f, 0.62f, 0.36f, 1f);

    public static void Registrar()
    {
        // The screens the navigator gives no label translator carry their titles in the player's language.
        Templates.Register(Shop, () => Pantalla("ShopScreen", Loc.T("ui.shop")).Raiz);
        Templates.Register(Mail, CorreoLista);
        Templates.Register(MailDetail, CorreoDetalle);
        Templates.Register(MailMessage, () => Pantalla("MailDisplayBox", Loc.T("ui.mail")).Raiz);
        Templates.Register(Bag, Mochila);
        Templates.Register(Profile, Perfil);
        Templates.Register(Prosperity, () => Pantalla("ProsperityLevelScreen", "Prosperity").Raiz);
        Templates.Register(ResourcesPopup, () => Pantalla("ResourcesPopupScreen", "Resources").Raiz);
        Templates.Register(Oil, () => Pantalla("OilResourcesScreen", Loc.T("resource_fuel")).Raiz);
        Templates.Register(Food, () => Pantalla("FoodResourcesScreen", "Food").Raiz);
        Templates.Register(Settings, () => Pantalla("settingScreen", "Settings").Raiz);
    }

    /// <summary>A full screen: backdrop, header band with title and back button, and the body under the header.</summary>
    internal static (SceneObject Raiz, RectTransform Cuerpo) Pantalla(string nombre, string titulo, string cabecera = "Header", Action? atras = null)
    {
        var raiz = new SceneObject(nombre, typeof(RectTransform));
        var rt = (RectTransform)raiz.Transform;
        rt.Stretch();
        // Plain colour, not an image: the mail screen dresses every large image as a mail card.
        Plano(rt, Fondo);

        // Pivot at its centre: the mail detail places its content from the header's position and half its height.
        var banda = UiPiezas.Rect(cabecera, rt, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, AltoCabecera));
        banda.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        banda.Pivot = new Vector2(0.5f, 0.5f);
        banda.AnchoredPosition = new Vector2(0, -AltoCabecera / 2);
        Plano(banda, Banda);

        var t = UiPiezas.Rect("Title", banda, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 90));
        UiPiezas.Texto(t, titulo, 44, Color.White);

        BotonAtras(banda, atras ?? Volver);

        var cuerpo = UiPiezas.Estirado("Body", rt);
        cuerpo.Stretch(0, 0, 0, AltoCabecera);
        return (raiz, cuerpo);
    }

    static void Volver() => UiController.instance?.OnBackButton();

    /// <summary>The back arrow: the image is the button's child, so no skin pass takes it for a card or a panel.</summary>
    static void BotonAtras(RectTransform banda, Action alPulsar)
    {
        var b = UiPiezas.Rect("BackButton", banda, new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(120, 120));
        b.Pivot = new Vector2(0.5f, 0.5f);
        var boton = b.SceneObject.AddComponent<Button>();
        var icono = UiPiezas.Estirado("Icono", b);
        var flecha = ZeqKitV3.Pieza("volver");
        var img = UiPiezas.Imagen(icono, Color.White, flecha, recibeToques: true);
        img.PreserveAspect = true;
        if (flecha == null) img.Color = Pestana;
        boton.TargetGraphic = img;
        boton.OnClick.AddListener(alPulsar);
    }

    /// <summary>A button with its label in a child, bound to <paramref name="alPulsar"/>.</summary>
    internal static Button Boton(RectTransform rt, string etiqueta, Color color, Action? alPulsar, float tamano = 30)
    {
        var img = UiPiezas.Imagen(rt, color, recibeToques: true);
        var boton = rt.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        if (alPulsar != null) boton.OnClick.AddListener(alPulsar);
        UiPiezas.Texto(UiPiezas.Estirado("Label", rt), etiqueta, tamano, Color.White);
        return boton;
    }

    static void Plano(RectTransform rt, Color color)
    {
        var fondo = rt.SceneObject.AddComponent<RawImage>();
        fondo.Color = color;
        fondo.RaycastTarget = true;
    }

    static SceneObject CorreoLista()
    {
        var (raiz, cuerpo) = Pantalla("MailScreen", "Mail");
        var lista = UiPiezas.Estirado("Content", cuerpo);
        lista.Stretch(30, 30, 30, 20);
        var columna = lista.SceneObject.AddComponent<VerticalLayoutGroup>();
        columna.Spacing = 14;
        columna.ChildAlignment = Alignment.UpperCenter;
        columna.ChildControlWidth = true;
        columna.ChildControlHeight = false;
        columna.ChildForceExpandWidth = true;
        columna.ChildForceExpandHeight = false;

        // The row the mail box copies for each mail; kept hidden in the template.
        var fila = UiPiezas.Rect("MailRow", lista, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, AltoFilaCorreo));
        UiPiezas.Imagen(fila, Banda, recibeToques: true);
        Literal(UiPiezas.Texto(Zona(fila, "Title", new Vector2(0.04f, 0.45f), new Vector2(0.75f, 0.95f)), "", 32, Color.White), TextAlignment.MiddleLeft);
        Literal(UiPiezas.Texto(Zona(fila, "Date", new Vector2(0.04f, 0.05f), new Vector2(0.75f, 0.45f)), "", 24, Tenue), TextAlignment.MiddleLeft);
        fila.SceneObject.SetActive(false);
        return raiz;
    }

    static SceneObject CorreoDetalle()
    {
        var (raiz, _) = Pantalla("MailDtailsDisplayBox", Loc.T("ui.mail"), cabecera: "Top Profile Section",
            atras: () => UiController.instance?.OnClickMail());
        var correo = raiz.AddComponent<MailDataContainer>();

        // Beside the header and anchored at the top centre, as the detail's layout repair places it.
        var contenido = UiPiezas.Rect("Content", raiz.Transform, new Vector2(0.5f, 1f), new Vector2(0, -AltoCabecera - 20), new Vector2(980, 1200));
        // The texts start 40 below the content's top: where the layout repair puts the content (20 into the
        // header) they already clear the header, so its text push-down moves nothing, the delete button's label included.
        correo.Title = Literal(UiPiezas.Texto(Zona(contenido, "Title", new Vector2(0, 0.87f), new Vector2(1, 0.967f)), "", 38, Color.White), TextAlignment.MiddleLeft);
        correo.AddedDate = Literal(UiPiezas.Texto(Zona(contenido, "Date", new Vector2(0, 0.81f), new Vector2(1, 0.87f)), "", 26, Tenue), TextAlignment.MiddleLeft);
        correo.AddedDate.Margins = new TextMargins(28, 0, 28, 0);   // in line with the title and message the navigator insets
        correo.Message = Literal(UiPiezas.Texto(Zona(contenido, "Message", new Vector2(0, 0), new Vector2(1, 0.79f)), "", 30, Color.White), TextAlignment.TopLeft);
        return raiz;
    }

    static SceneObject Mochila()
    {
        var (raiz, cuerpo) = Pantalla("BagScreen", "Bag");
        var pestanas = UiPiezas.Rect("Tabs", cuerpo, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 100));
        Boton(UiPiezas.Rect("Items", pestanas, new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(400, 96)), "Items", Pestana, null);
        Boton(UiPiezas.Rect("Equipment", pestanas, new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(400, 96)), "Equipment", Pestana, null);

        var vacia = UiPiezas.Rect("EmptyText", cuerpo, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120));
        UiPiezas.Texto(vacia, Loc.T("ui.bag_empty"), 40, Tenue);
        return raiz;
    }

    static SceneObject Perfil()
    {
        var (raiz, cuerpo) = Pantalla("ProfileDetailScreen", "MY INFO");
        var tarjeta = UiPiezas.Rect("ProfileCard", cuerpo, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(0, 420));
        tarjeta.SetAnchors(new Vector2(0.05f, 1f), new Vector2(0.95f, 1f));
        tarjeta.SizeDelta = new Vector2(0, 420);
        UiPiezas.Imagen(tarjeta, Color.White, TarjetaNaranja());

        var cambiar = UiPiezas.Rect("ChangeName", tarjeta, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(420, 90));
        Boton(cambiar, "CHANGE NAME", Pestana, () => UiController.instance?.OnChangeName());
        return raiz;
    }

    // The older profile card art: its name carries "Orange", which the profile screen re-dresses with the panel.
    static Sprite TarjetaNaranja()
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(PixelCanvas.Box(0, 0, 64, 64, 10), Naranja);
        return c.ToSprite("ProfileCard_Orange", new Vector4(16, 16, 16, 16));
    }

    static RectTransform Zona(RectTransform padre, string nombre, Vector2 min, Vector2 max)
    {
        var rt = UiPiezas.Estirado(nombre, padre);
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        return rt;
    }

    // Mail comes from the server and from other players: shown as written, never as markup.
    static Text Literal(Text t, TextAlignment alineacion)
    {
        t.RichText = false;
        t.Alignment = alineacion;
        return t;
    }
}
