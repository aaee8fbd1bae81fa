using Engine;
using XOL;

/// <summary>
/// The flat world map, an overlay of its own. An active object carrying it means it is open. Until it is
/// built, opening it does nothing.
/// </summary>
public sealed partial class WorldMapScreen : Component
{
    /// <summary>Whether the flat map has learned the player's city from "player_city_get" in this game.</summary>
    public static bool playerCityKnown { get => GameState.Current.Records<CiudadConocida>().Known; set => GameState.Current.Records<CiudadConocida>().Known = value; }

    /// <summary>The player's city, in whole server cells, as the flat map last learned it.</summary>
    public static float playerCityX { get => GameState.Current.Records<CiudadConocida>().X; set => GameState.Current.Records<CiudadConocida>().X = value; }

    /// <inheritdoc cref="playerCityX"/>
    public static float playerCityY { get => GameState.Current.Records<CiudadConocida>().Y; set => GameState.Current.Records<CiudadConocida>().Y = value; }

    /// <summary>Opens the flat world map around the player's city.</summary>
    public static void Open() { }

    /// <summary>Opens the flat map on the card of the platform with that id.</summary>
    public static void AbrirFichaDePlataforma(string id) { }

    /// <summary>Opens the flat map on the card of the first territorial flag of that platform.</summary>
    public static void AbrirFichaDeBandera(string id) { }

    sealed class CiudadConocida
    {
        public bool Known;
        public float X, Y;
    }
}
