using Engine;
using Engine.UI;
using XOL.UI;

/// <summary>The older detail-on-press probe: a press on its collider shows the detail canvas unless the pointer is over the UI.</summary>
public sealed class ClickableObjects : Component, IPointerPressHandler3D
{
    public Canvas? buildingDetail;
    public SceneObject? particleObj;
    public SceneObject? particle;
    public Text? nameTxt;

    public void OnPointerPress3D(PointerEvent3D e)
    {
        if (UiPointer.IsOverUI()) return;
        buildingDetail?.SceneObject.SetActive(true);
    }

    public void Onclick_Upgrade() { }

    public void ShowDetails() { }
}
