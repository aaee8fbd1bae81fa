namespace Engine;

/// <summary>
/// An asynchronous scene operation. Progress goes to 0.9 after at least one frame and holds there
/// while <see cref="AllowActivation"/> is false; activation happens in a later frame, then progress is 1.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, bool additive, bool unload)
    {
        SceneName = sceneName;
        Additive = additive;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public bool Additive { get; }
    public bool IsUnload { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    /// <summary>Kept for callers that set it; loads here are not prioritised.</summary>
    public int Priority { get; set; }
    /// <summary>Set when the load failed (unknown scene, or a failure injected by a test).</summary>
    public string? Error { get; internal set; }

    internal int RequestFrame;
    internal int ReadyFrame = -1;
    internal bool Synchronous;

    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted()
    {
        Log.Guard(Completed, this, "SceneLoad.Completed");
    }
}
