using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// The home screen template, built in code: the older HUD layout with its English captions that
/// <see cref="HomeManager"/> rebuilds into the current HUD. Node names and paths are what the HUD looks for.
/// </summary>
public static class HomeScreenTemplate
{
    static readonly Color Oscuro = new(0.05f, 0.09f, 0.15f, 0.9f);
    static readonly Color Acero = new(0.16f, 0.24f, 0.36f, 1f);
    static readonly Color Claro = new(0.9f, 0.95f, 1f, 1f);

    /// <summary>Registers the template under <see cref="HomeManager.Plantilla"/> and builds it now, outside any scene build.</summary>
    public static void Registrar()
    {
        Templates.Register(HomeManager.Plantilla, Construir);
        Templates.Get(HomeManager.Plantilla);
    }

    static SceneObject Construir()
    {
        var o = new SceneObject("HomeScreen", typeof(RectTransform));
        var raiz = (RectTransform)o.Transform;
        raiz.Stretch();
        o.AddComponent<PlayerDataUI>();
        var hud = o.AddComponent<HomeManager>();

        Perfil(raiz, hud);
        var nombre = UiPiezas.Rect("Name", raiz, new Vector2(0, 1), new Vector2(156, -40), new Vector2(300, 40));
        UiPiezas.Texto(nombre, "Player Name", HudLook.Texto.Sized(30, Claro)).Alignment = TextAlignment.MiddleLeft;
        var poder = UiPiezas.Rect("Power_txt", raiz, new Vector2(0, 1), new Vector2(156, -90), new Vector2(260, 36));
        UiPiezas.Texto(poder, "", HudLook.Texto.Sized(26, new Color(1f, 0.84f, 0f, 1f))).Alignment = TextAlignment.MiddleLeft;
        var logo = UiPiezas.Rect("MarcaLogo", raiz, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(220, 80));
        UiPiezas.Imagen(logo, new Color(0, 0, 0, 0));
        UiPiezas.Texto(UiPiezas.Estirado("Marca", logo), "XOL", HudLook.Texto.Sized(56, new Color(0.22f, 0.85f, 0.96f, 1f)));

        Boton(UiPiezas.Rect("Spin", raiz, new Vector2(1, 0.5f), new Vector2(-20, 200), new Vector2(120, 120)), "Spin", hud.OnCLick_Spin);
        Lateral(raiz, "Chapter", "Chapter", "Chapter", hud.OnClick_Chapter);
        Lateral(raiz, "Quest", "Quest", "World (1)", hud.OnCLick_Quest);
        Lateral(raiz, "Shop", "Shop", "World (1)", hud.OnCLick_Shop);

        hud.WorldBtn = BarraInferior(raiz, hud);
        var barra = Chat(raiz);
        RanuraDeRecurso(raiz);
        hud.ChatPrefab = PanelDeChat(raiz, hud);
        HostedChatTemplate.Montar(barra, hud.ChatPrefab);
        return o;
    }

