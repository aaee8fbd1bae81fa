namespace Engine;

/// <summary>Points of the frame where engine modules plug in their work.</summary>
public enum FramePhase
{
    /// <summary>Sample input for the frame (after the clocks advance).</summary>
    Input,
    /// <summary>After the late step: the UI layout pass.</summary>
    Layout,
    /// <summary>Cameras in depth order, then overlay canvases by sort order.</summary>
    Render,
    /// <summary>Immediate-mode GUI passes; a handler here drives the components' OnGui calls itself.</summary>
    Gui,
}
