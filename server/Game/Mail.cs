using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>Game mail: a notification whose content carries the localisation keys the mail box translates.</summary>
internal static class Mail
{
    /// <summary>Sends the mail; <paramref name="lost"/> picks a battle mail's body for the side that lost.</summary>
    public static void Send(SqliteConnection c, SqliteTransaction tx, GameRules rules, string userId, MailRule mail, JsonArray bodyArgs, long now, bool lost = false)
        => NotificationStore.Add(c, tx, userId, mail.Subject, Content(mail, bodyArgs, lost), mail.Code, now, rules.Mail.KeepPerPlayer);

    /// <summary>
    /// The welcome mail of an account made in this same change: its box held nothing before, so there is nothing to trim
    /// (the trim's query is a good part of making an account).
    /// </summary>
    /// <param name="content">The mail's content as <see cref="Content"/> writes it.</param>
    public static void SendToNewBox(SqliteConnection c, SqliteTransaction tx, GameRules rules, string userId, MailRule mail, string content, long now)
    {
        if (rules.Mail.KeepPerPlayer < 1)
            NotificationStore.Add(c, tx, userId, mail.Subject, content, mail.Code, now, rules.Mail.KeepPerPlayer);
        else
            NotificationStore.Insert(c, tx, userId, mail.Subject, content, mail.Code, now);
    }

    internal static string Content(MailRule mail, JsonArray bodyArgs, bool lost) => JsonText.Write(new JsonObject
    {
        ["message"] = lost ? mail.LossMessage : mail.Message,
        ["subjectKey"] = mail.SubjectKey,
        ["bodyKey"] = lost ? mail.LossBodyKey : mail.BodyKey,
        ["bodyArgs"] = bodyArgs,
    });

    /// <summary>
    /// Mail of one instant gathered while many are sent at once (a long absence's marches), stored together: a box keeps
    /// its newest and mail of one instant ranks by the order sent, so of each player's mail only the last the cap keeps
    /// are held and written, in the order sent, and the store ends as if each had been sent and trimmed.
    /// </summary>
    internal sealed class Pending(int keep)
    {
        // The body's arguments are made only for the mail that is written.
        private readonly Dictionary<string, Queue<(MailRule Mail, Func<JsonArray> Args, bool Lost)>> boxes = new(StringComparer.Ordinal);

        public bool Any => boxes.Count > 0;

        public void Add(string userId, MailRule mail, Func<JsonArray> bodyArgs, bool lost = false)
        {
            if (!boxes.TryGetValue(userId, out var box))
                boxes[userId] = box = new Queue<(MailRule, Func<JsonArray>, bool)>();
            box.Enqueue((mail, bodyArgs, lost));
            if (box.Count > Math.Max(0, keep))
                box.Dequeue();
        }

        public void Clear() => boxes.Clear();

        /// <summary>Stores the pending mail, all made at <paramref name="now"/>, and trims each receiver's box once.</summary>
        public void Send(SqliteConnection c, SqliteTransaction tx, long now)
        {
            foreach (var (userId, box) in boxes)
            {
                foreach (var (mail, args, lost) in box)
                    NotificationStore.Insert(c, tx, userId, mail.Subject, Content(mail, args(), lost), mail.Code, now);
                NotificationStore.Keep(c, tx, userId, keep);
            }
            boxes.Clear();
        }
    }
}
