/*
 * Fixes when component callbacks, routines and destruction happen relative to a frame. Probes
 * append "name.Callback" entries to the journal J, and tests compare it before and after
 * Host.Step, clearing it to look at one stretch. Waking happens inside the call that adds or
 * activates, Start waits for the next frame, and Destroy waits for the frame's end unless
 * DestroyNow is used.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests : HostTest
{
    [Fact]
    public void Callbacks_run_in_the_fixed_order_and_start_waits_for_the_next_frame()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        // Both entries are there before any step: they ran inside AddComponent.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, J);
        Host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.OnGui" }, J);
        J.Clear();
        EngineObject.Destroy(p.SceneObject);
        Assert.Empty(J); // deferred
        Host.Step();
        // The object still gets its whole last frame; it is disabled and destroyed after OnGui.
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnGui", "p.OnDisable", "p.OnDestroy" }, J);
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame()
    {
        var adder = Make<AddsInUpdate>("adder");
        Host.Step();
        Assert.Contains("late.Awake", J);
        Assert.DoesNotContain("late.Start", J);
        J.Clear();
        Host.Step();
        // Start comes first in the new frame, ahead of the updates.
        Assert.Equal("late.Start", J[0]);
        Assert.Contains("late.Update", J);
    }

    class AddsInUpdate : Component
    {
        /// <summary>
        /// Without this flag a further "late" object would be made in each frame and the journal
        /// would hold several.
        /// </summary>
        bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            new SceneObject("late").AddComponent<NamedProbe>();
        }
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disable_stops_updates()
    {
        var o = new SceneObject("o");
        // Switched off before the component is added, so waking is put off until the activation
        // below.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        Assert.Empty(J);
        Host.Step();
        Assert.Empty(J);
        o.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, J);
        Host.Step();
        J.Clear();
        p.Enabled = false;
        Assert.Equal(new[] { "p.OnDisable" }, J);
        Host.Step();
        Assert.Equal(new[] { "p.OnDisable" }, J);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_its_routines_end()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var p = child.AddComponent<Probe>();
        // Kept to show the contrast with disabling a component: deactivating the object, even
        // through its parent, ends the routine and reactivating does not bring it back.
        var r = p.StartRoutine(Forever());
        Host.Step();
        Assert.True(r!.IsRunning);
        J.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "p.OnDisable" }, J);
        Assert.True(r.IsDone);
        parent.SetActive(true);
        Assert.Equal("p.OnEnable", J[^1]);
        Assert.True(r.IsDone); // ended for good, not paused
    }

    static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        var p = Make<Probe>("o");
        int steps = 0;
        var r = p.StartRoutine(Count(() => steps++));
        p.Enabled = false;
        Host.Step(3);
        Assert.True(r!.IsRunning);
        // The routine runs to its first yield inside StartRoutine and once in each of the three
        // steps: 1 + 3 = 4.
        Assert.Equal(4, steps);
    }

    static IEnumerator Count(Action a)
    {
        while (true) { a(); yield return null; }
    }

    [Fact]
    public void Destroyed_objects_test_as_gone_but_stay_readable_until_the_end_of_the_frame()
    {
        var p = Make<Probe>("doomed");
        var o = p.SceneObject;
        EngineObject.Destroy(o);
        // The comparison with null is overloaded and reports a destroyed object as null; until the
        // frame ends the object still counts as existing.
        Assert.True(o != null);
        Assert.Equal("doomed", o!.Name);
        Host.Step();
        Assert.True(o == null);
        Assert.True(p == null);
        Assert.False(o);
        SceneObject? held = o;
        // A pattern match looks at the bare reference, which stays non-null after destruction, so
        // IsDestroyed has to be asked as well.
        Assert.Null(held is { IsDestroyed: false } ? held : null);
        Assert.Null(SceneObject.Find("doomed"));
    }

    [Fact]
    public void Destroy_after_seconds_uses_game_time()
    {
        var p = Make<Probe>("later");
        EngineObject.Destroy(p.SceneObject, 0.5f);
        Time.Scale = 0;
        // With the scale at 0 these 60 steps add nothing to the delay. Afterwards 29 steps are too
        // few for 0.5 s and 31 are enough.
        Host.Step(60);
        Assert.True(p != null);
        Time.Scale = 1;
        Host.Step(29);
        Assert.True(p != null);
        Host.Step(2);
        Assert.True(p == null);
    }

    [Fact]
    public void Destroy_now_runs_the_destroy_callbacks_inside_the_call()
    {
        var p = Make<Probe>("now");
        J.Clear();
        EngineObject.DestroyNow(p.SceneObject);
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, J);
        Assert.True(p == null);
    }

    [Fact]
    public void An_exception_ends_only_that_call_and_the_frame_goes_on()
    {
        using var logged = Log.Capture();
        // Made before the good one, whose Update must run in both frames all the same.
        Make<Throws>("bad");
        var p = Make<Probe>("good");
        Host.Step(2);
        Assert.Equal(2, J.Count(x => x == "p.Update"));
        Assert.True(logged.Contains("Throws.Update on 'bad'", LogLevel.Error));
        Assert.True(logged.Contains("boom", LogLevel.Error));
    }

    class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Idle_components_are_not_scheduled()
    {
        for (int i = 0; i < 100; i++) Make<Idle>("idle" + i);
        Host.Step();
        // A hundred live components leave the count at 0, so it does not follow how many exist.
        Assert.Equal(0, Host.ScheduledUpdateCount);
    }
}
