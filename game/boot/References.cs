/*
 * Holds the scene names as shared keys, so that GameEntry's registrations and SwitchtoCitymap's
 * load use the same string.
 */
using Engine;

namespace XOL.Boot;

/// <summary>The scene names along the start-up road.</summary>
public sealed class References : Component
{
    public static readonly string LEVELWORLDMAP = "WorldMap";
    public static readonly string LEVELCITYMAP = "ClientBuild";
    public static readonly string LOGINSCREEN = "LoginScreen";
    public static readonly string CHATBOXSCENE = "ChatBoxUIScene";
}
