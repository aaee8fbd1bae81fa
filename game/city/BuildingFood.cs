/*
 * Supplies the food type, text key and messages to the inherited collection routine.
 */
namespace XOL.Buildings;

/// <summary>A food granary: collects "food".</summary>
public sealed class BuildingFood : BuildingFarmBase
{
    static readonly TextosDeRecogida Textos = new("BuildingFood: error al recoger food: ", "Error al recoger comida",
        "ZEQ-UI: BuildingFood recogido ", "food", "BuildingFood: error parseando respuesta: ");

    public override void Onclick_CollectResources()
    {
        // Named messages skip the press handler's minimum, so zero is stopped here.
        if (resourceValue != 0) StartRoutine(Recoger("food", "resource_food", Textos));
    }
}
