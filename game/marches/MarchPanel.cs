using Engine;
using XOL;

/// <summary>The march panel. An active object carrying it means the panel is open. Until it is built, opening it does nothing.</summary>
public sealed class MarchPanel : Component
{
    /// <summary>The target platform of a war or reinforce march.</summary>
    public static string PlataformaObjetivo { get => GameState.Current.Records<Target>().Platform; set => GameState.Current.Records<Target>().Platform = value; }

    /// <summary>The target flag of a war or reinforce march; when not empty it is sent in place of the platform.</summary>
    public static string BanderaObjetivo { get => GameState.Current.Records<Target>().Flag; set => GameState.Current.Records<Target>().Flag = value; }

    /// <summary>Opens the panel for the target tile (x, y) and kind; <paramref name="mode"/> is only logged.</summary>
    public static void Open(int x, int y, string kind, string mode, int tropas, bool enviarSolo, string rallyId, string rallyTargetId) { }

    sealed class Target
    {
        public string Platform = "";
        public string Flag = "";
    }
}
