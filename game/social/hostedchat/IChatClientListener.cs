namespace XOL.Social.HostedChat;

/// <summary>What a hosted chat client tells its owner; every call comes from <see cref="ChatClient.Service"/>.</summary>
public interface IChatClientListener
{
    void DebugReturn(string message);
    void OnChatStateChange(ChatState state);
    void OnConnected();
    void OnDisconnected();
    /// <summary>Public messages of one channel, oldest first, with their senders in the same order.</summary>
    void OnGetMessages(string channelName, string[] senders, object[] messages);
    void OnPrivateMessage(string sender, object message, string channelName);
    void OnSubscribed(string[] channels, bool[] results);
    void OnUnsubscribed(string[] channels);
    void OnStatusUpdate(string user, int status, bool gotMessage, object message);
    void OnUserSubscribed(string channel, string user);
    void OnUserUnsubscribed(string channel, string user);
}
