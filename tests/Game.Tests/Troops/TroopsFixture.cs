using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Data;
using XOL.UI;
using XolServer.Game;
using XolServer.Storage;

namespace Game.Tests.Troops;

/// <summary>A signed-in game against the harness server, with helpers to reach the troop screens' nodes and the player's stored state.</summary>
static class TroopsFixture
{
    public const string CampCards = "CampScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/";
    public const string CampTabs = "CampScreen/RootPanel/TabScroll/TabScrollView/TabMask/TabContent/";
    public const string FormationRows = "FormationScreen/RootPanel/Scroll/ScrollView/Mask/Content/";
    public const string FormationTabs = "FormationScreen/RootPanel/TabScroll/TabScrollView/TabMask/TabContent/";
    public const string HospitalRows = "HospitalScreen/RootPanel/Scroll/ScrollView/Mask/Content/";

    /// <summary>A guest signed in, English texts, the en-US number culture and, when asked, the skin's painted pieces.</summary>
    public static async Task<GameHarness> SignedInAsync(bool skin = false, string lang = "en")
    {
        var h = await GameHarness.StartAsync();
        Device.Culture = CultureInfo.GetCultureInfo("en-US");
        h.Main(() =>
        {
            ZeqSkinAssets.Registrar();
            if (skin) ZeqSkinPlaceholder.Registrar();
            Loc.Cambiar(lang);
            EventSystem.EnsureExists();
        });
        await h.SignInAsGuestAsync();
        return h;
    }

    /// <summary>Opens a screen and waits for its first reply to be read (the log line of its reader).</summary>
    public static async Task OpenAsync(this GameHarness h, Action open, string readLine)
    {
        var before = h.Logged.Count(readLine);
        h.Main(open);
        Assert.True(await h.UntilAsync(() => h.Logged.Count(readLine) > before), "no reply read: " + readLine);
        h.Step(2);
    }

    /// <summary>Waits until the log has one more line with the fragment than it had before the action.</summary>
    public static async Task<bool> AfterAsync(this GameHarness h, string fragment, Action action)
    {
        var before = h.Logged.Count(fragment);
        action();
        return await h.UntilAsync(() => h.Logged.Count(fragment) > before);
    }

    public static string TextOf(string path) =>
        (SceneObject.Find(path) ?? throw new InvalidOperationException("no node " + path)).GetComponent<Text>()!.Value;

    public static int Toasts(this GameHarness h, string text) => h.Logged.Count("ZEQ-UI: toast=\"" + text + "\"");
}
