using Engine;

/// <summary>
/// The missions overlay in one of its four modes. An active object carrying it means it is open. Until it
/// is built, opening it does nothing.
/// </summary>
public sealed class MisionesScreen : Component
{
    public enum Modo { Misiones = 0, Capitulo = 1, Vip = 2, Ruleta = 3 }

    /// <summary>Opens the overlay in chapter mode when <paramref name="capitulo"/>, else in missions mode.</summary>
    public static void Abrir(bool capitulo) => AbrirModo(capitulo ? Modo.Capitulo : Modo.Misiones);

    /// <summary>Replaces any open missions overlay by a new one in the given mode.</summary>
    public static void AbrirModo(Modo modo) { }
}
