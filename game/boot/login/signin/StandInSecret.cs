using Engine;

namespace XOL.Boot.Login.SignIn;

/// <summary>
/// The secret the local game server's sign-in stand-ins ask for. The process that starts that server hands it to
/// its host here; it lives only in memory (the host's game state), and without it the stand-ins refuse.
/// </summary>
public static class StandInSecret
{
    public static void Give(EngineHost host, string secret) => host.Service<GameState>().SignIn.StandInSecret = secret;

    internal static string Of(EngineHost host) => host.Service<GameState>().SignIn.StandInSecret;
}
