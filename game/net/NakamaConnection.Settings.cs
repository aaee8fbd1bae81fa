using Engine;
using Nakama;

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
    }

    /// <summary>
    /// The start of the server the settings name, when the play command runs it in this process (null otherwise):
    /// the saved session's restore waits for it, so the window draws while the server comes up.
    /// </summary>
    public static Task? ServerStarting { get; set; }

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

    static IClient? MakeClient(ServerSettings s)
    {
        var address = $"{s.scheme}://{s.host}:{s.port}/";
        if (!WebRequest.IsAllowed(address, out _, out var reason))
        {
            Log.Error(Tag + "servidor rechazado (" + reason + ")");
            return null;
        }
        try
        {
            var client = new Client(s.scheme, s.host, s.port, s.serverKey ?? "", new EngineHttpAdapter(), autoRefreshSession: true);
            // A refresh spends the saved refresh token at the server, so the new pair must be kept.
            client.ReceivedSessionUpdated += OnSessionUpdated;
            return client;
        }
        catch (Exception e)
        {
            Log.Error(Tag + "no se pudo crear el cliente: " + e.Message);
            return null;
        }
    }
}
