namespace Engine.UI;

/// <summary>
/// Clips the children to the shape of this object's graphic. The graphics used are plain rectangles, so the clip
/// is the rect, as with <see cref="RectMask"/>. <see cref="ShowMaskGraphic"/> off hides the graphic itself
/// (it still takes hits).
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;

    protected internal override void Awake()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
    }
}
