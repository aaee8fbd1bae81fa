using Engine;
using Nakama;
using XOL.Network;

namespace XOL.Social.HostedChat;

/// <summary>
/// A client of the hosted chat service: public channels by name and private messages to a player, over the game's
/// one realtime socket. Who speaks is the signed-in session (the socket's token), whatever user id the caller
/// names. Nothing reaches the listener by itself: <see cref="Service"/>, run once a frame, hands over what came in,
/// messages of one channel batched in the order received.
/// </summary>
public sealed class ChatClient
{
    readonly IChatClientListener listener;
    readonly Queue<Action> avisos = new();
    readonly List<(string Canal, string Remitente, string Texto)> recibidos = new();
    readonly Dictionary<string, string> canales = new(StringComparer.Ordinal);   // name → channel id
    readonly Dictionary<string, Task<string>> privados = new(StringComparer.Ordinal); // player → channel id
    bool escuchando;

    public ChatClient(IChatClientListener listener, ConnectionProtocol protocol = ConnectionProtocol.Udp)
    {
        this.listener = listener;
        Protocol = protocol;
    }

    public ConnectionProtocol Protocol { get; }
    public ChatState State { get; private set; } = ChatState.Uninitialized;
    public string AppId { get; private set; } = "";
    public string AppVersion { get; private set; } = "";

    /// <summary>The user id the caller named at connect; the service itself speaks as <see cref="UserId"/>.</summary>
    public string RequestedUserId { get; private set; } = "";

    /// <summary>The identity the service knows this client by: the session's user id once connected.</summary>
    public string UserId { get; private set; } = "";

    public bool CanChat => State == ChatState.ConnectedToServer;

    /// <summary>The channels subscribed, by name.</summary>
    public IReadOnlyCollection<string> PublicChannels => canales.Keys;

    /// <summary>Starts connecting; false while a connection is already under way or up.</summary>
    public bool Connect(string appId, string appVersion, string userId)
    {
        if (State is ChatState.ConnectingToServer or ChatState.ConnectedToServer) return false;
        AppId = appId ?? "";
        AppVersion = appVersion ?? "";
        RequestedUserId = userId ?? "";
        Cambiar(ChatState.ConnectingToServer);
        if (!escuchando)
        {
            NakamaConnection.MensajeDeChat += AlLlegar;
            escuchando = true;
        }
        _ = Conectar();
        return true;
    }

    async Task Conectar()
    {
        try
        {
            await NakamaConnection.SocketDelJuego();
            if (!escuchando) return;
            UserId = NakamaConnection.IdDeSesion;
            Cambiar(ChatState.ConnectedToServer);
            avisos.Enqueue(listener.OnConnected);
        }
        catch (Exception e)
        {
            Fallo("connect failed: " + e.GetBaseException().Message);
            Cambiar(ChatState.Uninitialized);
            avisos.Enqueue(listener.OnDisconnected);
        }
    }

    /// <summary>Hands the listener everything that arrived since the last call.</summary>
    public void Service()
    {
        while (avisos.Count > 0) Log.Guard(avisos.Dequeue(), "ChatClient.Service");
        int i = 0;
        while (i < recibidos.Count)
        {
            var canal = recibidos[i].Canal;
            int fin = i;
            while (fin < recibidos.Count && recibidos[fin].Canal == canal) fin++;
            var remitentes = new string[fin - i];
            var mensajes = new object[fin - i];
            for (int k = i; k < fin; k++)
            {
                remitentes[k - i] = recibidos[k].Remitente;
                mensajes[k - i] = recibidos[k].Texto;
            }
            Log.Guard(() => listener.OnGetMessages(canal, remitentes, mensajes), "ChatClient.OnGetMessages");
            i = fin;
        }
        recibidos.Clear();
    }

    /// <summary>Joins each public channel; the listener hears the results together.</summary>
    public bool Subscribe(string[] channels)
    {
        if (!CanChat || channels == null || channels.Length == 0)
        {
            Fallo("subscribe refused: not connected");
            return false;
        }
        _ = Suscribir(channels);
        return true;
    }

    async Task Suscribir(string[] nombres)
    {
        var resultados = new bool[nombres.Length];
        for (int i = 0; i < nombres.Length; i++)
        {
            try
            {
                canales[nombres[i]] = await NakamaConnection.EntrarASala(nombres[i]);
                resultados[i] = true;
            }
            catch (Exception e)
            {
                Fallo("subscribe to " + nombres[i] + " failed: " + e.GetBaseException().Message);
            }
        }
        if (escuchando) avisos.Enqueue(() => listener.OnSubscribed(nombres, resultados));
    }

    /// <summary>Publishes a text on a subscribed channel; false when it cannot go out.</summary>
    public bool PublishMessage(string channelName, object message)
    {
        if (!CanChat || channelName == null || !canales.TryGetValue(channelName, out var id))
        {
            Fallo("publish refused: not subscribed to " + channelName);
            return false;
        }
        _ = Mandar(Task.FromResult(id), message?.ToString() ?? "");
        return true;
    }

    /// <summary>Sends a text to one player (by user id or name); false when it cannot go out.</summary>
    public bool SendPrivateMessage(string target, object message)
    {
        if (!CanChat || string.IsNullOrEmpty(target))
        {
            Fallo("private message refused");
            return false;
        }
        if (!privados.TryGetValue(target, out var canal) || canal.IsFaulted || canal.IsCanceled)
            privados[target] = canal = NakamaConnection.EntrarAPrivado(target);
        _ = Mandar(canal, message?.ToString() ?? "");
        return true;
    }

    async Task Mandar(Task<string> canal, string texto)
    {
        try
        {
            await NakamaConnection.MandarAlChat(await canal, texto);
        }
        catch (Exception e)
        {
            Fallo("send failed: " + e.GetBaseException().Message);
        }
    }

    /// <summary>Stops hearing the service; what was not yet handed over is dropped.</summary>
    public void Disconnect()
    {
        if (escuchando) NakamaConnection.MensajeDeChat -= AlLlegar;
        escuchando = false;
        avisos.Clear();
        recibidos.Clear();
        canales.Clear();
        privados.Clear();
        State = ChatState.Disconnected;
    }

    void AlLlegar(IApiChannelMessage m)
    {
        if (!CanChat || m == null) return;
        var texto = TextoDe(m.Content);
        var remitente = m.Username ?? "";
        foreach (var (nombre, id) in canales)
            if (id == m.ChannelId)
            {
                recibidos.Add((nombre, remitente, texto));
                return;
            }
        if (!string.IsNullOrEmpty(m.UserIdOne) && (m.UserIdOne == UserId || m.UserIdTwo == UserId))
        {
            var canal = m.ChannelId;
            avisos.Enqueue(() => listener.OnPrivateMessage(remitente, texto, canal));
        }
    }

    /// <summary>A message's text: the "message" member of its content, else the content as it came.</summary>
    static string TextoDe(string? content)
    {
        if (JNode.TryParse(content ?? "", out var n) && n.IsObject && n["message"].IsPresent)
            return n["message"].IsString ? n["message"].AsString : n["message"].ToString();
        return content ?? "";
    }

    void Cambiar(ChatState estado)
    {
        State = estado;
        avisos.Enqueue(() => listener.OnChatStateChange(estado));
    }

    void Fallo(string texto) => avisos.Enqueue(() => listener.DebugReturn(texto));
}
