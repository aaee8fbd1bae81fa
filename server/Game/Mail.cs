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
    {
        var content = new JsonObject
        {
            ["message"] = lost ? mail.LossMessage : mail.Message,
            ["subjectKey"] = mail.SubjectKey,
            ["bodyKey"] = lost ? mail.LossBodyKey : mail.BodyKey,
            ["bodyArgs"] = bodyArgs,
        };
        NotificationStore.Add(c, tx, userId, mail.Subject, JsonText.Write(content), mail.Code, now, rules.Mail.KeepPerPlayer);
    }
}
