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
    public static RpcRequest Rpc(string id, string? payloadJson) => S.Calls.Start(id, payloadJson);

    /// <summary>Like <see cref="Rpc"/> but sent at once, without the session wait; with no session it fails at once.</summary>
    internal static RpcRequest RpcNow(string id, string? payloadJson) => S.Calls.StartNow(id, payloadJson);

    /// <summary>The failure's message and its HTTP status when the server refused the call, else 0.</summary>
    internal static (string Message, long Code) Failure(Task task)
    {
        var e = ErrorOf(task);
        return (e.Message, e is ApiResponseException api ? api.StatusCode : 0);
    }
}
