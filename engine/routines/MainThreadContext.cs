using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Synchronisation context of the engine's main thread: continuations of awaited tasks and socket
/// events posted from other threads are queued here and run in the frame's routine phase.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback, object?)> queue = new();

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Run(Action action) => queue.Enqueue((static s => ((Action)s!)(), action));

    public int Pending => queue.Count;

    /// <summary>Runs what was queued before the call; work queued while pumping waits for the next pump.</summary>
    internal void Pump()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var item))
        {
            Log.Guard(static it => it.Item1(it.Item2), item, "Main-thread continuation");
        }
    }
}
