/*
 * Starts the inherited collection routine for one resource, with this building's own log and error
 * texts.
 */
namespace XOL.Buildings;

/// <summary>The liquid-oxygen refinery: collects "fuel".</summary>
public sealed class BuildingRefineary : BuildingFarmBase
{
    static readonly TextosDeRecogida Textos = new("BuildingRefineary: error al recoger oil: ", "Error al recoger oxígeno",
        "ZEQ-UI: BuildingRefineary recogido ", "fuel", "BuildingRefineary: error parseando respuesta: ");

    public override void Onclick_CollectResources()
    {
        // A resourceValue of zero starts no routine, so an empty refinery's click does nothing.
        if (resourceValue != 0) StartRoutine(Recoger("fuel", "resource_fuel", Textos));
    }
}
