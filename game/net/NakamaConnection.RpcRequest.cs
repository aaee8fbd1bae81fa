using Engine;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>
    /// The handle of one remote procedure call; a routine waits on it until it is done. It completes exactly
    /// once: <c>error</c> null and <c>responseCode</c> 200 on success, else the failure text (never empty) and code.
    /// </summary>
    public sealed class RpcRequest : CustomWait
    {
        bool done;

        public string? error { get; private set; }
        public long responseCode { get; private set; }
        public TextHandler downloadHandler { get; } = new();

        public bool keepWaiting => !done;
        public override bool KeepWaiting => !done;

        readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Completes when the call is done, for code that awaits instead of yielding (the sign-in).</summary>
        internal Task Completion => completion.Task;

        /// <summary>What the transport threw, when the call failed there and the starter kept it.</summary>
        internal Exception? Cause { get; private set; }

        /// <summary>The reply text as JSON when it was read already (off the frame loop); null otherwise.</summary>
        internal JNode? Parsed { get; private set; }

        internal void Succeed(string? payload, JNode? parsed = null)
        {
            if (done) return;
            responseCode = 200;
            downloadHandler.text = payload ?? "";
            Parsed = parsed;
            done = true;
            completion.TrySetResult();
        }

        internal void Fail(string? message, long code, Exception? cause = null)
        {
            if (done) return;
            error = string.IsNullOrEmpty(message) ? "Error" : message;
            responseCode = code;
            Cause = cause;
            done = true;
            completion.TrySetResult();
        }

        /// <summary>Holds the reply text; empty until success.</summary>
        public sealed class TextHandler
        {
            public string text { get; internal set; } = "";
        }
    }
}
