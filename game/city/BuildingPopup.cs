using Engine;
using XOL.Buildings;

/// <summary>The close button of a building's bubble menu.</summary>
public sealed class BuildingPopup : Component
{
    public Building? building;
    public SceneObject? upgrade;

    public void OnCloseButtonClick() => building?.DisablePopUp();
}
