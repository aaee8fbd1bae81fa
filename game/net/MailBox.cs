/*
 * Lists and deletes the signed-in player's server notifications. Load and Delete check their
 * preconditions first, then start a routine on the connection's host that makes the client call,
 * waits for its task and looks at the outcome. A successful listing goes to
 * NakamaConnection.DeliverMails, which formats each mail for the callback; a deletion answers
 * through onSuccess or onError. Client and session are read from the shared ConnectionState when a
 * routine begins, which is why both methods require IsReady.
 */
using System.Collections;
using Engine;

namespace XOL.Network;

/// <summary>The player's mail: listing (display-ready, through <see cref="NakamaConnection.DeliverMails"/>) and deleting.</summary>
internal sealed class MailBox(ConnectionState state)
{
    const string Tag = NakamaConnection.Tag;

    public void Load(Action<string, string, string?, string> onMessage)
    {
        var host = state.Instance;
        // Unlike Delete, this returns without telling the caller; no callback reports that nothing
        // was loaded.
        if (host == null || !state.IsReady || onMessage == null) return;
        host.StartRoutine(LoadRoutine(onMessage));
    }

    IEnumerator LoadRoutine(Action<string, string, string?, string> onMessage)
    {
        var client = state.Sessions.Client!;
        var session = state.Sessions.Session!;
        var task = NakamaConnection.Call(() => client.ListNotificationsAsync(session, NakamaConnection.MailLimit, null));
        yield return NakamaConnection.WaitFor(task);
        if (!task.IsCompletedSuccessfully)
        {
            // A failed listing is only logged. onMessage is not called, so to the caller it looks
            // the same as an empty mail box.
            Log.Warning(Tag + "no se pudo leer el correo: " + NakamaConnection.MessageOf(task));
            yield break;
        }
        NakamaConnection.DeliverMails(task.Result?.Notifications, onMessage);
    }

    /// <summary>Deletes the mails; <paramref name="single"/> only words the log line.</summary>
    public void Delete(string[]? ids, bool single, Action? onSuccess, Action<string>? onError)
    {
        var host = state.Instance;
        // A null or empty id list is answered with the same NoSession text as a missing session.
        if (ids == null || ids.Length == 0 || host == null || !state.IsReady)
        {
            Log.Guard(onError, NakamaConnection.NoSession, Tag + "onError");
            return;
        }
        // The routine outlives this call, so it works on a copy: later changes to the caller's
        // array reach neither the request nor the log line.
        host.StartRoutine(DeleteRoutine((string[])ids.Clone(), single, onSuccess, onError));
    }

    IEnumerator DeleteRoutine(string[] ids, bool single, Action? onSuccess, Action<string>? onError)
    {
        var client = state.Sessions.Client!;
        var session = state.Sessions.Session!;
        var task = NakamaConnection.Call(() => client.DeleteNotificationsAsync(session, ids));
        yield return NakamaConnection.WaitFor(task);
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning(Tag + (single ? "no se pudo borrar la notificación: " : "no se pudieron borrar las notificaciones: ") + NakamaConnection.MessageOf(task));
            Log.Guard(onError, "Error al borrar", Tag + "onError");
            yield break;
        }
        // ids[0] exists because Delete turns empty arrays away.
        Log.Info(Tag + (single ? "notificación " + ids[0] + " borrada" : ids.Length + " notificaciones borradas"));
        Log.Guard(onSuccess, Tag + "onSuccess");
    }
}
