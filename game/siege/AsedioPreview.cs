using Engine;
using XOL;

/// <summary>
/// A siege battle. An active object carrying it means a battle runs. Until the battle is built, opening one
/// does nothing; the switches keep what they are given for the next battle.
/// </summary>
public sealed class AsedioPreview : Component
{
    static Switches S => GameState.Current.Records<Switches>();

    /// <summary>The next battle starts at the boss.</summary>
    public static bool SaltarAlJefe { get => S.SaltarAlJefe; set => S.SaltarAlJefe = value; }

    /// <summary>The next battle has squads.</summary>
    public static bool ConEscuadras { get => S.ConEscuadras; set => S.ConEscuadras = value; }

    /// <summary>The next battle has the siege team.</summary>
    public static bool ConEquipo { get => S.ConEquipo; set => S.ConEquipo = value; }

    /// <summary>Opens a battle for local siege mission <paramref name="n"/>.</summary>
    public static void AbrirMision(int n) { }

    /// <summary>Opens a campaign battle for a siege id.</summary>
    public static void OpenForSiege(string siegeId) { }

    /// <summary>Opens a local test battle.</summary>
    public static void Open(int pool, bool sombras, int ladoLargo, AsedioPreview? previo) { }

    /// <summary>The running battle's tactics general plays the ability on the next frame.</summary>
    public static void HabilitarHabilidad() { }

    sealed class Switches
    {
        public bool SaltarAlJefe, ConEscuadras, ConEquipo;
    }
}