    static void Perfil(RectTransform raiz, HomeManager hud)
    {
        var seccion = UiPiezas.Rect("Top Profile Section", raiz, new Vector2(0, 1), Vector2.Zero, new Vector2(620, 170));
        var fondo = UiPiezas.Estirado("Background", seccion);
        UiPiezas.Imagen(fondo, Oscuro);

        var caja = UiPiezas.Rect("Profile Box", fondo, new Vector2(0, 1), new Vector2(12, -12), new Vector2(140, 140));
        UiPiezas.Imagen(caja, Acero);
        var avatar = UiPiezas.Estirado("Avatar", caja);
        UiPiezas.Imagen(avatar, Color.White, SpriteDelAvatar());

        var nivel = UiPiezas.Rect("Level bar", fondo, new Vector2(0, 1), new Vector2(160, -100), new Vector2(220, 50));
        Boton(nivel, null, hud.OnClick_Level);
        UiPiezas.Texto(UiPiezas.Estirado("Level_txt", nivel), "Level 1", HudLook.Texto.Sized(26, Claro));
        var amarilla = UiPiezas.Rect("Yellow bar", fondo, new Vector2(0, 1), new Vector2(160, -156), new Vector2(300, 10));
        UiPiezas.Imagen(amarilla, new Color(1f, 0.8f, 0.1f, 1f));
        var moneda = UiPiezas.Rect("Coin", fondo, new Vector2(0, 1), new Vector2(470, -20), new Vector2(60, 60));
        UiPiezas.Imagen(moneda, new Color(1f, 0.8f, 0.2f, 1f));
        Boton(UiPiezas.Rect("VIP 1", fondo, new Vector2(0, 1), new Vector2(400, -100), new Vector2(120, 50)), "VIP 1", hud.OnClick_Vip);

        var potencia = UiPiezas.Rect("PowerBg", seccion, new Vector2(0, 1), new Vector2(150, -84), new Vector2(280, 44));
        UiPiezas.Imagen(potencia, Oscuro);
    }

    /// <summary>The older header's avatar: the commander bust under the name the HUD looks for.</summary>
    static Sprite? SpriteDelAvatar()
    {
        var busto = Resources.Load<Sprite>(ZeqAvatarJugador.RutaRespaldo);
        if (busto == null) return null;
        var s = Sprite.Create(busto.Texture, busto.Rect, busto.Pivot, busto.PixelsPerUnit, busto.Border);
        s.Name = "jungle_commander";
        return s;
    }

