using Engine;

namespace XOL.Buildings;

/// <summary>The building detail panel. Until the panels are built, filling it shows nothing.</summary>
public sealed class DetailCanvas : Component
{
    /// <summary>Fills the panel for a building kind: its table at <paramref name="indice"/> and the picture of <paramref name="modelo"/>.</summary>
    public void SetDetails(BuildingType tipo, string texto, List<string> lineas, int indice, Transform modelo) { }
}
