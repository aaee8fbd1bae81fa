using Engine;

namespace XOL.Screens;

/// <summary>
/// The federation screen, drawn inside the city canvas. An active object carrying it means the screen is open.
/// Until the screen is built, opening it does nothing.
/// </summary>
public sealed class FederationScreen : Component
{
    /// <summary>Opens a new federation screen over the city canvas.</summary>
    public static void Open() { }
}
