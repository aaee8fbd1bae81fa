namespace Engine.UI;

/// <summary>Lets the pointer hit the graphics of its canvas (and of nested canvases without a raycaster of their own).</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Whether graphics behind the camera plane or reversed still hit (kept for callers).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
