using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The per-frame call lists. A component joins only the lists of callbacks its type overrides,
/// so thousands of idle components cost nothing per frame. Removal leaves a hole that is
/// compacted at the end of the frame, which keeps call order stable and removal O(1).
/// </summary>
internal sealed class FrameLists
{
    [Flags]
    enum Callbacks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, OnGui = 8 }

    // Read on every component added: a lock-free lookup, filled once per type.
    static readonly ConcurrentDictionary<Type, Callbacks> overrides = new();

    readonly SlotList update = new(), late = new(), fixedStep = new(), gui = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> startBatch = new();

    static Callbacks OverridesOf(Type t) => overrides.TryGetValue(t, out var f) ? f : overrides.GetOrAdd(t, Find);

    static Callbacks Find(Type t)
    {
        var f = Callbacks.None;
        if (Overrides(t, nameof(Component.Update))) f |= Callbacks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) f |= Callbacks.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) f |= Callbacks.FixedUpdate;
        if (Overrides(t, nameof(Component.OnGui))) f |= Callbacks.OnGui;
        return f;
    }

    static bool Overrides(Type t, string method)
        => t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public void Register(Component c)
    {
        c.registered = true;
        var f = OverridesOf(c.GetType());
        if ((f & Callbacks.Update) != 0) c.updateSlot = update.Add(c);
        if ((f & Callbacks.LateUpdate) != 0) c.lateSlot = late.Add(c);
        if ((f & Callbacks.FixedUpdate) != 0) c.fixedSlot = fixedStep.Add(c);
        if ((f & Callbacks.OnGui) != 0) c.guiSlot = gui.Add(c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    public void Unregister(Component c)
    {
        c.registered = false;
        if (c.updateSlot >= 0) { update.Remove(c.updateSlot); c.updateSlot = -1; }
        if (c.lateSlot >= 0) { late.Remove(c.lateSlot); c.lateSlot = -1; }
        if (c.fixedSlot >= 0) { fixedStep.Remove(c.fixedSlot); c.fixedSlot = -1; }
        if (c.guiSlot >= 0) { gui.Remove(c.guiSlot); c.guiSlot = -1; }
    }

    /// <summary>Runs Start for everything queued before this call; components added during it start next frame.</summary>
    public void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in startBatch)
        {
            c.startQueued = false;
            if (c.IsDestroyed || c.started) continue;
            if (!c.registered) continue; // re-queued when enabled again
            c.started = true;
            Lifecycle.Call(c, "Start", x => x.Start());
        }
        startBatch.Clear();
    }

    public int UpdateCount => update.Live;

    public void RunUpdate() => update.Run(static c => c.Update(), "Update");
    public void RunLateUpdate() => late.Run(static c => c.LateUpdate(), "LateUpdate");
    public void RunFixedUpdate() => fixedStep.Run(static c => c.FixedUpdate(), "FixedUpdate");
    public void RunOnGui() => gui.Run(static c => c.OnGui(), "OnGui");

    public void Compact()
    {
        update.Compact(static (c, i) => c.updateSlot = i);
        late.Compact(static (c, i) => c.lateSlot = i);
        fixedStep.Compact(static (c, i) => c.fixedSlot = i);
        gui.Compact(static (c, i) => c.guiSlot = i);
    }

    sealed class SlotList
    {
        Component?[] items = new Component?[64];
        int count, holes;

        public int Live => count - holes;

        public int Add(Component c)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count] = c;
            return count++;
        }

        public void Remove(int slot)
        {
            items[slot] = null;
            holes++;
        }

        Func<Component, string>? context;

        public void Run(Action<Component> call, string name)
        {
            int n = count; // components added during the pass wait for the next frame
            // Each list runs one callback: its context is made once, its text only when the callback threw.
            var where = context ??= Where(name);
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null || !c.started) continue;
                Log.Guard(call, c, where);
            }
        }

        // Its own method, so that a pass that finds the context made captures nothing.
        static Func<Component, string> Where(string name) => x => $"{x.GetType().Name}.{name} on '{x.SceneObject?.Name}'";

        public void Compact(Action<Component, int> setSlot)
        {
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                items[w] = c;
                setSlot(c, w);
                w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}
