using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.UI;
using XOL.UI.Elements;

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
    public const string Account = "UI/AccountScreen";
    public const string Stats = "UI/StatsScreen";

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
        // The shop builds itself in code when it starts; its template is only the root with the component.
        Templates.Register(Shop, () =>
        {
            var raiz = Pantalla("ShopScreen", Loc.T("ui.shop")).Raiz;
            raiz.AddComponent<ShopUiManager>();
            return raiz;
        });
        Templates.Register(Mail, CorreoLista);
        Templates.Register(MailDetail, CorreoDetalle);
        Templates.Register(MailMessage, () => Pantalla("MailDisplayBox", Loc.T("ui.mail")).Raiz);
        Templates.Register(Bag, Mochila);
        Templates.Register(Profile, Perfil);
        Templates.Register(Prosperity, () => Pantalla("ProsperityLevelScreen", "Prosperity").Raiz);
        Templates.Register(ResourcesPopup, () => Pantalla("ResourcesPopupScreen", "Resources").Raiz);
        Templates.Register(Oil, () => Pantalla("OilResourcesScreen", Loc.T("resource_fuel")).Raiz);
        Templates.Register(Food, Comida);
        Templates.Register(Settings, Ajustes);
        Templates.Register(Account, Cuenta);
        Templates.Register(Stats, Estadisticas);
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
        UiPiezas.Texto(t, titulo, HudLook.Texto.Sized(44, Color.White));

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
        UiPiezas.Texto(UiPiezas.Estirado("Label", rt), etiqueta, HudLook.Texto.Sized(tamano, Color.White) with { Outlined = true });
        return boton;
    }

    static void Plano(RectTransform rt, Color color)
    {
        var fondo = rt.SceneObject.AddComponent<RawImage>();
        fondo.Color = color;
        fondo.RaycastTarget = true;
    }

    /// <summary>The mail list: the player's mail box fills the scroll view's rows from the server.</summary>
    static SceneObject CorreoLista()
    {
        var (raiz, cuerpo) = Pantalla("MailScreen", "Mail");
        var vista = UiPiezas.Estirado("Scroll View", cuerpo);
        vista.Stretch(30, 30, 30, 20);
        vista.SceneObject.AddComponent<RectMask>();
        var lista = UiPiezas.Lista(vista.SceneObject, vista, "Content", new ListStyle(default, 14, ScrollStyle.Clamped) { ControlHeight = false, Fit = false });

        // The look of a row, kept hidden in the template; the box's rows are the mail row template's.
        var fila = UiPiezas.Rect("MailRow", cuerpo, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, AltoFilaCorreo));
        UiPiezas.Imagen(fila, Banda, recibeToques: true);
        Literal(UiPiezas.Texto(Zona(fila, "Title", new Vector2(0.04f, 0.45f), new Vector2(0.75f, 0.95f)), "", HudLook.Texto.Sized(32, Color.White)), TextAlignment.MiddleLeft);
        Literal(UiPiezas.Texto(Zona(fila, "Date", new Vector2(0.04f, 0.05f), new Vector2(0.75f, 0.45f)), "", HudLook.Texto.Sized(24, Tenue)), TextAlignment.MiddleLeft);
        fila.SceneObject.SetActive(false);

        var caja = raiz.AddComponent<MailAPICalling>();
        caja.ScrollView = lista;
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
        correo.Title = Literal(UiPiezas.Texto(Zona(contenido, "Title", new Vector2(0, 0.87f), new Vector2(1, 0.967f)), "", HudLook.Texto.Sized(38, Color.White)), TextAlignment.MiddleLeft);
        correo.AddedDate = Literal(UiPiezas.Texto(Zona(contenido, "Date", new Vector2(0, 0.81f), new Vector2(1, 0.87f)), "", HudLook.Texto.Sized(26, Tenue)), TextAlignment.MiddleLeft);
        correo.AddedDate.Margins = new TextMargins(28, 0, 28, 0);   // in line with the title and message the navigator insets
        correo.Message = Literal(UiPiezas.Texto(Zona(contenido, "Message", new Vector2(0, 0), new Vector2(1, 0.79f)), "", HudLook.Texto.Sized(30, Color.White)), TextAlignment.TopLeft);
        return raiz;
    }

    /// <summary>The bag's tabs, in the order of its tab index.</summary>
    static readonly (string Nombre, string Etiqueta)[] PestanasMochila =
        [("Tab_Resources", "Resources"), ("Tab_War", "War"), ("Tab_CityBuff", "City Buff"), ("Tab_Speedup", "Speed Up"), ("Tab_Others", "Others")];

    /// <summary>Item images of the catalogues' "ItemImage" names; the others take the shop's stock icon.</summary>
    static readonly (string Imagen, string Pieza)[] ImagenesMochila =
        [("food", "res_food"), ("metal", "res_metal"), ("speedup_5m", "oferta_icono_speed_up"), ("shield", "oferta_icono_peace_shield"),
         ("gather", "oferta_icono_farm_boost")];

    static SceneObject Mochila()
    {
        var (raiz, cuerpo) = Pantalla("BagScreen", "Bag");
        EnSuIdioma(raiz);
        var bolsa = raiz.AddComponent<BagUiManager>();
        bolsa.categoryActive = ZeqKitV3.Pieza("boton_naranja");
        bolsa.categoryInactive = ZeqKitV3.Pieza("boton_azul");
        bolsa.optionActive = ZeqKitV3.Pieza("boton_naranja");
        bolsa.optionInactive = ZeqKitV3.Pieza("boton_gris");
        foreach (var (imagen, pieza) in ImagenesMochila) bolsa.iconImgs.Add(new ImageCollections { imgName = imagen, img = ZeqKitV3.Pieza(pieza) });

        var modos = UiPiezas.Rect("Tabs", cuerpo, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 100));
        var items = Boton(UiPiezas.Rect("Items", modos, new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(400, 96)), "Items", Pestana, null);
        items.OnClick.AddPersistentListener(bolsa.Onclick_Items);
        var tienda = Boton(UiPiezas.Rect("Shop", modos, new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(400, 96)), "Shop", Pestana, null);
        tienda.OnClick.AddPersistentListener(bolsa.Onclick_Shop);
        // Side by side: each centred on its half of the row (a pivot at the anchor would slide them into each other).
        ((RectTransform)items.Transform).Pivot = ((RectTransform)tienda.Transform).Pivot = new Vector2(0.5f, 0.5f);
        bolsa.categoryBtns = [(Image)items.TargetGraphic!, (Image)tienda.TargetGraphic!];
        // The looks are sprites shown in their own colours; the template starts with the unselected ones.
        foreach (var img in bolsa.categoryBtns) Mirar(img!, bolsa.categoryInactive);

        // Tall enough for a long category name on two lines.
        var categorias = UiPiezas.Rect("Categories", cuerpo, new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(1020, 110));
        Action[] manejadores = [bolsa.Onclick_Resources, bolsa.Onclick_War, bolsa.Onclick_CityBuff, bolsa.Onclick_Speedup, bolsa.Onclick_Others];
        for (int i = 0; i < PestanasMochila.Length; i++)
        {
            var (nombre, etiqueta) = PestanasMochila[i];
            var rt = UiPiezas.Rect(nombre, categorias, new Vector2(0f, 0.5f), new Vector2(102 + i * 204, 0), new Vector2(196, 104));
            rt.Pivot = new Vector2(0.5f, 0.5f);
            var b = Boton(rt, etiqueta, Pestana, null, 24);
            b.OnClick.AddPersistentListener(manejadores[i]);
            bolsa.optionTabs[i] = (Image)b.TargetGraphic!;
            Mirar(bolsa.optionTabs[i]!, bolsa.optionInactive);
        }

        // The rows' list: scrolls when the rows outgrow it.
        var vista = Zona(cuerpo, "Scroll View", new Vector2(0.04f, 0.04f), new Vector2(0.96f, 1f));
        vista.SetOffsets(Vector2.Zero, new Vector2(0, -300));
        UiPiezas.Imagen(vista, Color.White, recibeToques: true);
        vista.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var contenido = UiPiezas.Lista(vista.SceneObject, vista, "Content", new ListStyle(default, 12, ScrollStyle.Plain) { ControlHeight = false });
        bolsa.itemParent = contenido;
        bolsa.bagItemPrefab = FilaMochila(cuerpo);

        // The empty-list text the navigator dresses; the bag shows it instead of rows.
        var vacia = UiPiezas.Rect("EmptyText", cuerpo, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120));
        bolsa.vacioTxt = UiPiezas.Texto(vacia, Loc.T("ui.bag_empty"), HudLook.Texto.Sized(40, Tenue));
        vacia.SceneObject.SetActive(false);
        return raiz;
    }

    /// <summary>
    /// A sprite look, shaded so the white labels read on the light pieces (the shade stays when the bag swaps the
    /// selected and unselected sprites); without the sprite the image keeps its plain colour.
    /// </summary>
    static void Mirar(Image img, Sprite? look)
    {
        if (look == null) return;
        img.Sprite = look;
        img.Type = look.HasBorder ? ImageType.Sliced : ImageType.Simple;
        img.Color = UiPiezas.SombraBajoBlanco;
    }

    /// <summary>The bag's row template, kept hidden: icon, name, amount and price (buying is the shop's, so no buy button).</summary>
    static BagScreenItem FilaMochila(RectTransform cuerpo)
    {
        var fila = UiPiezas.Rect("BagItem", cuerpo, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 150));
        UiPiezas.Imagen(fila, Banda);
        var item = fila.SceneObject.AddComponent<BagScreenItem>();
        var marco = Zona(fila, "Item Box", new Vector2(0.02f, 0.08f), new Vector2(0.15f, 0.92f));
        UiPiezas.Imagen(marco, Pestana);
        item.itemImage = UiPiezas.Imagen(Zona(marco, "Icon", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)), Color.White);
        item.titleTxt = Literal(UiPiezas.Texto(Zona(fila, "Title", new Vector2(0.18f, 0.5f), new Vector2(0.65f, 0.95f)), "", HudLook.Texto.Sized(34, Color.White)), TextAlignment.MiddleLeft);
        item.quantityTxt = Literal(UiPiezas.Texto(Zona(fila, "Quantity", new Vector2(0.18f, 0.05f), new Vector2(0.65f, 0.5f)), "", HudLook.Texto.Sized(28, Tenue)), TextAlignment.MiddleLeft);
        item.reqTxt = Literal(UiPiezas.Texto(Zona(fila, "Price", new Vector2(0.66f, 0.55f), new Vector2(0.98f, 0.95f)), "", HudLook.Texto.Sized(26, Color.White)), TextAlignment.MiddleCenter);
        fila.SceneObject.SetActive(false);
        return item;
    }

    // The food screen's nodes are the root's own children: its filler finds them by path from there.
    static SceneObject Comida()
    {
        var (raiz, _) = Pantalla("FoodResourcesScreen", "Food");
        EnSuIdioma(raiz);
        var rt = (RectTransform)raiz.Transform;
        var bloque = UiPiezas.Rect("Grain & Oil", rt, new Vector2(0.5f, 1f), new Vector2(0, -AltoCabecera - 140), new Vector2(980, 220));
        UiPiezas.Imagen(bloque, Banda);
        var grano = UiPiezas.Estirado("Grain", bloque);
        UiPiezas.Imagen(Zona(grano, "Image", new Vector2(0.03f, 0.1f), new Vector2(0.2f, 0.9f)), Color.White).PreserveAspect = true;
        Literal(UiPiezas.Texto(Zona(grano, "Grain", new Vector2(0.24f, 0.1f), new Vector2(0.97f, 0.9f)), "Grain 0", HudLook.Texto.Sized(48, Color.White)), TextAlignment.MiddleLeft);

        string[] filas = ["Skills", "Skills (1)", "Skills (2)", "Skills (3)"];
        for (int i = 0; i < filas.Length; i++)
        {
            var fila = UiPiezas.Rect(filas[i], rt, new Vector2(0.5f, 1f), new Vector2(0, -AltoCabecera - 380 - i * 220), new Vector2(980, 200));
            fila.Pivot = new Vector2(0.5f, 1f);
            UiPiezas.Imagen(fila, Banda);
            var caja = Zona(fila, "Item Box", new Vector2(0.02f, 0.08f), new Vector2(0.2f, 0.92f));
            UiPiezas.Imagen(caja, Pestana);
            UiPiezas.Texto(UiPiezas.Estirado("Text", caja), "x1", HudLook.Texto.Sized(28, Color.White));
            Literal(UiPiezas.Texto(Zona(fila, "Name", new Vector2(0.23f, 0.5f), new Vector2(0.66f, 0.95f)), i % 2 == 0 ? "Food crate" : "Large food crate", HudLook.Texto.Sized(34, Color.White)), TextAlignment.MiddleLeft);
            Literal(UiPiezas.Texto(Zona(fila, "Text (1)", new Vector2(0.23f, 0.05f), new Vector2(0.66f, 0.5f)), "0", HudLook.Texto.Sized(30, Tenue)), TextAlignment.MiddleLeft);
            var boton = filas[i].Contains('(') ? "Button (1)" : "UseButton (1)";
            var b = Zona(fila, boton, new Vector2(0.7f, 0.25f), new Vector2(0.97f, 0.75f));
            var img = UiPiezas.Imagen(b, Verde, recibeToques: true);
            b.SceneObject.AddComponent<Button>().TargetGraphic = img;
            UiPiezas.Texto(UiPiezas.Estirado("Text", b), "Use", HudLook.Texto.Sized(30, Color.White) with { Outlined = true });
        }
        return raiz;
    }

    static SceneObject Perfil()
    {
        var (raiz, cuerpo) = Pantalla("ProfileDetailScreen", "MY INFO");
        EnSuIdioma(raiz);
        var perfil = raiz.AddComponent<ProfileUiManager>();
        var tarjeta = UiPiezas.Rect("ProfileCard", cuerpo, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(0, 420));
        tarjeta.SetAnchors(new Vector2(0.05f, 1f), new Vector2(0.95f, 1f));
        tarjeta.SizeDelta = new Vector2(0, 420);
        UiPiezas.Imagen(tarjeta, Color.White, TarjetaNaranja());

        // The portrait in its two frames, which the profile sizes itself.
        var exterior = UiPiezas.Rect("Portrait Frame", tarjeta, new Vector2(0f, 1f), new Vector2(150, -165), new Vector2(175, 220));
        exterior.Pivot = new Vector2(0.5f, 0.5f);
        UiPiezas.Imagen(exterior, Banda);
        var interior = UiPiezas.Rect("Portrait Box", exterior, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(175, 208));
        UiPiezas.Imagen(interior, Pestana);
        perfil.userProfilePic = UiPiezas.Imagen(UiPiezas.Estirado("Portrait", interior), Color.White);

        perfil.userNameTxt = Literal(UiPiezas.Texto(Zona(tarjeta, "UserName", new Vector2(0.3f, 0.8f), new Vector2(0.97f, 0.95f)), "", HudLook.Texto.Sized(44, Color.White)), TextAlignment.MiddleLeft);
        perfil.userIdTxt = Literal(UiPiezas.Texto(Zona(tarjeta, "UserId", new Vector2(0.3f, 0.7f), new Vector2(0.97f, 0.8f)), "", HudLook.Texto.Sized(24, Tenue)), TextAlignment.MiddleLeft);
        UiPiezas.Texto(Zona(tarjeta, "LevelLabel", new Vector2(0.3f, 0.58f), new Vector2(0.45f, 0.7f)), "Lv.", HudLook.Texto.Sized(30, Tenue)).Alignment = TextAlignment.MiddleLeft;
        perfil.userLevelTxt = Literal(UiPiezas.Texto(Zona(tarjeta, "UserLevel", new Vector2(0.45f, 0.58f), new Vector2(0.6f, 0.7f)), "", HudLook.Texto.Sized(30, Color.White)), TextAlignment.MiddleLeft);
        var vip = Zona(tarjeta, "VipBadge", new Vector2(0.62f, 0.59f), new Vector2(0.8f, 0.69f));
        UiPiezas.Imagen(vip, Naranja);
        UiPiezas.Texto(UiPiezas.Estirado("VipText", vip), "VIP-0", HudLook.Texto.Sized(26, Color.White));
        perfil.battlePowerTxt = Literal(UiPiezas.Texto(Zona(tarjeta, "BattlePower", new Vector2(0.3f, 0.43f), new Vector2(0.97f, 0.56f)), "", HudLook.Texto.Sized(30, Color.White)), TextAlignment.MiddleLeft);

        var cambiar = UiPiezas.Rect("ChangeName", tarjeta, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(420, 90));
        Boton(cambiar, "CHANGE NAME", Pestana, null).OnClick.AddPersistentListener(perfil.OnClick_ChangeName);

        perfil.signatureTxt = Literal(UiPiezas.Texto(Zona(cuerpo, "Signature", new Vector2(0.06f, 0.64f), new Vector2(0.94f, 0.71f)), "", HudLook.Texto.Sized(28, Tenue)), TextAlignment.MiddleLeft);

        var combate = Zona(cuerpo, "Combat", new Vector2(0.05f, 0.5f), new Vector2(0.95f, 0.63f));
        UiPiezas.Imagen(combate, Banda);
        perfil.victoryTxt = Literal(UiPiezas.Texto(Zona(combate, "Victories", new Vector2(0.03f, 0.5f), new Vector2(0.5f, 1f)), "", HudLook.Texto.Sized(28, Color.White)), TextAlignment.MiddleLeft);
        perfil.looserTxt = Literal(UiPiezas.Texto(Zona(combate, "Defeats", new Vector2(0.5f, 0.5f), new Vector2(0.97f, 1f)), "", HudLook.Texto.Sized(28, Color.White)), TextAlignment.MiddleLeft);
        perfil.defenceTxt = Literal(UiPiezas.Texto(Zona(combate, "DefenceWins", new Vector2(0.03f, 0f), new Vector2(0.5f, 0.5f)), "", HudLook.Texto.Sized(28, Color.White)), TextAlignment.MiddleLeft);
        perfil.failedTxt = Literal(UiPiezas.Texto(Zona(combate, "DefenceDefeats", new Vector2(0.5f, 0f), new Vector2(0.97f, 0.5f)), "", HudLook.Texto.Sized(28, Color.White)), TextAlignment.MiddleLeft);

        // The buttons the profile wires by the words of their labels.
        string[] botones = ["Settings", "Account", "Stats", "Achievements", "Commander Skills", "Search User"];
        for (int i = 0; i < botones.Length; i++)
        {
            int fila = i / 3, columna = i % 3;
            var rt = Zona(cuerpo, "Btn" + botones[i].Replace(" ", ""), new Vector2(0.05f + columna * 0.305f, 0.36f - fila * 0.08f), new Vector2(0.33f + columna * 0.305f, 0.43f - fila * 0.08f));
            Boton(rt, botones[i], Pestana, null, 28);
        }

        // Above the advisor's bar, which stays over the bottom of every screen.
        var cuentaForm = Zona(cuerpo, "AccountForm", new Vector2(0.05f, 0.17f), new Vector2(0.95f, 0.25f));
        perfil.editProfileNameTxt = WindowTemplates.Entrada(Zona(cuentaForm, "AccountNameInput", new Vector2(0f, 0f), new Vector2(0.6f, 1f)), "Account name", 24);
        Boton(Zona(cuentaForm, "RenameAccount", new Vector2(0.63f, 0f), new Vector2(1f, 1f)), "Rename account", Verde, null, 28)
            .OnClick.AddPersistentListener(perfil.OnClick_EditProfile);

        // The rename panel over the screen, hidden until the card's button opens it.
        var panel = Zona(cuerpo, "EditNamePanel", new Vector2(0.06f, 0.3f), new Vector2(0.94f, 0.62f));
        UiPiezas.Imagen(panel, Banda, recibeToques: true);
        UiPiezas.Texto(Zona(panel, "Title", new Vector2(0.05f, 0.72f), new Vector2(0.95f, 0.95f)), "New Name", HudLook.Texto.Sized(36, Color.White));
        perfil.newNameField = WindowTemplates.Entrada(Zona(panel, "NewNameInput", new Vector2(0.06f, 0.4f), new Vector2(0.94f, 0.68f)), "2 - 20 Character", 20);
        var confirmar = UiPiezas.Rect("ChangeBtn", panel, new Vector2(0.4f, 0.18f), Vector2.Zero, new Vector2(300, 90));
        confirmar.Pivot = new Vector2(0.5f, 0.5f);
        perfil.changeBtt = Boton(confirmar, "Change", Verde, null, 30);
        perfil.editNameScr = panel.SceneObject;
        panel.SceneObject.SetActive(false);

        perfil.settingScreen = Templates.Get(Settings);
        perfil.accountScreen = Templates.Get(Account);
        perfil.StatScreenScreen = Templates.Get(Stats);
        return raiz;
    }

    /// <summary>The settings: the language menu with a filler row, and the five buttons the screen wires by name.</summary>
    static SceneObject Ajustes()
    {
        var (raiz, cuerpo) = Pantalla("settingScreen", "Settings");
        EnSuIdioma(raiz);
        var ajustes = raiz.AddComponent<SettingScreen>();
        AtrasPropio(raiz, ajustes.Onclick_Back);

        var menu = Zona(cuerpo, "LangMenu", new Vector2(0.08f, 0.66f), new Vector2(0.92f, 0.95f));
        UiPiezas.Imagen(menu, Banda);
        UiPiezas.Texto(Zona(menu, "Title", new Vector2(0.04f, 0.78f), new Vector2(0.96f, 0.98f)), "Language", HudLook.Texto.Sized(34, Tenue));
        var contenido = Zona(menu, "Content", new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.76f));
        var columna = contenido.SceneObject.AddComponent<VerticalLayoutGroup>();
        columna.Spacing = 16;
        columna.ChildControlWidth = true;
        columna.ChildControlHeight = false;
        columna.ChildForceExpandWidth = true;
        columna.ChildForceExpandHeight = false;
        var relleno = UiPiezas.Rect("LangRow", contenido, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 110));
        // A dressed row: the marks tint it white, which leaves the piece's own colours.
        var fondoFila = (Image)Boton(relleno, "Language", Pestana, null, 34).TargetGraphic!;
        ZeqKitV3.Vestir(fondoFila, "boton_azul");

        (string Nombre, string Etiqueta)[] botones =
            [("notificaton", "Notifications"), ("gift", "Redeem Gift"), ("blockedUser", "Blocked Users"), ("help", "Help"), ("official", "Official Community")];
        for (int i = 0; i < botones.Length; i++)
            Boton(Zona(cuerpo, botones[i].Nombre, new Vector2(0.15f, 0.54f - i * 0.095f), new Vector2(0.85f, 0.62f - i * 0.095f)), botones[i].Etiqueta, Pestana, null, 32);
        return raiz;
    }

    /// <summary>The account screen: the portrait "pic" and the "Level :" and "User ID" labels it fills.</summary>
    static SceneObject Cuenta()
    {
        var (raiz, cuerpo) = Pantalla("AccountScreen", "Account");
        var cuenta = raiz.AddComponent<AccountScreen>();
        AtrasPropio(raiz, cuenta.Onclick_Back);
        var marco = UiPiezas.Rect("PicFrame", cuerpo, new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(300, 340));
        UiPiezas.Imagen(marco, Banda);
        var pic = UiPiezas.Estirado("pic", marco);
        pic.Stretch(8, 8, 8, 8);
        UiPiezas.Imagen(pic, Color.White).PreserveAspect = true;
        UiPiezas.Texto(UiPiezas.Rect("Level", cuerpo, new Vector2(0.5f, 1f), new Vector2(0, -500), new Vector2(900, 80)), "Level : 0", HudLook.Texto.Sized(40, Color.White));
        UiPiezas.Texto(UiPiezas.Rect("UserId", cuerpo, new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(900, 80)), "User ID : -", HudLook.Texto.Sized(30, Tenue)).RichText = false;
        return raiz;
    }

    /// <summary>The stats screen: its list and the hidden row it copies per stat; the rows are filled when it opens.</summary>
    static SceneObject Estadisticas()
    {
        var (raiz, cuerpo) = Pantalla("StatsScreen", "Stats");
        EnSuIdioma(raiz);
        var stats = raiz.AddComponent<StatsScreen>();
        stats.llenarAlAbrir = true;
        AtrasPropio(raiz, stats.Onclick_Back);
        var lista = Zona(cuerpo, "List", new Vector2(0.06f, 0.05f), new Vector2(0.94f, 0.95f));
        var columna = lista.SceneObject.AddComponent<VerticalLayoutGroup>();
        columna.Spacing = 10;
        columna.ChildControlWidth = true;
        columna.ChildControlHeight = false;
        columna.ChildForceExpandWidth = true;
        columna.ChildForceExpandHeight = false;
        stats.listParent = lista;

        var fila = UiPiezas.Rect("StatRow", cuerpo, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900, 96));
        UiPiezas.Imagen(fila, Banda);
        var elemento = fila.SceneObject.AddComponent<StatsListElement>();
        elemento.keyTxt = Literal(UiPiezas.Texto(Zona(fila, "Key", new Vector2(0.04f, 0f), new Vector2(0.6f, 1f)), "", HudLook.Texto.Sized(32, Tenue)), TextAlignment.MiddleLeft);
        elemento.valueTxt = Literal(UiPiezas.Texto(Zona(fila, "Value", new Vector2(0.6f, 0f), new Vector2(0.96f, 1f)), "", HudLook.Texto.Sized(32, Color.White)), TextAlignment.MiddleRight);
        fila.SceneObject.SetActive(false);
        stats.elementPrefab = elemento;
        return raiz;
    }

    /// <summary>
    /// The screen's English captions are shown from the language tables in the chosen language, also over the
    /// profile, where no navigator dresses the screen, and again after a language change.
    /// </summary>
    internal static void EnSuIdioma(SceneObject raiz)
    {
        if (raiz.GetComponent<ZeqTraducirTextos>() == null) raiz.AddComponent<ZeqTraducirTextos>();
    }

    /// <summary>A sub-screen's back button bound to its own close, as a template binding.</summary>
    static void AtrasPropio(SceneObject raiz, Action cerrar)
    {
        var boton = raiz.Transform.Find("Header/BackButton")!.SceneObject.GetComponent<Button>()!;
        boton.OnClick.RemoveAllListeners();
        boton.OnClick.AddPersistentListener(cerrar);
    }

    // The older profile card art: its name carries "Orange", which the profile screen re-dresses with the panel.
    static Sprite TarjetaNaranja()
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(PixelCanvas.Box(0, 0, 64, 64, 10), Naranja);
        return c.ToSprite("ProfileCard_Orange", new Vector4(16, 16, 16, 16));
    }

    internal static RectTransform Zona(RectTransform padre, string nombre, Vector2 min, Vector2 max)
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
