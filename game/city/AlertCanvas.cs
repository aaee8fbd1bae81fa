using Engine;

namespace XOL.Buildings;

/// <summary>The building alert panel. Until the panels are built, filling it shows nothing.</summary>
public sealed class AlertCanvas : Component
{
    /// <summary>Fills the panel with the building kind's name and the alert text.</summary>
    public void SetDetails(BuildingType tipo, string texto, int indice) { }
}
