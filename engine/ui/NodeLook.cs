namespace Engine.UI;

/// <summary>
/// How a UI node draws, from its components: the alpha its canvas groups leave, whether it clips its children
/// (a rect mask or mask) and hides its own graphic, and the input field or scroll view it is. Read the same way by
/// the window's renderer and by the readability check, so the check sees what is drawn.
/// </summary>
internal struct NodeLook
{
    public float Alpha;
    public bool Clips, HideGraphic;
    public InputField? Field;
    public ScrollRect? Scroll;

    /// <summary>False when the node draws nothing here: inactive, or a nested canvas drawn as a layer of its own.</summary>
    public static bool Read(SceneObject so, bool layerRoot, float alpha, out NodeLook look)
    {
        look = default;
        if (!so.ActiveInHierarchy) return false;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas canvas when !layerRoot:
                    if (!canvas.Enabled || canvas.IsLayer) return false;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    look.Clips = true;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    look.Clips = true;
                    look.HideGraphic |= !m.ShowMaskGraphic;
                    break;
                case InputField f when f.IsActiveAndEnabled:
                    look.Field = f;
                    break;
                case ScrollRect s when s.IsActiveAndEnabled:
                    look.Scroll = s;
                    break;
            }
        }
        look.Alpha = alpha;
        return true;
    }
}
