using Engine;
using Engine.UI;

namespace XOL.Buildings;

/// <summary>A farm's 2D collect badge: it carries the fill stage as its icon's colour; the 3D marker is what shows.</summary>
public sealed class CollectBtn : Component
{
    public static readonly Color[] StageColors = [new(1f, 0.88f, 0.55f, 1f), new(1f, 0.76f, 0.3f, 1f), new(1f, 0.55f, 0.18f, 1f)];

    public Sprite? firstCollect, secCollect, thirdCollect;
    public Image? imgComponent;
    public Image? iconComponent;

    public void ChangeSprite(int index)
    {
        if (imgComponent != null) imgComponent.Sprite = firstCollect;
        if (iconComponent != null) iconComponent.Color = StageColors[Math.Clamp(index, 0, 2)];
        imgComponent?.SceneObject.SetActive(true);
    }

    public void OnResouceCollect()
    {
        if (imgComponent != null) imgComponent.Sprite = firstCollect;
        if (iconComponent != null) iconComponent.Color = StageColors[0];
        imgComponent?.SceneObject.SetActive(false);
    }
}
