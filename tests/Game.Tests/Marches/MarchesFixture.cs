using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Data;
using XOL.UI;
using XolServer.Storage;

namespace Game.Tests.Marches;

/// <summary>A signed-in guest, with the world entities and stored state the march screens need set up on the server.</summary>
static class MarchesFixture
{
    public const string Panel = "MarchPanel/RootPanel/";
    public const string FormRows = Panel + "FormScroll/ScrollView/Mask/Content/";

    /// <summary>A guest signed in, English texts and the en-US number culture, as the troop screens' tests have it.</summary>
    public static Task<GameHarness> SignedInAsync(string lang = "en", bool skin = false) => Troops.TroopsFixture.SignedInAsync(skin, lang);

    /// <summary>Sends a march straight to the server, as the panel would.</summary>
    public static async Task<string> SendAsync(this GameHarness h, int x, int y, string kind, string army)
    {
        var request = h.Main(() => XOL.Network.NakamaConnection.Rpc("march_send", $"{{\"targetX\":{x},\"targetY\":{y},\"kind\":\"{kind}\",\"army\":{army}}}"));
        Assert.True(await h.UntilDoneAsync(request));
        return JNode.Parse(request.downloadHandler.text)["Body"]["MarchId"].AsString;
    }

    /// <summary>Taps the centre of a node found by the caller (for names that repeat along a path), as a finger would.</summary>
    public static void TapNode(this GameHarness h, SceneObject node)
    {
        var r = ((RectTransform)node.Transform).ScreenRect();
        InputScript.For(h.Host).Tap(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        h.Step(3);
    }

    public static bool Shown(string path) => SceneObject.Find(path) is { ActiveInHierarchy: true };

    public static string TextOf(string path) => Troops.TroopsFixture.TextOf(path);

    public static int Toasts(this GameHarness h, string text) => Troops.TroopsFixture.Toasts(h, text);
}

/// <summary>A second player on the harness server, signed in through its own client.</summary>
sealed class OtherPlayer
{
    public required Nakama.Client Client { get; init; }
    public required Nakama.ISession Session { get; init; }

    public static async Task<OtherPlayer> SignUpAsync(GameHarness h)
    {
        var server = h.Server!;
        var client = new Nakama.Client("http", server.Host, server.Port, server.ServerKey);
        var session = await client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N"), null, create: true);
        return new OtherPlayer { Client = client, Session = session };
    }

    public async Task<JNode> RpcAsync(string id, string payload) => JNode.Parse((await Client.RpcAsync(Session, id, payload)).Payload);
}
