using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.UI;
using XolServer.Game;
using XolServer.Storage;

namespace Game.Tests.Commanders;

/// <summary>A signed-in player on the harness server, the skins loadable (or left out), English texts and taps routed.</summary>
static class CommandersRig
{
    public static async Task<GameHarness> StartAsync(bool skin = true, HarnessOptions? options = null)
    {
        var h = await GameHarness.StartAsync(options);
        h.Main(() =>
        {
            ZeqUiServicios.Registrar();
            Loc.Cambiar("en");
            // Without the shipped folder the skin manifests are missing (the texts are loaded already).
            if (!skin) Resources.SetRoots(Path.Combine(Path.GetTempPath(), "xol-no-skin-" + Guid.NewGuid().ToString("N")));
            EventSystem.EnsureExists();
        });
        await h.SignInAsGuestAsync();
        return h;
    }

    /// <summary>The active node at a path whose first name is found anywhere ("Card_c_vega/AssignCardBtn").</summary>
    public static SceneObject? Node(string path)
    {
        int slash = path.IndexOf('/');
        var first = SceneObject.Find(slash < 0 ? path : path[..slash]);
        if (first == null || slash < 0) return first;
        var t = first.Transform.Find(path[(slash + 1)..]);
        return t != null && t.SceneObject.ActiveInHierarchy ? t.SceneObject : null;
    }

    /// <summary>Taps the centre of the node at <paramref name="path"/> (see <see cref="Node"/>) and runs the press and release.</summary>
    public static void TapAt(this GameHarness h, string path)
    {
        var centre = h.Main(() =>
        {
            var o = Node(path) ?? throw new InvalidOperationException("no active node " + path);
            var r = ((RectTransform)o.Transform).ScreenRect();
            return new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2);
        });
        InputScript.For(h.Host).Tap(centre);
        h.Step(3);
    }

    public static string TextOf(this GameHarness h, string path)
        => h.Main(() => Node(path)?.GetComponent<Text>()?.Value ?? "<none " + path + ">");

    public static bool Shows(this GameHarness h, string path) => h.Main(() => Node(path) != null);

    public static Task<bool> ShownAsync(this GameHarness h, string path) => h.UntilAsync(() => Node(path) != null);

    public static Task<bool> LoggedAsync(this GameHarness h, string fragment, int count = 1) => h.UntilAsync(() => h.Logged.Count(fragment) >= count);

    public static string Toast(string message) => "ZEQ-UI: toast=\"" + message + "\"";
}
