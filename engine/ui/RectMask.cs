namespace Engine.UI;

/// <summary>Clips the children to this rect (drawing by scissor, hits outside do not count). Masks nest by intersection.</summary>
public sealed class RectMask : Component
{
    protected internal override void Awake()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
    }
}
