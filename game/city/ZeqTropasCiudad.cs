using Engine;
using XOL;

/// <summary>
/// The troops walking the city. Until they are built, mounting them does nothing; the performance-test switch
/// keeps what it is given.
/// </summary>
public sealed class ZeqTropasCiudad : Component
{
    /// <summary>The switch of the city's performance test.</summary>
    public static bool PruebaRendimiento { get => GameState.Current.Records<Switch>().On; set => GameState.Current.Records<Switch>().On = value; }

    /// <summary>Puts the walking troops into the city.</summary>
    public static void Montar() { }

    /// <summary>Queues a city notice unless the same text is queued already.</summary>
    public static void Avisar(string texto)
    {
        var cola = GameState.Current.Records<Avisos>().Cola;
        if (!cola.Contains(texto)) cola.Add(texto);
    }

    /// <summary>The notices queued and not shown yet.</summary>
    public static IReadOnlyList<string> AvisosEnCola => GameState.Current.Records<Avisos>().Cola;

    sealed class Avisos
    {
        public readonly List<string> Cola = new();
    }

    sealed class Switch
    {
        public bool On;
    }
}
