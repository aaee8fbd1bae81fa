/*
 * Turns server notifications into the mails the player reads, and forwards listing and deleting to
 * S.Mail. MailBox's load routine comes back through DeliverMails, which passes each notification
 * through MailTexts and hands the result to the caller's callback. MailTexts reads the content
 * JSON, where a translation key takes precedence over literal text, and formats the date for the
 * local zone.
 */
using System.Globalization;
using Engine;
using Nakama;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>
    /// Page size of the one listing request; no cursor follows, so later mails are not fetched.
    /// Keep it below MailNotice.RememberedIds (200), or listed mails could drop out of the
    /// remembered ids and be announced again.
    /// </summary>
    public const int MailLimit = 50;

    /// <summary>
    /// Lists up to 50 mails and hands each one, display-ready, to <paramref name="onMessage"/>(id, title, body, date),
    /// from the last listed to the first. Does nothing when not signed in.
    /// </summary>
    public static void LoadMail(Action<string, string, string?, string> onMessage) => S.Mail.Load(onMessage);

    internal static void DeliverMails(IEnumerable<IApiNotification>? notifications, Action<string, string, string?, string> onMessage)
    {
        if (notifications == null) return;
        var list = notifications.Where(n => n != null).ToList();
        // Walks backwards: mails listed as A, B, C are delivered as C, B, A.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var n = list[i];
            var (title, body, date) = MailTexts(n.Id, n.Subject, n.Content, n.CreateTime);
            Log.Guard(() => onMessage(n.Id ?? "", title, body, date), Tag + "onMessage");
        }
    }

    /// <summary>A mail's title, body and local date as the mail box shows them.</summary>
    internal static (string Title, string? Body, string Date) MailTexts(string? id, string? subject, string? contentText, string? createTime)
    {
        // A mail without content stays Missing, so it keeps its subject as title and a null body.
        var content = JNode.Missing;
        if (!string.IsNullOrEmpty(contentText) && !JNode.TryParse(contentText, out content))
            Log.Warning(Tag + "correo " + id + " con contenido ilegible");

        string title = subject ?? "";
        string? body = content["message"].IsPresent ? content["message"].AsString : null;

        var subjectKey = content["subjectKey"];
        // The key replaces the subject even when it has no translation; the title then reads
        // "[key]".
        if (subjectKey.IsPresent && subjectKey.AsString.Length > 0) title = Translate(subjectKey.AsString);

        var bodyKey = content["bodyKey"];
        if (bodyKey.IsPresent && bodyKey.AsString.Length > 0) body = Translate(bodyKey.AsString, MailArguments(content["bodyArgs"]));

        return (title, body, MailDate(createTime));
    }

    /// <summary>
    /// Builds the values for the body's placeholders, keeping their positions: an absent one
    /// becomes "". A string in first place is tried as a kind name: "food" looks up "ui.kind.food",
    /// and if that returns the "[ui.kind.food]" form, the leading bracket reveals the miss and
    /// plain "food" is used. Numbers get the device culture's digit grouping.
    /// </summary>
    static object[] MailArguments(JNode args)
    {
        if (!args.IsArray) return [];
        var result = new object[args.Count];
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.IsPresent) result[i] = "";
            else if (i == 0 && a.IsString)
            {
                var kind = Translate("ui.kind." + a.AsString);
                result[i] = kind.StartsWith('[') ? a.AsString : kind;
            }
            else if (a.IsNumber) result[i] = a.AsInt.ToString("N0", Device.Culture);
            else result[i] = a.IsObject || a.IsArray ? a.ToJson() : a.AsString;
        }
        return result;
    }

    /// <summary>
    /// Text without an offset is read as UTC, and unreadable text is returned unchanged. With a
    /// zone two hours ahead, 23:30 UTC shows as 01:30 on the next day.
    /// </summary>
    static string MailDate(string? createTime)
    {
        if (string.IsNullOrEmpty(createTime)) return createTime ?? "";
        if (!DateTimeOffset.TryParse(createTime, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
            return createTime;
        // The engine clock's zone applies while an engine host exists, otherwise the machine's.
        var zone = EngineHost.Current?.Clock.LocalZone ?? TimeZoneInfo.Local;
        return TimeZoneInfo.ConvertTime(at, zone).ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture);
    }

    public static void DeleteNotification(string notificationId, Action? onSuccess, Action<string>? onError) =>
        S.Mail.Delete([notificationId], single: true, onSuccess, onError);

    public static void DeleteNotifications(string[]? ids, Action? onSuccess, Action<string>? onError) =>
        S.Mail.Delete(ids, single: false, onSuccess, onError);

    /// <summary>Read marks live on the device; this only confirms that a session exists.</summary>
    public static void MarkAllNotificationsRead(Action? onSuccess, Action<string>? onError)
    {
        if (IsReady) Log.Guard(onSuccess, Tag + "onSuccess");
        else Log.Guard(onError, NoSession, Tag + "onError");
    }
}
