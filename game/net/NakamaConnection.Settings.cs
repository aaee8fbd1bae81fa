using Engine;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>The server settings asset "zeq_server"; a key missing from it keeps its default.</summary>
    public sealed class ServerSettings
    {
        /// <summary>The build's game server host.</summary>
        public const string DefaultHost = "127.0.0.1";

        public string scheme = "https";
        public string host = DefaultHost;
        public int port = 443;
        public string serverKey = "";

        /// <summary>The server's root address: scheme, host and port.</summary>
        public string Address => $"{scheme}://{host}:{port}/";
    }

    /// <summary>
    /// The start of the server the settings name, when the play command runs it in this process (null otherwise):
    /// the saved session's restore waits for it, so the window draws while the server comes up.
    /// </summary>
    public static Task? ServerStarting { get => S.Sessions.ServerStarting; set => S.Sessions.ServerStarting = value; }

    /// <summary>The settings asset mapped into <see cref="ServerSettings"/>, or null (logged) when missing or unreadable.</summary>
    internal static ServerSettings? LoadSettings()
    {
        var asset = Resources.Load<TextAsset>(SettingsResource);
        if (asset == null)
        {
            Log.Error(Tag + "falta Resources/zeq_server.json");
            return null;
        }
        try
        {
            return JsonMapper.FromJson<ServerSettings>(asset.Text) ?? new ServerSettings();
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
        {
            Log.Error(Tag + "zeq_server.json no se pudo leer: " + e.Message);
            return null;
        }
    }
}
