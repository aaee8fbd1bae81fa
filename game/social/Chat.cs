using Engine;
using Engine.UI;
using XOL.Hud;
using XOL.Network;
using XOL.Social.HostedChat;

/// <summary>
/// The older public chat panel over the hosted chat service: one public channel, "RegionChannel", a row per message
/// received and a private log. Placed and wired by the home HUD template; its entry points are the template's
/// bindings and the chat client's callbacks.
/// </summary>
public sealed class Chat : Component, IChatClientListener
{
    public const string Canal = "RegionChannel";

    public SceneObject? ChatPanel;
    public InputField? inputField;
    public Text? MyMessage;
    public string currentChat = "";
    public string privateReceiver = "";
    public bool IsConnected;
    public ChatClient? chatclient;
    /// <summary>The row of one received message: a mail row whose title is the sender and whose message is the text.</summary>
    public SceneObject? ChatPrefab;
    public Transform? ParentContent;
    public string userID = "";

    protected override void Awake()
    {
        chatclient = new ChatClient(this, ConnectionProtocol.Udp);
        RealtimeNetwork.OfflineMode = true;
    }

    protected override void Update()
    {
        if (IsConnected) chatclient?.Service();
        if (inputField != null && inputField.Value.Length > 0 && Input.GetKey(Key.Return))
        {
            SubmitPublicChatOnClick();
            SubmitPrivateChatOnClick();
        }
    }

    protected override void OnDestroy() => chatclient?.Disconnect();

    /// <summary>
    /// Shows the HUD's chat window and connects a new client. The service knows the player by the signed-in
    /// session, so the client is named with the session's user id, never with a locally typed name.
    /// </summary>
    public void ChatConnectOnClick()
    {
        var ventana = HomeManager.instance?.ChatPrefab;
        if (ventana != null) ventana.SetActive(true);
        IsConnected = true;
        chatclient?.Disconnect();
        chatclient = new ChatClient(this, ConnectionProtocol.Udp);
        chatclient.Connect(RealtimeNetwork.ChatAppId, RealtimeNetwork.AppVersion, NakamaConnection.IdDeSesion);
        Log.Info("Chat: " + chatclient.AppId + " " + (inputField != null ? inputField.SceneObject.Name : "(sin campo)") + " Connecting");
    }

    /// <summary>The HUD bar's field was picked: the same as the connect button.</summary>
    public void BarraElegida(string _) => ChatConnectOnClick();

    public void TypeChat(string value) => currentChat = value ?? "";

    public void Receiver(string value) => privateReceiver = value ?? "";

    public void UserNameOnClick(string value) => userID = value ?? "";

    public void SubmitPublicChatOnClick()
    {
        if (privateReceiver != "") return;
        chatclient?.PublishMessage(Canal, currentChat);
        Vaciar();
        Log.Info("Send button Condition");
    }

    public void SubmitPrivateChatOnClick()
    {
        if (privateReceiver == "") return;
        chatclient?.SendPrivateMessage(privateReceiver, currentChat);
        Vaciar();
        Log.Info("Send button Condition");
    }

    void Vaciar()
    {
        if (inputField != null) inputField.Value = "";
        currentChat = "";
    }

    public void OnConnected()
    {
        Log.Info("Connected");
        chatclient?.Subscribe([Canal]);
    }

    public void OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        if (ChatPrefab == null || ParentContent == null) return;
        for (int i = 0; i < messages.Length; i++)
        {
            var fila = Instantiate(ChatPrefab, ParentContent);
            var datos = fila.GetComponent<MailDataContainer>();
            if (datos == null) continue;
            Poner(datos.Title, i < senders.Length ? senders[i] : "");
            Poner(datos.Message, messages[i]?.ToString() ?? "");
        }
    }

    // Another player's name and text are shown as they are, never read as markup.
    static void Poner(Text? t, string valor)
    {
        if (t == null) return;
        t.RichText = false;
        t.Value = valor;
    }

    public void OnPrivateMessage(string sender, object message, string channelName)
    {
        if (MyMessage == null) return;
        MyMessage.RichText = false;
        MyMessage.Value += "\n" + string.Format("(Private) {0}: {1}", sender, message);
    }

    public void OnSubscribed(string[] channels, bool[] results)
    {
        if (ChatPanel != null) ChatPanel.SetActive(true);
    }

    public void DebugReturn(string message) => Log.Info("Chat DebugReturn: " + message);
    public void OnChatStateChange(ChatState state) => Log.Info("Chat OnChatStateChange: " + state);
    public void OnDisconnected() => Log.Info("Chat OnDisconnected");
    public void OnUnsubscribed(string[] channels) => Log.Info("Chat OnUnsubscribed");
    public void OnStatusUpdate(string user, int status, bool gotMessage, object message) => Log.Info("Chat OnStatusUpdate");
    public void OnUserSubscribed(string channel, string user) => Log.Info("Chat OnUserSubscribed");
    public void OnUserUnsubscribed(string channel, string user) => Log.Info("Chat OnUserUnsubscribed");
}
