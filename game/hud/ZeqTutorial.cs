using Engine;
using XOL;
using XOL.Data;

namespace XOL.Hud;

/// <summary>
/// The first-steps tutorial: an overlay that points at the next control or building to use. Other screens
/// report what the player did through <see cref="Marcar"/>; progress is saved per player.
/// </summary>
public sealed class ZeqTutorial : Component
{
    /// <summary>The preference key of the signed-in player's saved step.</summary>
    public static string ClavePaso => "tutorial.paso." + PlayerData.userID;

    /// <summary>The live overlay, or none.</summary>
    public static ZeqTutorial? yo { get => GameState.Current.Instance<ZeqTutorial>(); set => GameState.Current.SetInstance(value); }

    /// <summary>Records the event <paramref name="evento"/> and lets a live overlay advance past the steps it completes.</summary>
    public static void Marcar(string evento) { }

    /// <summary>Builds the overlay when the player should see it; true when it is up (or needs no start).</summary>
    public static bool Iniciar() => false;

    /// <summary>Starts the tutorial again from the first step.</summary>
    public static void Reiniciar() { }
}
