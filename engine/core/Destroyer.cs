namespace Engine;

/// <summary>Deferred destruction: objects marked during the frame go in its last phase; delayed ones when due.</summary>
internal sealed class Destroyer
{
    readonly List<EngineObject> now = new();
    readonly List<(EngineObject obj, double due)> delayed = new();
    readonly Clock clock;

    public Destroyer(Clock clock) => this.clock = clock;

    public void Schedule(EngineObject o, float delay)
    {
        if (delay > 0) { delayed.Add((o, clock.GameTimeExact + delay)); return; }
        if (o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        now.Add(o);
    }

    public void Process()
    {
        if (delayed.Count > 0)
        {
            for (int i = delayed.Count - 1; i >= 0; i--)
            {
                if (delayed[i].due > clock.GameTimeExact) continue;
                var o = delayed[i].obj;
                delayed.RemoveAt(i);
                if (!o.IsDestroyPending) { o.IsDestroyPending = true; now.Add(o); }
            }
        }
        // Destroy callbacks may destroy more; keep going until nothing is left.
        for (int i = 0; i < now.Count; i++)
        {
            var o = now[i];
            if (o.IsDestroyed) continue;
            Log.Guard(static x => x.DestroyCore(), o, static x => $"Destroying '{x.Name}'");
        }
        now.Clear();
    }
}
