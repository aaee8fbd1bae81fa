using System.Collections;
using Engine;
using Nakama;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>Seconds of real time a call waits for a session before it fails with "Sin sesión".</summary>
    public const float SessionWaitSeconds = 20f;

    /// <summary>
    /// Starts one remote procedure call and returns its handle at once. A null or empty payload calls the
    /// procedure without one; any other text is sent exactly as given.
    /// </summary>
    public static RpcRequest Rpc(string id, string? payloadJson)
    {
        var request = new RpcRequest();
        var host = Instance;
        if (host == null)
        {
            request.Fail(NoConnection, 0);
            return request;
        }
        host.StartRoutine(host.CallRoutine(id, payloadJson, request));
        return request;
    }

    IEnumerator CallRoutine(string id, string? payload, RpcRequest request)
    {
        double deadline = Time.Realtime + SessionWaitSeconds;
        while (Session == null && Time.Realtime < deadline) yield return null;
        var session = Session;
        var client = Client;
        if (session == null || client == null)
        {
            request.Fail(NoSession, 401);
            yield break;
        }

        var task = string.IsNullOrEmpty(payload)
            ? Call(() => client.RpcAsync(session, id))
            : Call(() => client.RpcAsync(session, id, payload));
        yield return WaitFor(task);

        if (task.IsCompletedSuccessfully)
        {
            request.Succeed(task.Result?.Payload);
            yield break;
        }
        var (message, code) = Failure(task);
        Log.Warning(Tag + "RPC " + id + " falló: " + message);
        request.Fail(message, code);
    }

    /// <summary>The failure's message and its HTTP status when the server refused the call, else 0.</summary>
    internal static (string Message, long Code) Failure(Task task)
    {
        var e = ErrorOf(task);
        return (e.Message, e is ApiResponseException api ? api.StatusCode : 0);
    }
}
