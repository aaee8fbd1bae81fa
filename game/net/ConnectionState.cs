using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// One game's connection to the game server: the component that hosts its routines, the player state
/// document, the receivers of its events, and the parts that do the work (the call path, the session
/// keeper, chat, mail and the upgrade watcher). <see cref="NakamaConnection"/>'s static names read it.
/// </summary>
internal sealed class ConnectionState
{
    public NakamaConnection? Instance;
    public JNode? PlayerState;
    public bool MissionsClaimable;

    public Action? Ready;
    public Action<IApiChannelMessage>? MensajeDeChat;
    public Action? DetailsChanged;
    public Action? PalaceLevelChanged;
    public Action? PiecesLevelChanged;
    public Action<JNode>? UpgradeSitesChanged;
    public Action<string, int, long>? UpgradeChipShown;
    public Action? UpgradeChipHidden;
    public Action<string>? ToastShown;
    public Func<string, object[], string>? Translator;
    public Func<string, string>? BuildingNamer;

    /// <summary>Sees each HTTP request of the game-server client (diagnostics and tests); read from the pool.</summary>
    public volatile Action<string, Uri>? HttpObserver;

    public readonly ServerCalls Calls;
    public readonly SessionKeeper Sessions;
    public readonly ChatSocket Chat;
    public readonly MailBox Mail;
    public readonly UpgradeWatcher Upgrades;

    public ConnectionState()
    {
        Calls = new ServerCalls(this);
        Sessions = new SessionKeeper(this);
        Chat = new ChatSocket(this);
        Mail = new MailBox(this);
        Upgrades = new UpgradeWatcher(this);
    }

    /// <summary>A session and a player state document (a JSON null counts as none).</summary>
    public bool IsReady => Sessions.Session != null && PlayerState != null && PlayerState.IsPresent;
}
