namespace XOL.Social.HostedChat;

/// <summary>Where a hosted chat client is on its way to the service.</summary>
public enum ChatState
{
    /// <summary>Made, or back after a failed or lost connection: not connected.</summary>
    Uninitialized,
    ConnectingToServer,
    ConnectedToServer,
    Disconnected,
}
