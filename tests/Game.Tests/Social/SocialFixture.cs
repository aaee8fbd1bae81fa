using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Nakama;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace Game.Tests.Social;

/// <summary>
/// The game signed in against the in-process server, in English, with a city canvas "MainCityCanvas(Clone)";
/// other players are plain client sessions. Taps go through the scripted input at a node's centre, after the
/// page's scroll view has brought the node into sight.
/// </summary>
sealed class SocialFixture : IAsyncDisposable
{
    public required GameHarness H { get; init; }
    public required LogCapture Logged { get; init; }
    public required string Me { get; init; }
    public required Client Client { get; init; }

    public static async Task<SocialFixture> StartAsync(HarnessOptions? options = null)
    {
        var h = await GameHarness.StartAsync(options);
        await h.SignInAsGuestAsync();
        h.Main(() =>
        {
            Loc.Cambiar("en");
            EventSystem.EnsureExists();
            UiPiezas.Lienzo("MainCityCanvas(Clone)", 0);
        });
        h.Step(2);
        var server = h.Server!;
        var client = new Client("http", server.Host, server.Port, server.ServerKey, HttpRequestAdapter.WithGzip(), autoRefreshSession: false)
        {
            Timeout = 10,
            GlobalRetryConfiguration = null,
        };
        return new SocialFixture { H = h, Logged = Log.Capture(), Me = NakamaConnection.Session!.UserId, Client = client };
    }

    public Task<ISession> OtherAsync(string name) =>
        Client.AuthenticateDeviceAsync("other-" + Guid.NewGuid().ToString("N"), name, create: true);

    public async Task<JsonObject> RpcAsync(ISession s, string id, string payload = "{}")
    {
        var reply = await Client.RpcAsync(s, id, payload);
        return (JsonObject)JsonNode.Parse(reply.Payload)!;
    }

    /// <summary>Opens a new federation screen and waits until its page is built.</summary>
    public async Task<FederationScreen> OpenFederationAsync()
    {
        var before = Logged.Count("ZEQ-MEDIDA: ");
        H.Main(FederationScreen.Open);
        Assert.True(await H.UntilAsync(() => Logged.Count("ZEQ-MEDIDA: ") > before), "the federation page was not built");
        H.Step(2);
        return Top!;
    }

    /// <summary>The newest federation screen.</summary>
    public static FederationScreen? Top =>
        SceneObject.Find("MainCityCanvas(Clone)")?.GetComponentsInChildren<FederationScreen>().LastOrDefault();

    /// <summary>A node of the newest federation screen's page, by name (depth first).</summary>
    public static RectTransform? Node(string name, string? under = null)
    {
        var root = Top?.Transform;
        if (under != null) root = ZeqUiKit.FindRecursive(root, under);
        return ZeqUiKit.FindRecursive(root, name) as RectTransform;
    }

    public static List<string> Names(string prefix) =>
        Top!.SceneObject.GetComponentsInChildren<RectTransform>().Select(r => r.SceneObject.Name).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public static string TextOf(string name, string? under = null)
    {
        var n = Node(name, under) ?? throw new InvalidOperationException("no node " + name);
        var t = n.SceneObject.GetComponent<Text>() ?? n.SceneObject.GetComponentsInChildren<Text>().First();
        return t.Value;
    }

    /// <summary>Runs the action, then waits until one more page build has ended.</summary>
    public async Task RebuiltAfterAsync(Action action)
    {
        var before = Logged.Count("ZEQ-MEDIDA: ");
        action();
        var ok = await H.UntilAsync(() => Logged.Count("ZEQ-MEDIDA: ") > before);
        Assert.True(ok, "the page was not rebuilt");
        H.Step(2);
    }

    /// <summary>Scrolls the page so the node is in view and taps its centre.</summary>
    public void Tap(string name, string? under = null)
    {
        var node = Node(name, under) ?? throw new InvalidOperationException("no node " + name);
        BringIntoView(node);
        // The scroll view clamps the new position in its own frame; the node is measured after that.
        H.Step(2);
        var r = node.ScreenRect();
        InputScript.For(H.Host).Tap(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        H.Step(3);
    }

    static void BringIntoView(RectTransform node)
    {
        // The row that sits directly in a scroll content; its top offset is its place in the content.
        Transform? t = node;
        while (t?.Parent != null && t.Parent.Name != "Contenido") t = t.Parent;
        if (t?.Parent is not RectTransform content || t is not RectTransform row) return;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, MathF.Max(0, -row.OffsetMax.Y - 20));
        content.ForceUpdateRectTransforms();
        UiLayout.RebuildNow(content);
    }

    public void Type(string field, string text)
    {
        var f = Node(field)!.SceneObject.GetComponent<InputField>()!;
        f.Value = text;
    }

    public async ValueTask DisposeAsync()
    {
        Logged.Dispose();
        await H.DisposeAsync();
    }
}
