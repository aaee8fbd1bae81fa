namespace Engine;

public abstract partial class EngineHost
{
    /// <summary>
    /// One frame, in this order:
    ///  1. clocks advance, input is sampled;
    ///  2. scene operations (async progress, activations, unloads) and their loaded notifications;
    ///  3. Start of every pending, enabled, active component;
    ///  4. fixed steps that are due;
    ///  5. Update;
    ///  6. routine resumptions, main-thread continuations, due invokes;
    ///  7. LateUpdate;
    ///  8. UI layout;
    ///  9. rendering (3D cameras by depth, then overlay canvases by sort order);
    /// 10. immediate-mode GUI;
    /// 11. routines waiting for the end of the frame;
    /// 12. deferred and due delayed destroys.
    /// An object marked for destruction stays fully alive until step 12.
    /// </summary>
    protected void RunFrame(float unscaledDelta, double? realtimeNow = null)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            Clock.BeginFrame(unscaledDelta, realtimeNow);
            RunPhase(FramePhase.Input);

            Scenes.Process(Clock.FrameCount);

            Lists.RunStarts();

            for (int n = Clock.TakeFixedSteps(); n > 0; n--) Lists.RunFixedUpdate();

            Lists.RunUpdate();

            Routines.ResumeDue();
            MainThread.Pump();
            Invokes.RunDue();

            Lists.RunLateUpdate();

            RunPhase(FramePhase.Layout);
            RunPhase(FramePhase.Render);

            if (HasPhaseHandlers(FramePhase.Gui)) RunPhase(FramePhase.Gui);
            else Lists.RunOnGui();

            Routines.ResumeEndOfFrame();

            Destroyer.Process();
            Lists.Compact();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Calls every component's OnGui once; the GUI module calls this for each of its passes.</summary>
    public void CallOnGui() => Lists.RunOnGui();
}
