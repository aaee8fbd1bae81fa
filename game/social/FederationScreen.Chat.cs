/*
 * Runs the federation chat block: it builds the controls, joins the channel, loads the history and
 * then follows live messages. History and live messages both pass through _chatIds, which drops
 * repeats, and through Apuntar, which formats and trims _chatLineas; PintarChat redraws from that
 * list. ChatDeFederacion must run first, as it creates the content area and subscribes the
 * handler. Live messages and sending both need _chatCanal, which is set once the join succeeds.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Nakama;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace XOL.Screens;

/// <summary>
/// The federation chat on the game's realtime socket: history merged with live messages by id, the last 60
/// lines kept and the newest 30 drawn. A sent line shows only when the server sends it back.
/// </summary>
public sealed partial class FederationScreen
{
    const int LineasGuardadas = 60;
    const int LineasVisibles = 30;
    const string ColorMio = "<color=#9fe0a0>";
    const string ColorOtro = "<color=#bcd6ff>";

    void ChatDeFederacion()
    {
        if (string.IsNullOrEmpty(_chatId)) return;
        SeccionAbrir(Loc.T("fed.chat"));
        var padre = _padre;
        _chatContenido = BloqueConDesplazamiento(MathF.Min(AltoDisponible(260), 460));
        // The join's notice has its own place right below the lines, whenever the join ends.
        _chatAviso = Fila("ChatAvisoSitio", 40, MARGEN);
        _chatCampo = CampoDeTexto("CampoChat", "fed.chat_hint", 74);
        BotonCentrado("BotonEnviar", "fed.send", 74, new Color(0.18f, 0.34f, 0.24f, 0.98f))
            .OnClick.AddListener(() => StartRoutine(MandarChat()));
        _padre = padre;
        // Removing before adding leaves one subscription however often the page is rebuilt; a
        // second would run the handler twice per message. Removing a handler that is not there
        // does nothing.
        NakamaConnection.MensajeDeChat -= AlLlegarMensaje;
        NakamaConnection.MensajeDeChat += AlLlegarMensaje;
        // A join still running for an earlier build is stopped, so only the newest one goes on to
        // load and draw.
        if (_chatRoutine != null) StopRoutine(_chatRoutine);
        _chatRoutine = StartRoutine(EntrarAlChat());
    }

    RectTransform? _chatAviso;

    /// <summary>
    /// A failed join puts a notice under the lines but does not end the method: the history comes
    /// by a separate call, so past messages can still be read.
    /// </summary>
    IEnumerator EntrarAlChat()
    {
        var entrar = NakamaConnection.EntrarAlChatDeGrupo(_chatId);
        yield return Esperar(entrar);
        if (!entrar.IsCompletedSuccessfully)
        {
            // A cancelled task has no Exception, hence the null-conditional access.
            Log.Warning("ZEQ-CHAT: no se pudo entrar al canal: " + entrar.Exception?.GetBaseException().Message);
            if (_chatAviso != null)
            {
                var aviso = Nodo("ChatAviso", _chatAviso);
                aviso.Stretch();
                var t = UiPiezas.Texto(aviso, Loc.T("fed.chat_error"), SocialLook.Texto.Sized(20, new Color(1, 0.6f, 0.55f, 1), TextAlignment.MiddleLeft));
                t.Font = Letra;
            }
        }
        else
            _chatCanal = entrar.Result;
        yield return CargarHistorialChat();
        PintarChat();
    }

    IEnumerator CargarHistorialChat()
    {
        var pedido = ServerCall.Start("federation_chat_history", Json.Object().Add("limit", 40).ToJson(), Envelope.BodyOrRoot,
            OnFailure.LogOnly("ZEQ-CHAT: "));
        yield return pedido;
        if (pedido.Failure is { } fallo)
        {
            if (fallo.Fault == CallFault.Transport) Log.Warning("ZEQ-CHAT: no se pudo cargar el historial: " + fallo.Message);
            else if (fallo.Reply.IsMissing) Log.Warning("ZEQ-CHAT: respuesta de historial no es JSON: " + pedido.Text.Length + " caracteres");
            yield break;
        }
        var mensajes = pedido.Value["messages"];
        if (!mensajes.IsArray) yield break;
        // Goes from last to first, so the reply's first message is appended last and ends up at
        // the bottom of the chat.
        for (int i = mensajes.Count - 1; i >= 0; i--)
        {
            var m = mensajes[i];
            var id = S(m["id"]);
            if (id.Length > 0)
            {
                // A live message may have arrived while the history was loading; its id is then
                // already known. Messages without an id cannot be compared and are added
                // unchecked.
                if (_chatIds.Contains(id)) continue;
                _chatIds.Add(id);
            }
            var sender = S(m["sender"]);
            Apuntar(S(m["username"]), S(m["content"]), sender.Length > 0 && NakamaConnection.EsMio(sender));
        }
    }

    void AlLlegarMensaje(IApiChannelMessage? m)
    {
        // Until a channel is joined _chatCanal is empty, and the length test rejects everything,
        // even a message whose own channel id is empty.
        if (m == null || m.ChannelId != _chatCanal || _chatCanal.Length == 0) return;
        ApuntarMensaje(m);
        PintarChat();
    }

    void ApuntarMensaje(IApiChannelMessage m)
    {
        var id = m.MessageId ?? "";
        if (id.Length > 0)
        {
            if (_chatIds.Contains(id)) return;
            _chatIds.Add(id);
        }
        var texto = m.Content ?? "";
        // Content is normally JSON such as {"message":"hi"}, of which only "hi" is kept. Content
        // in any other form is shown whole.
        if (JNode.TryParse(texto, out var contenido) && contenido.IsObject && contenido["message"].IsPresent)
            texto = S(contenido["message"]);
        Apuntar(m.Username ?? "", texto, NakamaConnection.EsMio(m.SenderId));
    }

    /// <summary>
    /// One line: our colour markup around the name; the name and the message are escaped, so they are drawn
    /// exactly as the players wrote them and none of their text is ever read as markup.
    /// </summary>
    void Apuntar(string nombre, string texto, bool mio)
    {
        if (nombre.Length == 0) nombre = "?";
        _chatLineas.Add((mio ? ColorMio : ColorOtro) + RichText.Escape(nombre) + ":</color> " + RichText.Escape(texto));
        while (_chatLineas.Count > LineasGuardadas) _chatLineas.RemoveAt(0);
    }

    /// <summary>The lines kept, oldest first (for tests and tools).</summary>
    internal IReadOnlyList<string> LineasDelChat => _chatLineas;

    /// <summary>
    /// Rebuilds all rows on each call. With 45 lines kept, drawing starts at index 15 and shows 15
    /// to 44.
    /// </summary>
    void PintarChat()
    {
        if (_chatContenido == null) return;
        for (int i = _chatContenido.ChildCount - 1; i >= 0; i--) Destroy(_chatContenido.GetChild(i).SceneObject);
        var desde = Math.Max(0, _chatLineas.Count - LineasVisibles);
        int k = 0;
        for (int i = desde; i < _chatLineas.Count; i++, k++)
        {
            var r = Nodo("Linea" + i, _chatContenido);
            r.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            r.Pivot = new Vector2(0.5f, 1);
            // k counts rows drawn, not lines kept. Each row is 40 high with a gap of 2: row 1
            // spans 42 to 82 below the top.
            r.SetOffsets(new Vector2(6, -42 * k - 40), new Vector2(-6, -42 * k));
            PintarTexto(r, _chatLineas[i], 22, TextAlignment.MiddleLeft);
        }
        AltoDeContenido(_chatContenido, 42 * k + 8);
    }

    void PintarTexto(RectTransform r, string texto, float tam, TextAlignment alineacion)
    {
        var t = UiPiezas.Texto(r, texto, SocialLook.Texto.Sized(tam, Color.White, alineacion));
        t.Font = Letra;
        t.RichText = true;
        // Rows have a fixed height, so a long message ends in an ellipsis instead of wrapping over
        // the next one.
        t.WordWrap = false;
        t.Overflow = TextOverflow.Ellipsis;
    }

    IEnumerator MandarChat()
    {
        if (_chatCampo == null) yield break;
        var texto = _chatCampo.Value.Trim();
        if (texto.Length == 0 || _chatCanal.Length == 0) yield break;
        var campo = _chatCampo;
        var envio = NakamaConnection.MandarAlChat(_chatCanal, texto);
        yield return Esperar(envio);
        if (!envio.IsCompletedSuccessfully)
        {
            Log.Warning("ZEQ-CHAT: no se pudo mandar: " + envio.Exception?.GetBaseException().Message);
            yield break;
        }
        // Cleared only after a successful send, so a failed one leaves the text in place for
        // another try.
        if (campo != null) campo.Value = "";
    }
}
