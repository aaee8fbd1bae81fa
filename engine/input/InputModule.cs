using System.Numerics;

namespace Engine;

/// <summary>Samples the host's input source at the start of every frame.</summary>
public static class InputModule
{
    public static void Install(EngineHost host)
    {
        var state = host.Service<InputState>();
        host.AddPhaseHandler(FramePhase.Input, () =>
            state.Sample(host.Clock.FrameCount, new Vector2(host.ScreenState.Width * 0.5f, host.ScreenState.Height * 0.5f), host.Clock.UnscaledTimeExact));
    }
}
