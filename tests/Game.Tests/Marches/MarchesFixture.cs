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

    static string UserId => PlayerData.userID ?? throw new InvalidOperationException("not signed in");

    public static Task<(int X, int Y)> CityAsync(this GameHarness h)
    {
        var id = UserId;
        return h.Server!.Services.Db.WriteAsync((c, tx) =>
        {
            var p = PlayerStore.Load(c, tx, id)!;
            return (p.CityX, p.CityY);
        });
    }

    /// <summary>An entity of the kind at (x, y); its id ends in "_l" and its level.</summary>
    public static Task<string> PlaceAsync(this GameHarness h, string kind, int x, int y, int level = 1, long amount = 0, string resource = "")
        => h.Server!.Services.Db.WriteAsync((c, tx) =>
        {
            var id = kind + "_" + Guid.NewGuid().ToString("N")[..8] + "_l" + level;
            Sql.Exec(c, tx,
                "INSERT INTO world_entities (id, kind, type, name, portrait, x, y, level, resource, amount, elite, size, bx, by) " +
                "VALUES ($id, $k, '', '', '', $x, $y, $l, $r, $a, 0, 1, $bx, $by)",
                ("$id", id), ("$k", kind), ("$x", x), ("$y", y), ("$l", level), ("$r", resource), ("$a", amount), ("$bx", x / 100), ("$by", y / 100));
            return id;
        });

    /// <summary>The player's marches as the server stores them.</summary>
    public static Task<List<XolServer.Game.MarchView>> MarchesAsync(this GameHarness h)
    {
        var id = UserId;
        var now = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return h.Server!.Services.Db.WriteAsync((c, tx) => MarchStore.ForUser(c, tx, id, now));
    }

    public static Task EditPlayerAsync(this GameHarness h, Action<XolServer.Game.PlayerState> edit) => Troops.TroopsFixture.EditPlayerAsync(h, edit);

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
