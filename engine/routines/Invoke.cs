/*
 * Keeps delayed and repeating calls in one list and runs those whose game time has come. Add
 * stores an entry with its absolute due time, and RunDue makes one pass over the list. Cancelling
 * only clears IsActive; the entry leaves the list when a later RunDue sweeps.
 */
namespace Engine;

/// <summary>A delayed or repeating call on a component, in game time. Cancelled when its object is destroyed.</summary>
public sealed class Invoke
{
    internal Invoke(Component owner, Action action, string? name, double due, float period)
    {
        Owner = owner;
        Action = action;
        Name = name;
        Due = due;
        Period = period;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal Action Action { get; }
    internal double Due;
    internal float Period;
    public bool IsActive { get; internal set; } = true;

    public void Cancel() => IsActive = false;
}

internal sealed class InvokeScheduler
{
    readonly List<Invoke> items = new();
    readonly Clock clock;

    public InvokeScheduler(Clock clock) => this.clock = clock;

    public Invoke Add(Component owner, Action action, string? name, float delay, float period)
    {
        var inv = new Invoke(owner, action, name, clock.GameTimeExact + Math.Max(0, delay), period);
        items.Add(inv);
        return inv;
    }

    public void Cancel(Component owner, string? name)
    {
        // Only flags entries, because an action may cancel calls while RunDue is indexing the
        // list. A null name matches all of the owner's calls.
        foreach (var i in items)
            if (i.Owner == (object)owner && (name == null || i.Name == name)) i.IsActive = false;
    }

    public bool IsInvoking(Component owner, string? name)
    {
        foreach (var i in items)
            if (i.IsActive && i.Owner == (object)owner && (name == null || i.Name == name)) return true;
        return false;
    }

    public void RunDue()
    {
        // Calls added by a running action land past n and wait for the next pass.
        int n = items.Count;
        bool sweep = false;
        for (int k = 0; k < n; k++)
        {
            var inv = items[k];
            if (!inv.IsActive || inv.Owner.IsDestroyed) { inv.IsActive = false; sweep = true; continue; }
            if (clock.GameTimeExact < inv.Due) continue;
            // A negative period means one shot, ended before its action runs. A repeat runs at
            // most once per pass: due at 1.0 with period 0.5 and the clock at 2.2, it runs now and
            // is next due at 1.5.
            if (inv.Period < 0) inv.IsActive = false;
            else inv.Due += Math.Max(inv.Period, 1e-6);
            Log.Guard(static i => i.Action(), inv, static i => $"Invoke {i.Name ?? "call"} of {i.Owner.GetType().Name}");
            if (!inv.IsActive) sweep = true;
        }
        if (sweep) items.RemoveAll(i => !i.IsActive);
    }
}
