/*
 * Gives the siege screen tests a signed-in game and short ways to find its nodes. SignedInAsync
 * comes first, since the other helpers need its harness or the scene it fills. Waiting follows one
 * pattern: act on the main thread, then poll the log or the scene until the effect shows.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Data;
using XOL.UI;
using XolServer.Game;
using XolServer.Storage;

namespace Game.Tests.Siege;

/// <summary>A signed-in game against the harness server, with helpers for the siege screens' nodes and the stored state.</summary>
static class SiegeFixture
{
    public const string Campaign = "AsedioCampañaScreen/";
    public const string Content = Campaign + "Lista/Contenido/";

    /// <summary>
    /// Cell(1, "s1_1") gives the campaign's content path followed by "Tramo1/Fila/Asedios1_1/"; the
    /// closing slash lets a child name be added directly.
    /// </summary>
    public static string Cell(int tramo, string id) => Content + "Tramo" + tramo + "/Fila/Asedio" + id + "/";

    public static async Task<GameHarness> SignedInAsync(string lang = "en")
    {
        var h = await GameHarness.StartAsync();
        // The culture is fixed so that expected numbers such as "+8.0%" don't depend on the
        // machine. A test that needs another culture must set it after this method.
        Device.Culture = CultureInfo.GetCultureInfo("en-US");
        h.Main(() =>
        {
            ZeqSkinAssets.Registrar();
            Loc.Cambiar(lang);
            EventSystem.EnsureExists();
        });
        await h.SignInAsGuestAsync();
        return h;
    }

    /// <summary>
    /// Counts before acting, so log lines from earlier steps don't end the wait. The result is
    /// false if no new line comes in time.
    /// </summary>
    public static async Task<bool> AfterAsync(this GameHarness h, string fragment, Action action)
    {
        var before = h.Logged.Count(fragment);
        h.Main(action);
        return await h.UntilAsync(() => h.Logged.Count(fragment) > before);
    }

    /// <summary>Opens the campaign and waits until its cells stand.</summary>
    public static async Task OpenCampaignAsync(this GameHarness h, Action? open = null)
    {
        h.Main(open ?? AsedioCampañaScreen.Abrir);
        Assert.True(await h.UntilAsync(() => h.Main(() => SceneObject.Find(Campaign + "Titulo") != null)), "campaign not built");
        h.Step(2);
    }

    /// <summary>
    /// Reads the Text found on the node or below it, so a button's path gives its caption. A
    /// missing node throws with its path, which is clearer than a null reference.
    /// </summary>
    public static string TextOf(string path) =>
        (SceneObject.Find(path) ?? throw new InvalidOperationException("no node " + path)).GetComponentInChildren<Text>()!.Value;

    public static bool Has(string path) => SceneObject.Find(path) != null;
}
