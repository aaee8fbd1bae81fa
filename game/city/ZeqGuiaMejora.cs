/// <summary>Leads the player to a building's upgrade panel. Until the panels are built it opens nothing.</summary>
public static class ZeqGuiaMejora
{
    /// <summary>Opens the upgrade panel of the building of that type name; true when it opened.</summary>
    public static bool IrA(string tipo) => false;
}