    /// <summary>A side access: an outer node, the button inside it and its caption.</summary>
    static void Lateral(RectTransform raiz, string nombre, string caption, string rotulo, Action accion)
    {
        var exterior = UiPiezas.Rect(nombre, raiz, new Vector2(0, 1), Vector2.Zero, new Vector2(172, 172));
        var boton = UiPiezas.Rect(nombre, exterior, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        Boton(boton, null, accion);
        var texto = UiPiezas.Rect(rotulo, boton, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(150, 40));
        UiPiezas.Texto(texto, caption, HudLook.Texto.Sized(26, Claro));
    }

    /// <summary>The bottom bar: the world access in its effect frame, then bag, mail and alliance. The world button.</summary>
    static Button BarraInferior(RectTransform raiz, HomeManager hud)
    {
        var panel = UiPiezas.Rect("Panel", raiz, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 250));
        panel.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        panel.Pivot = new Vector2(0.5f, 0);
        UiPiezas.Imagen(panel, Oscuro);
        var barra = UiPiezas.Estirado("Bottom Button", panel);
        var fila = barra.SceneObject.AddComponent<HorizontalLayoutGroup>();
        fila.ChildAlignment = Alignment.MiddleCenter;
        fila.Spacing = 24;
        fila.ChildControlWidth = fila.ChildControlHeight = false;
        fila.ChildForceExpandWidth = fila.ChildForceExpandHeight = false;

        var efecto = UiPiezas.Rect("World Effect", barra, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 210));
        // The world button is bound by the HUD itself, which also turns it into the home button on the world map.
        var mundo = Acceso(efecto, "World", "World", "World", null);
        mundo.Stretch();
        Acceso(barra, "Bag", "BAG", "Bag", hud.OnClick_Bag);
        Acceso(barra, "Mail", "MAIL", "MAIL", hud.OnClick_Mail);
        Acceso(barra, "Alliance", "Alliance", "Alliance", hud.OnClick_Alliance);
        return mundo.SceneObject.GetComponent<Button>()!;
    }

    static RectTransform Acceso(RectTransform padre, string nombre, string rotulo, string caption, Action? accion)
    {
        var rt = UiPiezas.Rect(nombre, padre, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        Boton(rt, null, accion);
        var texto = UiPiezas.Rect(rotulo, rt, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(160, 36));
        UiPiezas.Texto(texto, caption, HudLook.Texto.Sized(24, Claro));
        return rt;
    }

    static RectTransform Chat(RectTransform raiz)
    {
        var chat = UiPiezas.Rect("Global Chat", raiz, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(900, 96));
        UiPiezas.Imagen(chat, Oscuro, recibeToques: true);
        var campo = UiPiezas.Estirado("Chat InputField (TMP)", chat);
        UiPiezas.Imagen(campo, Acero, recibeToques: true);
        var icono = UiPiezas.Rect("Image", campo, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(56, 56));
        UiPiezas.Imagen(icono, Claro);
        var aviso = UiPiezas.Texto(UiPiezas.Estirado("Placeholder", campo), "Global Chat", HudLook.Texto.Sized(26, new Color(0.6f, 0.7f, 0.8f, 1f)));
        var escrito = UiPiezas.Texto(UiPiezas.Estirado("Text", campo), "", HudLook.Texto.Sized(26, Claro));
        var entrada = campo.SceneObject.AddComponent<InputField>();
        entrada.TextComponent = escrito;
        entrada.Placeholder = aviso;
        return chat;
    }

    /// <summary>The older top bar's fuel slot, hidden: the HUD copies it into the five slots of its resource bar.</summary>
    static void RanuraDeRecurso(RectTransform raiz)
    {
        var oil = UiPiezas.Rect("Oil", raiz, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(180, 44));
        UiPiezas.Imagen(oil, Oscuro);
        var icono = UiPiezas.Rect("Oil image", oil, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(36, 36));
        UiPiezas.Imagen(icono, Color.White);
        var cantidad = UiPiezas.Rect("Oil_txt", oil, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(130, 40));
        cantidad.Pivot = new Vector2(0, 0.5f);
        UiPiezas.Texto(cantidad, "0", HudLook.Texto.Sized(26, Claro)).Alignment = TextAlignment.MiddleLeft;
        cantidad.SceneObject.AddComponent<SetResourceDetails>().myType = SetResourceDetails.DetailsType.Fuel;
        oil.SceneObject.SetActive(false);
    }

    /// <summary>How far down the HUD's own header reaches, in canvas units: the chat's header starts below it.</summary>
    public const float AltoCabeceraDelHud = 310f;

    /// <summary>The older full-screen chat panel, hidden until the chat shows it; its back button hides it again.</summary>
    static SceneObject PanelDeChat(RectTransform raiz, HomeManager hud)
    {
        var panel = UiPiezas.Estirado("ChatBoxUIScene", raiz);
        UiPiezas.Imagen(panel, new Color(0.03f, 0.05f, 0.09f, 0.96f), recibeToques: true);
        // Below the commander header, the resource bar and the builders' chip, which the city canvas draws over every screen.
        var seccion = UiPiezas.Rect("ChatHeader", panel, new Vector2(0.5f, 1), new Vector2(0, -AltoCabeceraDelHud), new Vector2(1080, 100));
        var fondo = UiPiezas.Estirado("Background", seccion);
        UiPiezas.Imagen(fondo, Oscuro);
        UiPiezas.Texto(UiPiezas.Estirado("Prosperity", fondo), "Chat", HudLook.Texto.Sized(40, Claro));
        Boton(UiPiezas.Rect("BackButton", panel, new Vector2(0, 1), new Vector2(24, -AltoCabeceraDelHud - 5), new Vector2(90, 90)), "Back", hud.OnClick_ChatBack);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>An image with a button bound to <paramref name="accion"/> (none for the world button), with an optional caption.</summary>
    static void Boton(RectTransform rt, string? caption, Action? accion)
    {
        var img = UiPiezas.Imagen(rt, Acero, recibeToques: true);
        var boton = rt.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        if (accion != null) boton.OnClick.AddPersistentListener(accion);
        if (caption != null) UiPiezas.Texto(UiPiezas.Estirado("Text", rt), caption, HudLook.Texto.Sized(26, Claro));
    }
}
