using Engine;

namespace XOL.Buildings;

/// <summary>
/// The component of every city building. The HUD, the tutorial, the advisor and the command tool find
/// buildings by this type and tap them through <see cref="OnClick"/>; the buildings' own behaviour comes
/// with the city.
/// </summary>
public class Building : Component
{
    public BuildingType buildingType;

    /// <summary>Shown closed: the city level is below the building's opening level.</summary>
    public bool cerrado;

    /// <summary>The bubble-menu panel, or none.</summary>
    public SceneObject? popupPanel;

    /// <summary>Set while the bubble menu shows.</summary>
    public bool dontshowPopup;

    /// <summary>Shows or hides the bubble menu.</summary>
    public virtual void EnablePopup() { }

    /// <summary>Closes the bubble menu.</summary>
    public virtual void DisablePopUp() { }

    /// <summary>A tap on the building.</summary>
    public virtual void OnClick() { }
}
