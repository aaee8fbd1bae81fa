/*
 * Starts routines and steps them again once their waits are over. Start runs the first step at
 * once; ResumeDue and ResumeEndOfFrame do the later ones, then Sweep drops finished routines from
 * both the live list and their owner's list.
 */
using System.Collections;

namespace Engine;

/// <summary>Owns every live routine and resumes them in the frame's routine and end-of-frame phases.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> live = new();
    readonly List<Routine> endOfFrame = new();
    readonly Clock clock;

    public RoutineScheduler(Clock clock) => this.clock = clock;

    public int Count => live.Count;

    public Routine? Start(Component owner, IEnumerator body)
    {
        if (!EngineObject.IsAlive(owner) || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner?.SceneObject?.Name}' is inactive or destroyed");
            return null;
        }
        var r = new Routine(owner, body);
        (owner.routines ??= new List<Routine>(2)).Add(r);
        r.Step(clock);
        // A routine that ends within its first step never enters the live list, yet the caller
        // still gets it, already done.
        if (!r.IsDone) live.Add(r);
        else owner.routines.Remove(r);
        return r;
    }

    public void ResumeDue()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var r = live[i];
            if (r.IsDone || !r.IsReady(clock)) continue;
            r.Step(clock);
        }
        Sweep();
    }

    public void ResumeEndOfFrame()
    {
        // Collected first because a step may start routines, and adding to live during this
        // enumeration would throw.
        foreach (var r in live)
            if (!r.IsDone && r.WaitsForEndOfFrame) endOfFrame.Add(r);
        foreach (var r in endOfFrame) r.Step(clock);
        endOfFrame.Clear();
        Sweep();
    }

    void Sweep()
    {
        // Compacts in place, keeping order: with B done, [A, B, C] becomes [A, C].
        int w = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (r.IsDone) { r.Owner.routines?.Remove(r); continue; }
            live[w++] = r;
        }
        if (w < live.Count) live.RemoveRange(w, live.Count - w);
    }
}
