using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Hud;
using XOL.UI;

/// <summary>
/// The older hosted chat as the home HUD template lays it out: the "Global Chat" bar connects (a tap on its field)
/// and the HUD's chat window gets the panel with its message rows, the private log, the receiver and message
/// fields and the send button, all bound to one <see cref="Chat"/> on the bar.
/// </summary>
public static class HostedChatTemplate
{
    /// <summary>One received message: its sender as the title, its text as the message.</summary>
    public const string Row = "Chat/MessageRow";
    public const float RowHeight = 96;

    static readonly Color Panel = new(0.05f, 0.09f, 0.15f, 0.92f);
    static readonly Color Campo = new(0.16f, 0.24f, 0.36f, 1f);
    static readonly Color Claro = new(0.9f, 0.95f, 1f, 1f);

    /// <summary>Puts the chat on the bar and its panel in the window; the result is the bar's component.</summary>
    public static Chat Montar(RectTransform barra, SceneObject ventana)
    {
        Templates.Register(Row, Fila);
        var chat = barra.SceneObject.AddComponent<Chat>();
        chat.ChatPrefab = Templates.Get(Row);
        ventana.AddComponent<ChatPanelCall>();
        SlotScreenTemplates.EnSuIdioma(ventana);
        if (barra.Find("Chat InputField (TMP)")?.SceneObject.GetComponent<InputField>() is { } campoDeBarra)
            campoDeBarra.OnSelected.AddPersistentListener(chat.BarraElegida);

        var panel = SocialUi.Zona("ChatPanel", ventana.Transform, Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -HomeScreenTemplate.AltoCabeceraDelHud - 110));
        chat.ChatPanel = panel.SceneObject;

        var vista = SocialUi.Zona("Messages", panel, Vector2.Zero, Vector2.One, new Vector2(0, 420), Vector2.Zero);
        SocialUi.Imagen(vista, Panel);
        vista.SceneObject.AddComponent<RectMask>();
        var contenido = SocialUi.Zona("Content", vista, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        contenido.Pivot = new Vector2(0.5f, 1);
        var lista = contenido.SceneObject.AddComponent<VerticalLayoutGroup>();
        lista.Spacing = 6;
        lista.ChildControlWidth = true;
        lista.ChildControlHeight = false;
        lista.ChildForceExpandHeight = false;
        chat.ParentContent = contenido;

        // The HUD's own chat bar stays over the window just above the fields, so the private log sits above it.
        var privados = SocialUi.Zona("MyMessage", panel, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 270), new Vector2(0, 410));
        SocialUi.Imagen(privados, new Color(0.08f, 0.06f, 0.12f, 0.9f));
        var log = UiPiezas.Texto(SocialUi.Zona("Text", privados, Vector2.Zero, Vector2.One, new Vector2(14, 6), new Vector2(-14, -6)), "", SocialLook.Texto.Sized(22, new Color(0.95f, 0.8f, 1f, 1f), TextAlignment.BottomLeft));
        log.RichText = false;
        log.WordWrap = true;
        chat.MyMessage = log;

        var receptor = CampoDeTexto("Receiver", panel, new Vector2(0, 0), new Vector2(0.3f, 0), "Private to...");
        receptor.OnValueChanged.AddPersistentListener(chat.Receiver);
        var entrada = CampoDeTexto("ChatInput", panel, new Vector2(0.31f, 0), new Vector2(0.8f, 0), "Global Chat");
        entrada.OnValueChanged.AddPersistentListener(chat.TypeChat);
        chat.inputField = entrada;

        var enviar = SocialUi.Zona("Send", panel, new Vector2(0.81f, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 96));
        var fondo = SocialUi.Imagen(enviar, new Color(0.18f, 0.34f, 0.24f, 0.98f));
        fondo.RaycastTarget = true;
        var boton = enviar.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = fondo;
        boton.OnClick.AddPersistentListener(chat.SubmitPublicChatOnClick);
        boton.OnClick.AddPersistentListener(chat.SubmitPrivateChatOnClick);
        UiPiezas.Texto(SocialUi.Zona("Text", enviar, Vector2.Zero, Vector2.One), "Send", SocialLook.Texto.Sized(28, Claro, TextAlignment.MiddleCenter));

        // The panel waits for the subscription.
        panel.SceneObject.SetActive(false);
        return chat;
    }

    static InputField CampoDeTexto(string nombre, RectTransform padre, Vector2 min, Vector2 max, string aviso)
    {
        var rt = SocialUi.Zona(nombre, padre, min, max, Vector2.Zero, new Vector2(0, 96));
        SocialUi.Imagen(rt, Campo).RaycastTarget = true;
        var zona = SocialUi.Zona("Text Area", rt, Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-16, 0));
        var marcador = UiPiezas.Texto(SocialUi.Zona("Placeholder", zona, Vector2.Zero, Vector2.One), aviso, SocialLook.Texto.Sized(24, new Color(0.6f, 0.7f, 0.8f, 1f), TextAlignment.MiddleLeft));
        var escrito = UiPiezas.Texto(SocialUi.Zona("Text", zona, Vector2.Zero, Vector2.One), "", SocialLook.Texto.Sized(24, Claro, TextAlignment.MiddleLeft));
        escrito.RichText = false;
        var campo = rt.SceneObject.AddComponent<InputField>();
        campo.TextComponent = escrito;
        campo.Placeholder = marcador;
        return campo;
    }

    static SceneObject Fila()
    {
        var o = new SceneObject("MessageRow", typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rt.SizeDelta = new Vector2(0, RowHeight);
        o.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        SocialUi.Imagen(rt, new Color(0.07f, 0.1f, 0.18f, 0.9f));
        var datos = o.AddComponent<MailDataContainer>();
        datos.Title = UiPiezas.Texto(SocialUi.Zona("Title", rt, new Vector2(0, 0.5f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -4)), "", SocialLook.Recortado.Sized(28, new Color(0.74f, 0.84f, 1f, 1f), TextAlignment.MiddleLeft));
        datos.Message = UiPiezas.Texto(SocialUi.Zona("Message", rt, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(16, 4), new Vector2(-16, 0)), "", SocialLook.Recortado.Sized(24, Claro, TextAlignment.MiddleLeft));
        o.AddComponent<Message>();
        return o;
    }
}
