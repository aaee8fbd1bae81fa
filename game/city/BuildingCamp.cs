namespace XOL.Buildings;

/// <summary>The camp building, where troops are recruited; the tutorial and the advisor find the camp by this type.</summary>
public class BuildingCamp : Building
{
}
