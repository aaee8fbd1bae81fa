namespace Engine;

/// <summary>Runs the collider pointer callbacks right after input is sampled, before the frame's updates.</summary>
public static class PhysicsModule
{
    public static void Install(EngineHost host)
    {
        var input = host.Service<InputState>();
        var world = host.Service<PhysicsWorld>();
        var pointer = host.Service<ColliderPointer>();
        host.AddPhaseHandler(FramePhase.Input, () => pointer.Step(input, world));
    }
}
