namespace Engine.UI;

/// <summary>
/// Hooks the retained UI into a host: the layout pass runs after the late step of every frame, and the
/// collider pointer learns whether the UI is under the pointer.
/// </summary>
public static class UiModule
{
    public static void Install(EngineHost host)
    {
        var state = host.Service<UiState>();
        host.AddPhaseHandler(FramePhase.Layout, () => state.LayoutAll(force: false));
        host.Service<ColliderPointer>().PointerOverUi = () => UiPointer.IsOverUi();
    }
}
