namespace XOL.Buildings;

/// <summary>The base of the production buildings.</summary>
public class BuildingFarmBase : Building
{
}
