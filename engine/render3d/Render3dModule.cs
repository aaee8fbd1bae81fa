namespace Engine;

/// <summary>The 3D module in every host: its state, the per-frame draw queue and the placeholder models.</summary>
internal static class Render3dModule
{
    public static void Install(EngineHost host)
    {
        var state = host.Service<Render3dState>();
        PlaceholderModels.RegisterExamples();
        // Instanced draws queued during a frame are drawn by every camera of that frame, then dropped
        // when the next frame starts.
        host.AddPhaseHandler(FramePhase.Input, () => state.instanced.Clear());
        // Collider taps and world-space canvases see the world through the main camera.
        host.Service<ColliderPointer>().ScreenPointToRay = MainCameraRay;
        host.Service<UI.UiState>().DefaultEventCamera = () => Camera.Main;
    }

    static Ray? MainCameraRay(System.Numerics.Vector2 screen) => Camera.Main is { } c ? c.ScreenPointToRay(screen) : null;
}
