using Engine;

namespace XOL.UI;

/// <summary>Fills the food screen (amount, icon and the food crates held). Until it is built, refreshing does nothing.</summary>
public sealed class ZeqFoodResources : Component
{
    public void RefreshData() { }
}
