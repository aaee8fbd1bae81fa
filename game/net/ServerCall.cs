using Engine;

namespace XOL.Network;

/// <summary>How a call failed.</summary>
public enum CallFault
{
    /// <summary>The call never got an answer (no session, the network, an HTTP error): the message is the transport's.</summary>
    Transport,

    /// <summary>An answer came but could not be read (not JSON, no body, a member of the wrong shape).</summary>
    Unreadable,

    /// <summary>The status envelope said no: the message is the reply's "Message" ("Error" without one).</summary>
    Refused,
}

/// <summary>One failed call: what failed, the text to show or log, the HTTP status (0 when none) and the reply as it came.</summary>
internal readonly record struct CallFailure(CallFault Fault, string Message, long Code, JNode Reply);

/// <summary>
/// What a failed call does, named where the call is made. Every choice first writes one warning line,
/// the tag, the procedure id, " falló: " and the message, so every failure is in the log the same way
/// (<see cref="LogError"/> writes it as an error).
/// </summary>
internal sealed class OnFailure
{
    readonly Action<CallFailure>? then;
    readonly LogLevel level;

    readonly bool quiet;

    OnFailure(string tag, Action<CallFailure>? then, LogLevel level = LogLevel.Warning, bool quiet = false)
    {
        Tag = tag;
        this.then = then;
        this.level = level;
        this.quiet = quiet;
    }

    /// <summary>The log line's prefix ("ZEQ-UI: ", "[Troops] ").</summary>
    public string Tag { get; }

    /// <summary>The warning line only.</summary>
    public static OnFailure LogOnly(string tag) => new(tag, null);

    /// <summary>The line only, written as an error (calls whose failure the player never sees but a developer must).</summary>
    public static OnFailure LogError(string tag) => new(tag, null, LogLevel.Error);

    /// <summary>The line, then a toast of "Error: " and the message.</summary>
    public static OnFailure Toast(string tag) => new(tag, f => GameToast.Show("Error: " + f.Message));

    /// <summary>
    /// The line, then a toast of "Error: " and the message only for a call that got no answer; a reply that came
    /// but could not be read is only logged (the screen goes on with what it read).
    /// </summary>
    public static OnFailure ToastIfUnanswered(string tag) =>
        new(tag, f => { if (f.Fault == CallFault.Transport) GameToast.Show("Error: " + f.Message); });

    /// <summary>The line, then a toast of the message as it stands (a refusal's own words).</summary>
    public static OnFailure ToastMessage(string tag) => new(tag, f => GameToast.Show(f.Message));

    /// <summary>The line, then the message to a status text of the screen.</summary>
    public static OnFailure Status(string tag, Action<string> show) => new(tag, f => show(f.Message));

    /// <summary>The line, then the caller's own handling (a screen whose failure shows something of its own).</summary>
    public static OnFailure Handle(string tag, Action<CallFailure> handle) => new(tag, handle);

    /// <summary>No line and nothing shown, then the caller's own handling if any: calls whose failure is silent by rule (the player state's refresh).</summary>
    public static OnFailure Quiet(string tag, Action<CallFailure>? handle = null) => new(tag, handle, quiet: true);

    internal void Run(string id, CallFailure failure)
    {
        var line = Tag + id + " falló: " + failure.Message;
        if (quiet) { }
        else if (level == LogLevel.Error) Log.Error(line);
        else Log.Warning(line);
        if (then != null) Log.Guard(then, failure, Tag + id + " onFailure");
    }
}

/// <summary>
/// One remote procedure call, typed: a routine yields on it, then reads <see cref="Ok"/> and <see cref="Value"/>.
/// The reply is read once, when the answer is in, by the caller's reader under the named envelope
/// (<see cref="ReplyReader.TryRead"/>); a failure of any kind runs the call's <see cref="OnFailure"/> once.
/// </summary>
internal sealed class ServerCall<T> : CustomWait
{
    readonly NakamaConnection.RpcRequest request;
    readonly Envelope envelope;
    readonly Func<JNode, T> read;
    readonly OnFailure onFailure;
    bool resolved;

    internal ServerCall(string id, NakamaConnection.RpcRequest request, Envelope envelope, Func<JNode, T> read, OnFailure onFailure)
    {
        Id = id;
        this.request = request;
        this.envelope = envelope;
        this.read = read;
        this.onFailure = onFailure;
    }

    public string Id { get; }

    /// <summary>The reply was read by the reader.</summary>
    public bool Ok { get; private set; }

    /// <summary>What the reader gave; default until <see cref="Ok"/>.</summary>
    public T Value { get; private set; } = default!;

    /// <summary>Why the call failed; null until it has and while it succeeds.</summary>
    public CallFailure? Failure { get; private set; }

    /// <summary>The reply's text as it came (empty after a transport failure), for the screens that log it.</summary>
    public string Text => request.downloadHandler.text;

