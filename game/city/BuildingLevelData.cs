using XOL;

/// <summary>The main hall's level counter the detail table picks the main hall's row by; it starts at 1.</summary>
public static class BuildingLevelData
{
    public static int mh_Level { get => GameState.Current.Records<Registro>().Nivel; private set => GameState.Current.Records<Registro>().Nivel = value; }

    public static void upgrade_MHData() => mh_Level++;

    internal sealed class Registro
    {
        public int Nivel = 1;
    }
}
