using System.Collections;
using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// The one road of every remote procedure call to the game server. <see cref="Send"/> hands a call to the
/// client at once; <see cref="Start"/> first waits up to <see cref="NakamaConnection.SessionWaitSeconds"/>
/// of real time for a session. The player state fetch and the name change send without that wait.
/// </summary>
internal sealed class ServerCalls(ConnectionState state)
{
    /// <summary>
    /// Sends one call now. A null or empty payload calls the procedure without one; any other text is sent
    /// exactly as given. No client or no session fails the task with "Sin sesión".
    /// </summary>
    public Task<IApiRpc> Send(string id, string? payload)
    {
        var client = state.Sessions.Client;
        var session = state.Sessions.Session;
        if (client == null || session == null)
            return Task.FromException<IApiRpc>(new InvalidOperationException(NakamaConnection.NoSession));
        return OffTheFrameLoop(session, string.IsNullOrEmpty(payload)
            ? () => client.RpcAsync(session, id)
            : () => client.RpcAsync(session, id, payload));
    }

    /// <summary>
    /// Starts the call on the pool, so the library makes and writes the request and reads and parses the reply off the
    /// frame loop, which only sees the finished task. Starts run one after another in the order they were asked for,
    /// so calls still reach the server in that order. A session about to expire keeps the caller's thread and
    /// context: the library refreshes it inside the call, and the new session must reach its keeper on the main thread.
    /// </summary>
    Task<IApiRpc> OffTheFrameLoop(ISession session, Func<Task<IApiRpc>> start)
    {
        if (session.HasExpired(DateTime.UtcNow.Add(Client.DefaultExpiredTimeSpan))) return NakamaConnection.Call(start);
        lock (starts)
        {
            var started = lastStart.ContinueWith(_ => NakamaConnection.Call(start), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            lastStart = started;
            return started.Unwrap();
        }
    }

    readonly object starts = new();
    // Done once the last call asked for has been handed to the library.
    Task lastStart = Task.CompletedTask;

    /// <summary>Starts one call after the session wait and returns its handle at once.</summary>
    public NakamaConnection.RpcRequest Start(string id, string? payload)
    {
        var request = new NakamaConnection.RpcRequest();
        var host = state.Instance;
        if (host == null)
        {
            request.Fail(NakamaConnection.NoConnection, 0);
            return request;
        }
        host.StartRoutine(CallRoutine(id, payload, request));
        return request;
    }

    /// <summary>Starts one call without the session wait and returns its handle at once.</summary>
    public NakamaConnection.RpcRequest StartNow(string id, string? payload)
    {
        var request = new NakamaConnection.RpcRequest();
        var host = state.Instance;
        if (host == null)
        {
            request.Fail(NakamaConnection.NoConnection, 0);
            return request;
        }
        host.StartRoutine(SendRoutine(id, payload, request));
        return request;
    }

    IEnumerator SendRoutine(string id, string? payload, NakamaConnection.RpcRequest request)
    {
        var task = Send(id, payload);
        yield return NakamaConnection.WaitFor(task);
        if (task.IsCompletedSuccessfully) request.Succeed(task.Result?.Payload);
        else
        {
            var (message, code) = NakamaConnection.Failure(task);
            request.Fail(message, code, NakamaConnection.ErrorOf(task));
        }
    }

    /// <summary>
    /// The reply's JSON read where the reply arrived, off the frame loop; null for a failed call or a reply that is not
    /// JSON (whose reader then meets the text itself). The tree is never changed once read.
    /// </summary>
    static Task<JNode?> ReadOnThePool(Task<IApiRpc> call) => call.ContinueWith(
        static t => t.IsCompletedSuccessfully ? ReplyReader.Parse(t.Result?.Payload) : null,
        CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    IEnumerator CallRoutine(string id, string? payload, NakamaConnection.RpcRequest request)
    {
        double deadline = Time.Realtime + NakamaConnection.SessionWaitSeconds;
        while (state.Sessions.Session == null && Time.Realtime < deadline) yield return null;
        if (state.Sessions.Session == null || state.Sessions.Client == null)
        {
            request.Fail(NakamaConnection.NoSession, 401);
            yield break;
        }

        var task = Send(id, payload);
        var read = ReadOnThePool(task);
        yield return NakamaConnection.WaitFor(read);

        if (task.IsCompletedSuccessfully)
        {
            request.Succeed(task.Result?.Payload, read.Result);
            yield break;
        }
        var (message, code) = NakamaConnection.Failure(task);
        Log.Warning(NakamaConnection.Tag + "RPC " + id + " falló: " + message);
        request.Fail(message, code);
    }
}
