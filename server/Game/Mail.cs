using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>Game mail: a notification whose content carries the localisation keys the mail box translates.</summary>
internal static class Mail
{
    public static void Send(SqliteConnection c, SqliteTransaction tx, GameRules rules, string userId, MailRule mail, JsonArray bodyArgs, long now)
    {
        var content = new JsonObject
        {
            ["message"] = mail.Message,
            ["subjectKey"] = mail.SubjectKey,
            ["bodyKey"] = mail.BodyKey,
            ["bodyArgs"] = bodyArgs,
        };
        NotificationStore.Add(c, tx, userId, mail.Subject, JsonText.Write(content), mail.Code, now, rules.Mail.KeepPerPlayer);
    }
}
