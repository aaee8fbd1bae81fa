using Engine;

/// <summary>
/// The flat world map, an overlay of its own. An active object carrying it means it is open. Until it is
/// built, opening it does nothing.
/// </summary>
public sealed class WorldMapScreen : Component
{
    /// <summary>Opens the flat world map around the player's city.</summary>
    public static void Open() { }

    /// <summary>Opens the flat map on the card of the platform with that id.</summary>
    public static void AbrirFichaDePlataforma(string id) { }

    /// <summary>Opens the flat map on the card of the first territorial flag of that platform.</summary>
    public static void AbrirFichaDeBandera(string id) { }
}
