namespace Engine;

/// <summary>
/// Runs the components' OnGui in one pass per frame (at time scale 0 too), after the 3D scene and the
/// UI canvases: input is read from the frame's state, and the commands are recorded, then drawn.
/// </summary>
public static class GuiModule
{
    public static void Install(EngineHost host)
    {
        var gui = host.Service<GuiState>();
        var input = host.Service<InputState>();
        host.AddPhaseHandler(FramePhase.Gui, () =>
        {
            gui.BeginFrame(input, host.ScreenState.Height);
            host.CallOnGui();
            gui.EndFrame();
        });
    }
}
