/*
 * Drives coroutines, timed invokes and awaited tasks by hand, one frame at a time, on the host
 * supplied by HostTest. Most tests start an iterator on a shared Probe, advance with Host.Step or
 * Host.Advance, and compare a list of text lines written before and after each wait. A routine
 * runs up to its first yield inside StartRoutine, so start lines appear before any frame has
 * passed. Faults are checked through a log capture, and ordering against component callbacks
 * through the probe journal.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests : HostTest
{
    readonly Probe owner;
    readonly List<string> log = new();

    /// <summary>
    /// The base constructor has already built the host when this runs. xUnit makes a new instance
    /// for each test case, so owner and log start fresh.
    /// </summary>
    public RoutineTests() => owner = Make<Probe>("owner");

    /// <summary>
    /// Yields once on the given wait. One line in the log therefore means the routine is still
    /// waiting, and two mean it has resumed; the name tells concurrent routines apart.
    /// </summary>
    IEnumerator Body(object? wait, string name = "r")
    {
        log.Add(name + ":start");
        yield return wait;
        log.Add(name + ":resumed@" + Time.FrameCount);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        owner.StartRoutine(Body(null));
        Assert.Equal(new[] { "r:start" }, log);
    }

    /// <summary>
    /// Half a second is expected to take 30 frames, which corresponds to a step of about 1/60
    /// second.
    /// </summary>
    public static TheoryData<string, int> FrameWaits => new()
    {
        { "null", 1 },
        { "seconds-0.5", 30 },
        { "real-0.5", 30 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void Waits_resume_after_the_expected_number_of_frames(string kind, int frames)
    {
        object? wait = kind switch
        {
            "null" => null,
            "seconds-0.5" => new WaitSeconds(0.5f),
            "real-0.5" => new WaitRealSeconds(0.5f),
            _ => throw new ArgumentException(kind),
        };
        owner.StartRoutine(Body(wait));
        // Stops one frame short of the expected count to prove the routine is still waiting, then
        // steps two more, leaving one frame of slack for rounding. For 30 frames that means
        // waiting after 29 and resumed by 31; for null it steps 0 and then 2.
        Host.Step(frames - 1);
        Assert.Single(log);
        Host.Step(2);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Game_time_waits_stall_at_time_scale_zero_but_real_time_waits_do_not()
    {
        // At scale zero game time stands still, so 30 frames are ample for the real-time wait of
        // 0.1 second yet never finish the game-time one. Once the scale is back at 1, about 6
        // frames are enough, and 10 are given.
        Time.Scale = 0;
        owner.StartRoutine(Body(new WaitSeconds(0.1f), "game"));
        owner.StartRoutine(Body(new WaitRealSeconds(0.1f), "real"));
        Host.Step(30);
        Assert.Contains(log, l => l.StartsWith("real:resumed"));
        Assert.DoesNotContain(log, l => l.StartsWith("game:resumed"));
        Time.Scale = 1;
        Host.Step(10);
        Assert.Contains(log, l => l.StartsWith("game:resumed"));
    }

    [Fact]
    public void Until_while_custom_task_and_routine_waits()
    {
        bool flag = false;
        var tcs = new TaskCompletionSource();
        var gate = new Gate();
        owner.StartRoutine(Body(new WaitUntil(() => flag), "until"));
        owner.StartRoutine(Body(new WaitWhile(() => !flag), "while"));
        owner.StartRoutine(Body(gate, "custom"));
        owner.StartRoutine(Body(tcs.Task, "task"));
        // The handle returned by StartRoutine can itself be yielded, so "outer" stays suspended
        // until "inner" has finished.
        var inner = owner.StartRoutine(Body(new WaitSeconds(1), "inner"));
        owner.StartRoutine(Body(inner, "outer"));
        Host.Step(5);
        // Six start lines and nothing else: after five frames none of the waits has ended.
        Assert.Equal(6, log.Count);
        flag = true;
        gate.Open = true;
        tcs.SetResult();
        Host.Step();
        Assert.Contains(log, l => l.StartsWith("until:resumed"));
        Assert.Contains(log, l => l.StartsWith("while:resumed"));
        Assert.Contains(log, l => l.StartsWith("custom:resumed"));
        Assert.Contains(log, l => l.StartsWith("task:resumed"));
        // Only six of the roughly 60 frames that "inner" needs have passed here, so "outer" must
        // still be waiting. The 60 further frames below let both finish.
        Assert.DoesNotContain(log, l => l.StartsWith("outer:resumed"));
        Host.Step(60);
        Assert.Contains(log, l => l.StartsWith("outer:resumed"));
    }

    /// <summary>
    /// Keeps a routine waiting for as long as Open is false; the condition is read again as frames
    /// pass, so setting the field is enough to release it.
    /// </summary>
    sealed class Gate : CustomWait
    {
        public bool Open;
        public override bool KeepWaiting => !Open;
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_after_late_update()
    {
        owner.StartRoutine(EndOfFrame());
        Host.Step();
        int late = J.IndexOf("p.LateUpdate");
        int eof = J.IndexOf("eof");
        // IndexOf gives -1 for a missing entry, so late is checked on its own; otherwise a frame
        // without LateUpdate would still satisfy eof > late.
        Assert.True(late >= 0 && eof > late, string.Join(",", J));
    }

    static IEnumerator EndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        Probe.Journal.Add("eof");
    }

    [Fact]
    public void Nested_enumerators_run_inline_and_stop_ends_a_routine_for_good()
    {
        var r = owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, log);
        // One frame ends the inner wait and also carries the outer iterator to its end, so
        // returning from a nested enumerator costs no extra frame.
        Host.Step();
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done" }, log);
        Assert.True(r!.IsDone);

        var loop = owner.StartRoutine(Count(() => log.Add("tick")));
        // The loop has already ticked once inside StartRoutine. Stopping it before any frame
        // leaves the count at 1 after three steps.
        owner.StopRoutine(loop);
        Host.Step(3);
        Assert.Equal(1, log.Count(x => x == "tick"));
    }

    IEnumerator Outer()
    {
        log.Add("outer");
        yield return Inner();
        log.Add("outer-done");
    }

    IEnumerator Inner()
    {
        log.Add("inner");
        yield return null;
        log.Add("inner-done");
    }

    /// <summary>
    /// Runs the action once per resume and has no end of its own, so it stops only when the routine
    /// is stopped or its action throws.
    /// </summary>
    static IEnumerator Count(Action a)
    {
        while (true) { a(); yield return null; }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_alone()
    {
        using var logged = Log.Capture();
        var bad = owner.StartRoutine(Throwing());
        var good = owner.StartRoutine(Count(() => log.Add("tick")));
        Host.Step(2);
        Assert.True(bad!.IsDone);
        // The ticking routine started after the failing one and shares its owner, so it shows that
        // a fault ends neither the owner's other routines nor the frame.
        Assert.True(good!.IsRunning);
        Assert.True(logged.Contains("kaput"));
    }

    sealed class ThrowingWait : CustomWait
    {
        public override bool KeepWaiting => throw new InvalidOperationException("wait kaput");
    }

    [Theory]
    [InlineData("until")]
    [InlineData("while")]
    [InlineData("custom")]
    public void A_throwing_wait_condition_ends_only_its_routine_and_is_logged(string kind)
    {
        using var capture = Log.Capture();
        object wait = kind switch
        {
            "until" => new WaitUntil(() => throw new InvalidOperationException("wait kaput")),
            "while" => new WaitWhile(() => throw new InvalidOperationException("wait kaput")),
            _ => new ThrowingWait(),
        };
        var bad = owner.StartRoutine(Body(wait, "bad"));
        // Resumes within the five frames stepped below, proving that other waits are still
        // evaluated after the faulty condition has thrown.
        var good = owner.StartRoutine(Body(new WaitUntil(() => Time.FrameCount >= 3), "good"));
        Host.Step(5);

        Assert.True(bad!.IsDone);
        Assert.DoesNotContain(log, l => l.StartsWith("bad:resumed"));
        Assert.Contains(log, l => l.StartsWith("good:resumed"));
        // Exactly one error over five frames shows that the failed condition is not evaluated
        // again on later frames. The message names the owner's type, Probe.
        var error = Assert.Single(capture.AtLeast(LogLevel.Error));
        Assert.StartsWith("Wait of a routine of Probe: System.InvalidOperationException: wait kaput", error.Message);
    }

    static IEnumerator Throwing()
    {
        // Gets past the StartRoutine call first, so the exception is thrown while a frame is being
        // stepped.
        yield return null;
        throw new Exception("kaput");
    }

    [Fact]
    public void Starting_on_an_inactive_object_warns_and_returns_nothing()
    {
        using var logged = Log.Capture();
        owner.SceneObject.SetActive(false);
        Assert.Null(owner.StartRoutine(Body(null)));
        Assert.True(logged.Contains("Routine not started", LogLevel.Warning));
    }

    [Fact]
    public void Invokes_repeat_in_game_time_and_can_cancel_themselves()
    {
        int calls = 0;
        // Declared before the call so that the lambda can capture it. It is assigned when
        // InvokeRepeating returns, and the first call comes a game second later, so it is set by
        // then.
        Invoke? inv = null;
        inv = owner.InvokeRepeating(() => { if (++calls == 3) inv!.Cancel(); }, 1f, 0.5f);
        Host.Advance(0.9f);
        Assert.Equal(0, calls);
        // Brings game time to about 1.05 seconds, past the first call at 1 and short of the second
        // at 1.5. The five seconds at scale zero add nothing; afterwards calls two and three
        // follow, and the third cancels the rest.
        Host.Advance(0.15f);
        Assert.Equal(1, calls);
        Time.Scale = 0;
        Host.Advance(5);
        Assert.Equal(1, calls);
        Time.Scale = 1;
        Host.Advance(5);
        Assert.Equal(3, calls);
        Assert.False(owner.IsInvoking());
    }

    [Fact]
    public void Invokes_end_with_their_object()
    {
        int calls = 0;
        owner.Invoke(() => calls++, 0.1f);
        // Destroyed before the 0.1 second delay has run out, so the pending call is dropped with
        // its owner.
        EngineObject.Destroy(owner.SceneObject);
        Host.Advance(1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Awaited_continuations_resume_on_the_frame_pump()
    {
        var tcs = new TaskCompletionSource<int>();
        int? seen = null;
        // Taken on the thread that calls Host.Step, to be compared with the thread on which the
        // continuation really ran.
        int mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        Host.RunOnMain(async () =>
        {
            seen = await tcs.Task;
            ranOn = Environment.CurrentManagedThreadId;
        });
#pragma warning disable xUnit1031 // blocks on purpose: the result is set on a worker while this thread is not pumping
        Task.Run(() => tcs.SetResult(7)).Wait();
#pragma warning restore xUnit1031
        Assert.Null(seen); // queued, not run on the worker
        Host.Step();
        Assert.Equal(7, seen);
        Assert.Equal(mainThread, ranOn);
    }
}
