/*
 * Runs a public chat panel on top of ChatClient. ChatConnectOnClick makes a client and starts
 * connecting; Update then pumps its Service each frame, and every listener callback arrives from
 * inside that pump. OnConnected subscribes to the public channel, which must succeed before a
 * publish is accepted, and OnGetMessages appends what comes in to one text. Typed text travels
 * through currentChat, which the submit publishes and clears.
 */
using Engine;
using Engine.UI;
using XOL.Hud;
using XOL.Social.HostedChat;

/// <summary>
/// The second older chat panel over the hosted chat service: the public channel "RegionChannel" as one running
/// conversation text. It connects with the realtime layer's nickname; private messages are not shown.
/// </summary>
public sealed class VantelChatManager : Component, IChatClientListener
{
    public ChatClient? chatClient;
    public string userID = "";
    public InputField? chatField;
    public Text? chatDisplay;
    public SceneObject? ChatPanel;
    /// <summary>
    /// Means "keep pumping the client" rather than "connected": it turns true at the connect click,
    /// before the service answers, and false when the state falls back to Uninitialized.
    /// </summary>
    public bool IsConnected;
    public string currentChat = "";
    public string privateReceiver = "";

    /// <summary>
    /// Read once, so a nickname changed later is not picked up here. The client records it only as
    /// the requested id; messages go out as the signed-in session.
    /// </summary>
    protected override void Awake() => userID = RealtimeNetwork.NickName;

    protected override void Update()
    {
        // The client only queues its events, so without this call not even OnConnected would
        // arrive.
        if (IsConnected) chatClient?.Service();
        // A public send empties the field, so holding Return does not send again on the next
        // frame.
        if (chatField != null && chatField.Value.Length > 0 && Input.GetKey(Key.Return)) SubmitPublicChatOnClick();
    }

    /// <summary>
    /// The client listens to a static event of the connection; disconnecting removes that handler,
    /// which would otherwise keep the client and this component reachable.
    /// </summary>
    protected override void OnDestroy() => chatClient?.Disconnect();

    public void ChatConnectOnClick()
    {
        var ventana = HomeManager.instance?.ChatPrefab;
        if (ventana != null) ventana.SetActive(true);
        IsConnected = true;
        // Silences the previous client first and drops its queued events; otherwise two clients
        // would hear the same socket.
        chatClient?.Disconnect();
        chatClient = new ChatClient(this, ConnectionProtocol.Udp);
        chatClient.Connect(RealtimeNetwork.ChatAppId, RealtimeNetwork.AppVersion, userID);
        if (ChatPanel != null) ChatPanel.SetActive(true);
        Log.Info("Connecting");
    }

    public void TypeChatValueChange(string value)
    {
        currentChat = value ?? "";
        Log.Info(currentChat);
    }

    public void Receiver(string value) => privateReceiver = value ?? "";

    public void SubmitPublicChatOnClick()
    {
        Log.Info("Send button start");
        // With a private receiver set nothing is published, and the typed text is left in place.
        if (privateReceiver != "") return;
        // Sends what TypeChatValueChange last stored, not the field's own content. A refusal comes
        // back later through DebugReturn.
        chatClient?.PublishMessage(Chat.Canal, currentChat);
        if (chatField != null) chatField.Value = "";
        currentChat = "";
        Log.Info("Send button is working");
    }

    public void OnConnected()
    {
        Log.Info("Connected");
        IsConnected = true;
        // Done here because Subscribe is refused until the client is connected.
        chatClient?.Subscribe([Chat.Canal]);
    }

    public void OnChatStateChange(ChatState state)
    {
        // Uninitialized is reported when connecting fails. The pump stops from the next frame on,
        // but the running Service call still empties its queue, so OnDisconnected is delivered.
        if (state != ChatState.Uninitialized) return;
        IsConnected = false;
        if (ChatPanel != null) ChatPanel.SetActive(true);
    }

    public void OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        for (int i = 0; i < messages.Length; i++)
        {
            // Both arrays run in parallel; a message without a matching sender gets an empty name.
            var remitente = i < senders.Length ? senders[i] : "";
            if (chatDisplay != null)
            {
                // The conversation is other players' text: shown literally.
                chatDisplay.RichText = false;
                // Each message adds its own line: sender "ana" with text "hi" appends a line break
                // and "ana: hi".
                chatDisplay.Value += "\n" + string.Format("{0}: {1}", remitente, messages[i]);
            }
            Log.Info(remitente);
            Log.Info("Msz is displayed");
        }
    }

    public void OnSubscribed(string[] channels, bool[] results)
    {
        if (ChatPanel != null) ChatPanel.SetActive(true);
    }

    public void DebugReturn(string message) => Log.Info("VantelChatManager DebugReturn: " + message);
    public void OnDisconnected() => Log.Info("VantelChatManager OnDisconnected");
    public void OnPrivateMessage(string sender, object message, string channelName) => Log.Info("VantelChatManager OnPrivateMessage");
    public void OnUnsubscribed(string[] channels) => Log.Info("VantelChatManager OnUnsubscribed");
    public void OnStatusUpdate(string user, int status, bool gotMessage, object message) => Log.Info("VantelChatManager OnStatusUpdate");
    public void OnUserSubscribed(string channel, string user) => Log.Info("VantelChatManager OnUserSubscribed");
    public void OnUserUnsubscribed(string channel, string user) => Log.Info("VantelChatManager OnUserUnsubscribed");
}
