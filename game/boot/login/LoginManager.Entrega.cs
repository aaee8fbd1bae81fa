using Engine;
using XOL;

namespace XOL.Boot.Login;

public sealed partial class LoginManager
{
    const string Tag = "ZEQ-LOGIN: ";

    // The scene whose hand-over to the city has begun. The login screen's session entry and the request
    // facade's start routine can both ask in the same frame; the city must load once.
    static Scene? entregaDesde { get => GameState.Current.Boot.EntregaDesde; set => GameState.Current.Boot.EntregaDesde = value; }

    /// <summary>
    /// True for the first hand-over asked from <paramref name="escena"/>, false for any later one; a login scene
    /// loaded again (a new scene) may hand over again.
    /// </summary>
    public static bool ReclamarEntrega(Scene? escena)
    {
        if (escena != null && ReferenceEquals(entregaDesde, escena)) return false;
        entregaDesde = escena;
        return true;
    }
}
