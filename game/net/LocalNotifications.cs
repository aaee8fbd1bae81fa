using Engine;

namespace XOL.Network;

/// <summary>
/// Device notifications. The desktop has no notification service, so each notification is recorded (per
/// game) and logged with its fire time; tests and tools read <see cref="Sent"/>.
/// </summary>
public static class LocalNotifications
{
    public sealed record Channel(string Id, string Name, string Description, int Importance);

    public sealed record Notification(string Title, string Text, DateTime FireTime, string ChannelId);

    /// <summary>One game's channels and sent notifications.</summary>
    public sealed class Record
    {
        public readonly Dictionary<string, Channel> Channels = new(StringComparer.Ordinal);
        public readonly List<Notification> Sent = new();
    }

    static Record Current => GameState.Current.Notifications;

    public static IReadOnlyCollection<Channel> Channels => Current.Channels.Values;

    public static IReadOnlyList<Notification> Sent => Current.Sent;

    public static void RegisterChannel(Channel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        Current.Channels[channel.Id] = channel;
    }

    public static void Send(string title, string text, DateTime fireTime, string channelId)
    {
        var record = Current;
        if (!record.Channels.ContainsKey(channelId ?? ""))
        {
            Log.Warning("[Notifications] channel not registered: " + channelId);
            return;
        }
        record.Sent.Add(new Notification(title ?? "", text ?? "", fireTime, channelId!));
        Log.Info($"[Notifications] {channelId} at {fireTime:yyyy-MM-dd HH:mm:ss}: {title}");
    }
}
