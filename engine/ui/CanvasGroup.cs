namespace Engine.UI;

/// <summary>
/// Alpha that multiplies everything below; interactable off disables the selectables below; blocks raycasts off
/// makes the subtree transparent to hits. Ignore parent groups stops the walk here.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    bool interactable = true, ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable
    {
        get => interactable;
        set { if (interactable != value) { interactable = value; Changed(); } }
    }

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set { if (ignoreParentGroups != value) { ignoreParentGroups = value; Changed(); } }
    }

    // The selectables below keep the groups' answer while the tree's version holds.
    static void Changed()
    {
        if (EngineHost.Current is { } host) host.Live.Version++;
    }

    /// <summary>The product of the group alphas above a node, itself included.</summary>
    public static float AlphaOf(Transform t)
    {
        float a = 1f;
        for (var n = t; n != null; n = n.Parent)
        {
            if (n.SceneObject.canvasGroups == 0) continue;
            var comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g.alpha;
                    if (g.IgnoreParentGroups) return a;
                }
        }
        return a;
    }

    /// <summary>Whether the groups above a node let its selectables work.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var n = t; n != null; n = n.Parent)
        {
            if (n.SceneObject.canvasGroups == 0) continue;
            var comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }
}