    /// <summary>True once the answer is in and has been read (or has failed).</summary>
    public bool Done
    {
        get
        {
            if (request.KeepWaiting) return false;
            Resolve();
            return true;
        }
    }

    public override bool KeepWaiting => !Done;

    /// <summary>The call awaited instead of yielded on: done and read once the answer is in.</summary>
    public async Task<ServerCall<T>> AsTask()
    {
        await request.Completion;
        _ = Done;
        return this;
    }

    /// <summary>What the transport threw when the call got no answer (a direct call keeps it), for callers that report it.</summary>
    public Exception? TransportCause => request.Cause;

    void Resolve()
    {
        if (resolved) return;
        resolved = true;
        if (request.error != null)
        {
            Fail(new CallFailure(CallFault.Transport, request.error, request.responseCode, JNode.Missing));
            return;
        }
        var text = request.downloadHandler.text;
        T value = default!;
        if (envelope == Envelope.None)
        {
            Value = read(JNode.Missing);
            Ok = true;
            return;
        }
        if (ReplyReader.TryRead(text, envelope, body => value = read(body), onFailure.Tag + Id, out var failure, request.Parsed))
        {
            Value = value;
            Ok = true;
            return;
        }
        var root = ReplyReader.Parse(text) ?? JNode.Missing;
        Fail(failure.Fault == ReplyFault.Refused
            ? new CallFailure(CallFault.Refused, ReplyReader.Text(root["Message"]) ?? "Error", request.responseCode, root)
            : new CallFailure(CallFault.Unreadable, failure.Message, request.responseCode, root));
    }

    void Fail(CallFailure failure)
    {
        Failure = failure;
        onFailure.Run(Id, failure);
    }
}

/// <summary>
/// The game's one way to call the server: the procedure id, its payload, the reply's envelope, a reader of the
/// body to the caller's type and what a failure does. Built on <see cref="NakamaConnection.Rpc"/> (the session,
/// the transport, the retry of a lost session) and <see cref="ReplyReader.TryRead"/> (untrusted replies).
/// </summary>
internal static class ServerCall
{
    /// <summary>Starts the call; yield on it in a routine. A null or empty payload calls the procedure without one.</summary>
    public static ServerCall<T> Start<T>(string id, string? payload, Envelope envelope, Func<JNode, T> read, OnFailure onFailure) =>
        new(id, NakamaConnection.Rpc(id, payload), envelope, read, onFailure);

    /// <summary>
    /// A call sent at once, without waiting for a session (the connection's own calls: the player state's refresh,
    /// the name); with no session it fails at once.
    /// </summary>
    public static ServerCall<T> Direct<T>(string id, string? payload, Envelope envelope, Func<JNode, T> read, OnFailure onFailure) =>
        new(id, NakamaConnection.RpcNow(id, payload), envelope, read, onFailure);

    /// <summary>A call whose reader keeps the body as it came.</summary>
    public static ServerCall<JNode> Start(string id, string? payload, Envelope envelope, OnFailure onFailure) =>
        Start(id, payload, envelope, body => body, onFailure);

    /// <summary>A call whose reader keeps the body as it came, with a JSON payload.</summary>
    public static ServerCall<JNode> Start(string id, JNode payload, Envelope envelope, OnFailure onFailure) =>
        Start(id, payload.ToJson(), envelope, body => body, onFailure);

    /// <summary>
    /// The request classes' form (operations that take onOk and onError): the reader's value to
    /// <paramref name="onOk"/>; a reply that cannot be read gives <paramref name="onOk"/> the value of
    /// <paramref name="unread"/> (the class's own failure value: null, a record with its error key); a call that
    /// got no answer gives <paramref name="onError"/> the transport's text. Either failure writes the warning line.
    /// </summary>
    public static System.Collections.IEnumerator Request<T>(string id, string? payload, Envelope envelope, Func<JNode, T> read,
        Func<T> unread, string tag, Action<T>? onOk, Action<string>? onError)
    {
        var call = Start(id, payload, envelope, read, OnFailure.LogOnly(tag));
        yield return call;
        if (call.Ok) Log.Guard(onOk, call.Value, "onOk de " + id);
        else if (call.Failure!.Value.Fault == CallFault.Transport) Log.Guard(onError, call.Failure.Value.Message, "onError de " + id);
        else Log.Guard(onOk, unread(), "onOk de " + id);
    }

    /// <summary>The call as a routine: <paramref name="onOk"/> gets the reader's value; a failure has run its choice.</summary>
    public static System.Collections.IEnumerator Run<T>(string id, string? payload, Envelope envelope, Func<JNode, T> read,
        OnFailure onFailure, Action<T>? onOk)
    {
        var call = Start(id, payload, envelope, read, onFailure);
        yield return call;
        if (call.Ok && onOk != null) Log.Guard(onOk, call.Value, "onOk de " + id);
    }
}
