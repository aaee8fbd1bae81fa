using Engine;

/// <summary>The city information screen. Until it is built, opening it does nothing.</summary>
public sealed class CityInfoScreen : Component
{
    /// <summary>Opens the city information screen.</summary>
    public static void Open() { }
}
