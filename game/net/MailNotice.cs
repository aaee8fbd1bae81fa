using Engine;

namespace XOL.Network;

/// <summary>
/// The new-mail notice: hand <see cref="Announce"/> to <see cref="NakamaConnection.LoadMail"/>. Each mail is
/// announced once as a local notification, none while the settings' switch is off; the announced ids are kept on the device.
/// </summary>
public static class MailNotice
{
    public const string LastNotifiedKey = "zeq.lastNotifiedMail";
    public const string AnnouncedKey = "zeq.notifiedMails";

    /// <summary>More than a full mail box, so no listed mail is forgotten and announced again.</summary>
    public const int RememberedIds = 200;

    public static readonly LocalNotifications.Channel Channel =
        new("channel_id", "Default Channel", "Generic notifications", 3);

    public static void Announce(string id, string title, string? body, string date)
    {
        if (string.IsNullOrEmpty(id)) return;
        var announced = Announced();
        if (id == Prefs.GetString(LastNotifiedKey, "") || announced.Contains(id)) return;

        announced.Add(id);
        if (announced.Count > RememberedIds) announced.RemoveRange(0, announced.Count - RememberedIds);
        Prefs.SetString(AnnouncedKey, Json.Array(announced.Select(x => (JNode)x)).ToJson());
        Prefs.SetString(LastNotifiedKey, id);
        Prefs.Save();

        // Switched off in the settings: the mail still counts as announced, so switching on again brings no backlog.
        if (!SettingScreen.NotificacionesActivas) return;
        LocalNotifications.RegisterChannel(Channel);
        var fireAt = (EngineHost.Current != null ? Time.LocalNow : DateTime.Now).AddSeconds(1);
        LocalNotifications.Send(title, body ?? "", fireAt, Channel.Id);
    }

    static List<string> Announced()
    {
        var list = new List<string>();
        if (JNode.TryParse(Prefs.GetString(AnnouncedKey, ""), out var stored))
            foreach (var item in stored.Items)
                if (item.IsString) list.Add(item.AsString);
        return list;
    }
}
