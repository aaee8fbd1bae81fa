using Engine;

/// <summary>The palace's staged model. Until it is built, applying it does nothing.</summary>
public sealed class ZeqPalacioNuevo : Component
{
    /// <summary>Puts the palace model of the city level in place.</summary>
    public static void Aplicar() { }

    /// <summary>The palace stage of a city level: 1 up to level 3, then one more every three levels, 5 above 12.</summary>
    public static int Etapa(int level) => level <= 3 ? 1 : level <= 6 ? 2 : level <= 9 ? 3 : level <= 12 ? 4 : 5;

    /// <summary>A copy of the main hall's staged palace showing that stage, for a photo; none until the staged palace exists.</summary>
    public static SceneObject? CopiaParaFoto(int etapa) => null;
}
