using Engine;
using XOL.Network;

namespace XOL.Social.HostedChat;

/// <summary>
/// The settings of the hosted service's realtime layer that the chat reads: the offline switch, the nickname, the
/// application version and the chat application id. Kept per game.
/// </summary>
public static class RealtimeNetwork
{
    /// <summary>The chat application of this game on the service.</summary>
    public const string DefaultChatAppId = "xol-region-chat";

    sealed class Records
    {
        public bool OfflineMode;
        public string? NickName;
        public string? AppVersion;
        public string ChatAppId = DefaultChatAppId;
    }

    static Records S => GameState.Current.Records<Records>();

    public static bool OfflineMode { get => S.OfflineMode; set => S.OfflineMode = value; }

    /// <summary>The nickname set for this game, else the signed-in player's user id (the identity the service knows).</summary>
    public static string NickName { get => S.NickName ?? NakamaConnection.IdDeSesion; set => S.NickName = value; }

    /// <summary>The version set for this game, else the application's.</summary>
    public static string AppVersion { get => S.AppVersion ?? Device.AppVersion; set => S.AppVersion = value; }

    public static string ChatAppId { get => S.ChatAppId; set => S.ChatAppId = value ?? DefaultChatAppId; }
}
