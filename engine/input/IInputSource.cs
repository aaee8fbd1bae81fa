namespace Engine;

/// <summary>
/// Where a host's input comes from: the window's devices or a test script. Called once per frame in
/// the Input phase to fill the frame's raw state.
/// </summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}
