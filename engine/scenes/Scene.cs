namespace Engine;

/// <summary>A loaded scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex, SceneKind kind = SceneKind.Normal)
    {
        Name = name;
        BuildIndex = buildIndex;
        Kind = kind;
    }

    internal enum SceneKind { Normal, Persistent, TemplateSpace }

    internal SceneKind Kind { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The persistent scene is valid but never one of the registered scenes.</summary>
    public bool IsValid => Kind != SceneKind.TemplateSpace && IsLoaded;
    public bool IsPersistent => Kind == SceneKind.Persistent;
    internal bool IsTemplateSpace => Kind == SceneKind.TemplateSpace;

    public IReadOnlyList<SceneObject> RootObjects => roots.ToArray();
    public int RootCount => roots.Count;

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o)
    {
        // Searched from the end: a new object is made a root and moved under its parent at once, so it is the last one.
        int i = roots.LastIndexOf(o);
        if (i >= 0) roots.RemoveAt(i);
    }

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
