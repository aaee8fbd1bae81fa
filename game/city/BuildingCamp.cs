namespace XOL.Buildings;

/// <summary>The camp building, where troops are recruited. The tutorial and the advisor find the camp by this class.</summary>
public sealed class BuildingCamp : Building
{
}
